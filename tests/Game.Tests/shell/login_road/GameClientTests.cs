/*
 * Builds the client root in a shell world and drives it by a manual clock, by messenger broadcasts
 * and by key input. The tests cover the logic tick, the login-end flag, the exit dialog and
 * delayed calls, and then the helpers that read paths, colours and rotations from the scene or
 * from text. The root is created through Client(), and tests that need its frame interval run two
 * frames before they add a tick. Dispose takes the listeners off the static messenger.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Core.Utils;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Platform.AppModule;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>The client root with its logic tick, its login-end flags and its routines, on the manual clock.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class GameClientTests : IDisposable
{
    /// <summary>
    /// Frames last 0.02 seconds unless a test changes that, and the frame counts below are worked
    /// out from it.
    /// </summary>
    private readonly ShellWorld _world = new(0.02f);
    private readonly List<bool> _loginEnd = [];
    private readonly List<string> _reports = [];
    private readonly Callback<bool> _onLoginEnd;
    private readonly Callback _onReport;

    public GameClientTests()
    {
        _onLoginEnd = _loginEnd.Add;
        // The broadcast has no argument, so the listener records the key itself to make the
        // reports countable.
        _onReport = () => _reports.Add(MessengerKeyDefine.Key_LogoutReport);
        Messenger<bool>.AddListener(MessengerKeyDefine.Key_SetPlayerLoginEndState, _onLoginEnd);
        Messenger.AddListener(MessengerKeyDefine.Key_LogoutReport, _onReport);
    }

    public void Dispose()
    {
        _world.Dispose();
        Messenger<bool>.RemoveListener(MessengerKeyDefine.Key_SetPlayerLoginEndState, _onLoginEnd);
        Messenger.RemoveListener(MessengerKeyDefine.Key_LogoutReport, _onReport);
    }

    private GameClient Client() => _world.Add<GameClient>("GameClient");

    /// <summary>
    /// The interval is still 0 after the first frame and 1/18 second after the second. The tick
    /// tests therefore run two frames first.
    /// </summary>
    [Fact]
    public void The_frame_interval_is_set_one_frame_after_creation()
    {
        var client = Client();
        _world.Clock.RunFrames(1);
        var before = client.FrameInterval;

        _world.Clock.RunFrames(1);

        Assert.Equal(0, before);
        Assert.Equal(1.0 / 18, client.FrameInterval);
    }

    /// <summary>
    /// Both rows cover 10 seconds, worth 180 ticks at 18 a second. Steps of 0.1 second are longer
    /// than a tick, and with at most one tick per step only 100 of them run.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 500, 180)]
    [InlineData(0.1f, 100, 100)]
    public void The_tick_counts_fixed_step_time_and_runs_at_most_once_per_step(float step, int steps, ulong ticks)
    {
        var client = Client();
        _world.Clock.RunFrames(2);
        // Step and frame get the same length, so that one frame carries one fixed step.
        _world.Host.Time.FixedDeltaTime = step;
        _world.Clock.FrameSeconds = step;
        var tick = client.GameObject.AddComponent<GameTick>();
        _world.Clock.RunFrames(1);
        var perStep = new List<int>();
        var count = 0;
        tick.RegisterTickHandler(() => count++);

        for (var i = 0; i < steps; i++)
        {
            var before = count;
            _world.Clock.RunFrames(1);
            perStep.Add(count - before);
        }

        Assert.Equal(ticks, tick.CurrentFrame);
        // A step never runs two ticks to catch up, even when time is left over.
        Assert.All(perStep, n => Assert.InRange(n, 0, 1));
    }

    [Fact]
    public void The_tick_drives_the_machine_s_current_state()
    {
        var client = Client();
        _world.Clock.RunFrames(2);
        var fsm = _world.Add<GameFSM>(ShellWorld.BootObject);
        var tick = client.GameObject.AddComponent<GameTick>();
        tick.RegisterTickHandler(fsm.GameUpdate);

        _world.Clock.RunFrames(10);

        // Ten frames are 0.2 second, or 3.6 ticks, so 3 or 4 depending on where the first tick
        // falls.
        Assert.InRange(tick.CurrentFrame, 3ul, 4ul);
    }

    [Fact]
    public void Two_attach_ends_broadcast_the_login_end_once_and_a_logout_clears_it()
    {
        var client = Client();
        client.Login.UserId = "u1";
        client.Login.RoleListReceived = true;

        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);

        // The second attach end finds the flag already set and adds nothing; the false comes from
        // the logout.
        Assert.Equal([true, false], _loginEnd);
        Assert.Equal([MessengerKeyDefine.Key_LogoutReport], _reports);
        Assert.Equal("", client.Login.UserId);
        // A logout clears the user id but leaves the mark that the role list has arrived.
        Assert.True(client.Login.RoleListReceived);
    }

    [Fact]
    public void A_logout_while_not_logged_in_broadcasts_only_the_report()
    {
        // The returned root is not needed: creating it is enough to have it listen for the logout.
        Client();

        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);

        Assert.Equal([MessengerKeyDefine.Key_LogoutReport], _reports);
        Assert.Empty(_loginEnd);
    }

    [Fact]
    public void An_exchange_that_ends_without_an_attach_is_logged()
    {
        var client = Client();

        Messenger.Broadcast(MessengerKeyDefine.Key_ExchangeServerOver);

        // The login end is set in spite of the error, so the client does not stay stuck in the
        // exchange.
        Assert.True(client.IsLoginEnd);
        Assert.Contains("exchange server over, but server is not login over.", _world.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_back_key_shows_the_exit_dialog_only_after_the_module_s_start_up(bool started, int dialogs)
    {
        var client = Client();
        // This flag alone decides between the two rows; the key input is the same.
        client.isNtModuleLoaded = started;
        _world.Module.Returns("showExitDialog", AppModuleResultKind.Bool, true);

        // The key is down for one frame and up for the next, a full press, which may open one
        // dialog at most.
        _world.Input.State = default(InputSnapshot).WithKey(Key.Escape, true);
        _world.Clock.RunFrames(1);
        _world.Input.State = default;
        _world.Clock.RunFrames(1);

        Assert.Equal(dialogs, _world.Module.Calls.Count(c => c.Method == "showExitDialog"));
    }

    [Theory]
    [InlineData(SdkType.U8, "id7@u8")]
    [InlineData(SdkType.Kadrin, "id7@kadrin")]
    [InlineData(SdkType.ZeDev, "id7")]
    public void The_full_user_id_names_the_sdk_unless_it_is_the_development_one(SdkType sdk, string expected)
    {
        // FullUserId takes the SDK type from the GameInit in the world, so that component has to
        // exist before the id is read.
        var init = _world.Add<GameInit>(ShellWorld.BootObject);
        init.SdkType = sdk;

        Assert.Equal(expected, new GameLogin { UserId = "id7" }.FullUserId);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_game_seconds()
    {
        // The delayed call runs on the client root, which must exist first; without it the call
        // throws, as the next test shows.
        Client();
        var calls = 0;

        Utils.DelayCall(0.1f, () => calls++);
        // Four frames are 0.08 second, short of the 0.1 asked for. Ten more bring it to 0.28, far
        // enough to reveal a second run.
        _world.Clock.RunFrames(4);
        var early = calls;
        _world.Clock.RunFrames(10);

        Assert.Equal(0, early);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_the_client_root_a_delayed_call_fails_clearly() =>
        Assert.Throws<InvalidOperationException>(() => Utils.DelayCall(1f, () => { }));

    [Fact]
    public void A_transform_path_runs_from_the_root_down()
    {
        var root = new GameObject("Root", _world.Host.World);
        var child = new GameObject("Child", _world.Host.World);
        var leaf = new GameObject("Leaf", _world.Host.World);
        // The path is built from parent links, so the objects are joined before it is asked for. A
        // root without a parent gives just its own name.
        child.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(child.Transform);

        Assert.Equal("Root/Child/Leaf", Utils.GetTransformPath(leaf.Transform));
        Assert.Equal("Root", Utils.GetTransformPath(root.Transform));
    }

    /// <summary>
    /// Numbers may be parted by commas or semicolons. 266 does not fit a byte and wraps to 266 -
    /// 256 = 10, and a missing fourth number gives alpha 255.
    /// </summary>
    [Theory]
    [InlineData("10,20,30,40", 10, 20, 30, 40)]
    [InlineData("10,20,30", 10, 20, 30, 255)]
    [InlineData("266;1;2;3", 10, 1, 2, 3)]
    public void Colours_read_four_numbers_and_an_absent_alpha_is_opaque(string text, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(new Engine.Rendering.Color(r, g, b, a), Utils.String2Color32(text));
        // The float version scales alpha to the range 0 to 1: 40 becomes 40 / 255, about 0.157,
        // and an absent alpha becomes 1.
        var expected = a == 255 && text.Count(c => c == ',') == 2 ? 1f : a / 255f;
        Assert.Equal(expected, Utils.String2Color(text).W, 4);
    }

    [Fact]
    public void A_rotation_reads_euler_degrees()
    {
        var q = Utils.String2Quaternion("0,90,0");

        // A turn of 90 degrees about Y carries the Z axis onto the X axis. Read as radians, 90
        // would end up elsewhere.
        var turned = Vector3.Transform(Vector3.UnitZ, q);

        Assert.Equal(1f, turned.X, 4);
        Assert.Equal(0f, turned.Z, 4);
    }
}
