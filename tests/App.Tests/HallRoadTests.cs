using App.Headless;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Shell.States;
using Engine.Loop;
using yvLockstep;

namespace App.Tests;

/// <summary>
/// The road a player takes from the hall, on the App's own start after the login road: the dungeon window's button,
/// the sample dungeon with the input driver steering the hero, the settlement that waits for its click, and the hall
/// again with the windows a second run starts from.
/// </summary>
public sealed class HallRoadTests : IDisposable
{
    private const int RoadFrameLimit = 20_000;
    private const string EnterButton = "Enter";

    private readonly AppWorld _world = new();
    private readonly HeadlessInputDriver _input = new();
    private readonly Callback<int> _onSettled;
    private readonly Action<DigestRecord> _onSimulated;
    private int _settled;
    private int _simulated;

    public HallRoadTests()
    {
        _onSettled = _ => _settled++;
        _onSimulated = _ => _simulated++;
    }

    public void Dispose()
    {
        Messenger<int>.RemoveListener(HeadlessRun.SettleDungeonEnteredEvent, _onSettled);
        WorldDigest.recorded -= _onSimulated;
        WorldDigest.Disable();
        WallClock.SetSource(null);
        _world.Dispose();
    }

    [Fact]
    public void The_dungeon_button_plays_the_sample_to_a_settlement_that_holds_until_clicked_and_the_hall_then_starts_a_second_run()
    {
        _world.AcceptPrivacy();
        _world.BootTo(GameStateType.Hall);
        var seed = HeadlessSettings.DefaultClockTicks;
        WallClock.SetSource(() => seed);
        Messenger<int>.AddListener(HeadlessRun.SettleDungeonEnteredEvent, _onSettled);
        WorldDigest.Enable();
        WorldDigest.recorded += _onSimulated;
        var driver = _world.Driver();

        driver.Click(AppWorld.ControlPath(HallState.DungeonWindow, EnterButton));

        // The run's window opens as the run starts; leaving the hall closes the hall's windows, not it.
        Play(() => _world.State == GameStateType.DeterministicLockstep, "the first room");
        Frames(30);
        Assert.True(AppWorld.WindowOpen("UIFighting"), "the fight window is not open in the first room");
        Assert.False(AppWorld.WindowOpen(HallState.MainWindow));
        Play(() => _settled == 1, "the settlement");
        var simulated = _simulated;
        Frames(120);

        // Held: the run is still on, its settlement shows, and nothing more was simulated.
        Assert.Equal((GameStateType.Dungeon, true, simulated), (_world.State, AppWorld.WindowOpen(SettlementClick.Window), _simulated));
        Assert.True(simulated > 0);
        Assert.NotNull(GameClientDL.Instance.CurrentDungeon);

        driver.Click(AppWorld.ControlPath(SettlementClick.Window, SettlementClick.Button));
        Play(() => _world.State == GameStateType.Hall && AppWorld.WindowOpen(HallState.MainWindow) && AppWorld.WindowOpen(HallState.DungeonWindow), "the hall's windows");
        Frames(2);
        Assert.False(AppWorld.WindowOpen(SettlementClick.Window));

        driver.Click(AppWorld.ControlPath(HallState.DungeonWindow, EnterButton));
        Play(() => _world.State == GameStateType.DeterministicLockstep, "the second run's first room");
        Assert.Equal(1, GameClientDL.Instance.CurrentDungeonId);
    }

    // Frames with the input driver steering the hero, as the run without a window plays them.
    private void Play(Func<bool> until, string what)
    {
        var clock = _world.Clock;
        for (var frame = 0; !until(); frame++)
        {
            Assert.True(frame < RoadFrameLimit, $"the client did not reach {what} within {RoadFrameLimit} frames; now in {_world.State}");
            _input.Drive();
            clock.RunFrames(1);
            Thread.Yield();
        }
    }

    private void Frames(int count) => Play(() => count-- <= 0, $"{count} more frames");
}
