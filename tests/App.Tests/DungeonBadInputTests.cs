using Client.Core.Messenger;
using Client.Core.Script;
using Client.Dungeon.Host;
using Client.Dungeon.Tasks;
using Client.Shell;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>
/// A run the client cannot play, started from the hall as the scripts start one: it is refused or ended with an
/// error that names what is missing, and the client is back in the hall, ready for the next start.
/// </summary>
public sealed class DungeonBadInputTests : IDisposable
{
    private const string SettleDungeonEntered = "SettleDungeonEntered";
    private static readonly string[] RoomBundles = ["sample", "corridor", "bossden"];

    private readonly AppWorld _world = new();
    private readonly List<string> _events = [];
    private readonly Callback _onInited;
    private readonly Callback _onHeroReady;
    private readonly Callback<int> _onSettled;

    public DungeonBadInputTests()
    {
        _onInited = () => _events.Add(GameClientDL.DungeonInitedEvent);
        _onHeroReady = () => _events.Add(BornHeroes.PlayerHeroReadyEvent);
        _onSettled = id => _events.Add($"{SettleDungeonEntered} {id}");
    }

    [Fact]
    public void An_unknown_dungeon_id_keeps_the_client_in_the_hall_and_a_later_good_start_plays()
    {
        var from = BootToHall();

        Scripts("GameDLEntry.StartGame(404)");
        RunFrames(20);

        Assert.Equal(GameStateType.Hall, _world.State);
        Assert.Equal(-1, GameClientDL.Instance.CurrentDungeonId);
        Assert.Null(GameClientDL.Instance.CurrentDungeon);
        Assert.Equal(["Can't find dungeon by dungeonId 404"], ErrorsSince(from));
        Assert.Empty(_events);

        var good = _world.Log.Entries.Count;
        Assert.Equal(true, Scripts("return SampleDungeon.Enter(1)")[0]);
        _world.RunUntil(() => _world.State == GameStateType.DeterministicLockstep && GameClientDL.Instance.LocalFrameIndex >= 36, "two seconds of the first room");

        Assert.Equal(1, GameClientDL.Instance.CurrentDungeonId);
        Assert.Equal([GameClientDL.DungeonInitedEvent, BornHeroes.PlayerHeroReadyEvent], _events);
        Assert.Empty(ErrorsSince(good));
    }

    [Fact]
    public void A_room_whose_scene_bundle_is_missing_ends_the_run_naming_the_bundle_and_the_client_is_back_in_the_hall()
    {
        // Whichever room the run draws first has no scene in this copy.
        foreach (var room in RoomBundles)
        {
            File.Delete(_world.ContentFile(Path.Combine("rooms", room + ".abpack")));
        }

        BootToHall();

        // A second start after the first run's end fails alike: the failed run leaves nothing that holds the next.
        foreach (var attempt in (int[])[1, 2])
        {
            _events.Clear();
            var from = _world.Log.Entries.Count;
            var visits = _world.Visits.Count;
            string? roomName = null;

            Assert.Equal(true, Scripts("return SampleDungeon.Enter(1)")[0]);
            _world.RunUntil(() =>
            {
                roomName ??= GameClientDL.Instance.CurrentDungeon?.CurrentRoom?.Name;
                return _world.State == GameStateType.Hall && _world.Visits.Count > visits;
            }, $"the hall after run {attempt}");

            Assert.Contains(roomName, RoomBundles);
            var bundle = "rooms/" + roomName;
            var errors = ErrorsSince(from);
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Contains(bundle, e, StringComparison.Ordinal));
            Assert.Contains(errors, e => e.StartsWith($"Load room scene {roomName} of bundle {bundle} failed", StringComparison.Ordinal));
            Assert.Equal([GameClientDL.DungeonInitedEvent, $"{SettleDungeonEntered} 1"], _events);
            Assert.Equal([GameStateType.Dungeon, GameStateType.Hall], _world.Visits.Skip(visits).Select(v => v.State));
            Assert.Equal(-1, GameClientDL.Instance.CurrentDungeonId);
            Assert.Null(GameClientDL.Instance.CurrentDungeon);
        }
    }

    public void Dispose()
    {
        Messenger.RemoveListener(GameClientDL.DungeonInitedEvent, _onInited);
        Messenger.RemoveListener(BornHeroes.PlayerHeroReadyEvent, _onHeroReady);
        Messenger<int>.RemoveListener(SettleDungeonEntered, _onSettled);
        _world.Dispose();
    }

    // The hall of the login road; the run's events are heard from here on. Returns where the log stands.
    private int BootToHall()
    {
        _world.AcceptPrivacy();
        _world.BootTo(GameStateType.Hall);
        Messenger.AddListener(GameClientDL.DungeonInitedEvent, _onInited);
        Messenger.AddListener(BornHeroes.PlayerHeroReadyEvent, _onHeroReady);
        Messenger<int>.AddListener(SettleDungeonEntered, _onSettled);
        return _world.Log.Entries.Count;
    }

    private static object?[] Scripts(string chunk) => LuaScriptMgr.Instance!.DoString(chunk)!;

    private void RunFrames(int count)
    {
        var frames = 0;
        _world.RunUntil(() => frames++ == count, $"{count} frames");
    }

    private List<string> ErrorsSince(int from) =>
        _world.Log.Entries.Skip(from).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
}
