using App.Headless;
using Client.Core.Messenger;
using Client.Dungeon.Run;
using Client.Presentation;
using Client.Shell.States;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>
/// The fight window, and with it the HUD, stays up through every room of a headless run: leaving the hall closes every
/// closable window, so the window the run opens on its way out must not be one of them.
/// </summary>
public sealed class FightingHudRunTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly List<RoomHud> _rooms = [];
    private Callback? _ready;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_room_of_the_run_is_played_under_the_fight_window_and_its_hud(bool views)
    {
        _world.AcceptPrivacy();
        using var run = new HeadlessRun(_world.Start(), new HeadlessSettings { RoleId = 9001, RoleName = "Headless", Views = views });
        Assert.True(run.RunToHall().Succeeded);
        int startLine = _world.Log.Entries.Count;
        _ready = () => _rooms.Add(RoomHud.Now());
        Messenger.AddListener("PlayerHeroReady", _ready);

        var result = run.Play(1);

        Assert.True(result.Succeeded, result.Failure);
        Assert.Empty(_world.Log.Entries.Skip(startLine).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        Assert.Equal(3, _rooms.Count);
        Assert.All(_rooms, room => Assert.Equal(new RoomHud(true, true, true, true, true), room));

        // The settlement closes the window; back in the hall no HUD is left.
        Assert.False(AppWorld.WindowOpen(HallState.FightingWindow));
        Assert.Null(LifeBarMgr.Instance);
    }

    public void Dispose()
    {
        if (_ready is not null)
        {
            Messenger.RemoveListener("PlayerHeroReady", _ready);
        }

        _world.Dispose();
    }

    private sealed record RoomHud(bool WindowOpen, bool LifeBars, bool Words, bool Markers, bool HeroBar)
    {
        public static RoomHud Now() => new(
            AppWorld.WindowOpen(HallState.FightingWindow),
            LifeBarMgr.Instance is not null,
            JumpWordController.Instance is not null,
            MarkerMgr.Instance is not null,
            RoomCtx.PlayerHero?.Life?.VLife?.LifeBarItem is not null);
    }
}
