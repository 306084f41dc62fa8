/*
 * Checks how the dungeon host component comes to life and goes away: its persistent object, its
 * static Instance, the view root ObjRoot and the logic rate it sets. Two tests use a fixture with
 * an engine host of its own, and the last one goes through the shell's states, which create the
 * host themselves.
 */
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Tests.Core.Script;
using Client.Tests.Shell;
using yvLockstep;

namespace Client.Tests.Dungeon.Host;

[Collection(ScriptCollection.Name)]
public sealed class GameClientDLLifecycleTests
{
    [Fact]
    public void The_host_lives_on_its_persistent_object_and_runs_the_lockstep_engine_at_the_logic_rate_from_its_first_frame()
    {
        // Starts from a rate other than the host's 18, so the change shows when it is set:
        // construction leaves 16 alone and the first frame's start writes 18.
        LTime.targetFrameRate = 16;
        using (var fixture = new GameClientDLFixture())
        {
            var dl = fixture.DL;
            Assert.Same(dl, GameClientDL.Instance);
            Assert.True(fixture.Host.World.IsPersistent(dl.GameObject));
            Assert.Equal(("ObjRoot", (uint)16), (dl.objRoot.Name, LTime.targetFrameRate));

            fixture.Frame();
            Assert.Equal(18u, LTime.targetFrameRate);
        }

        Assert.Throws<InvalidOperationException>(() => GameClientDL.Instance);
        LTime.targetFrameRate = 16;
    }

    [Fact]
    public void A_view_object_is_made_under_ObjRoot_and_a_destroyed_root_is_made_again()
    {
        using var fixture = new GameClientDLFixture();
        var first = fixture.DL.NewGameObject("hero");
        Assert.Same(fixture.DL.objRoot.Transform, first.Transform.Parent);

        Engine.Core.EngineObject.Destroy(fixture.DL.objRoot);
        // Lets a frame pass after the destroy, so that NewGameObject meets a root that is gone and
        // has to make another.
        fixture.Frame();

        var second = fixture.DL.NewGameObject("monster");
        Assert.Equal(("ObjRoot", false), (second.Transform.Parent!.GameObject.Name, second.Transform.Parent.GameObject.IsDestroyed));
    }

    [Fact]
    public void Setting_up_networking_creates_the_one_host_on_its_persistent_object()
    {
        using var shell = new ShellWorld();
        var fsm = shell.Add<GameFSM>(ShellWorld.BootObject);
        shell.Add<GameClient>(AutoUpdateState.ClientObject);

        fsm.ChangeState(GameStateType.InitNetworking);
        var dl = GameClientDL.Instance;
        fsm.ChangeState(GameStateType.Login);
        // Entering the state a second time must find the existing host instead of adding another.
        fsm.ChangeState(GameStateType.InitNetworking);

        Assert.Same(dl, GameClientDL.Instance);
        Assert.Equal((InitNetworkingState.DungeonHostObject, true), (dl.GameObject.Name, shell.Host.World.IsPersistent(dl.GameObject)));
    }
}
