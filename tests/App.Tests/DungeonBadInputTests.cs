using System.Text.RegularExpressions;
using App.Headless;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Dungeon.Host;
using Engine.Diagnostics;

namespace App.Tests;

/// <summary>
/// A run the client cannot play, entered headless from the hall through the sample scripts: it is refused or ended
/// with an error that names what is missing, and the client is back in the hall, ready for the next start.
/// </summary>
public sealed partial class DungeonBadInputTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly List<int> _settled = [];
    private readonly Callback<int> _onSettled;
    private HeadlessRun? _run;

    public DungeonBadInputTests() => _onSettled = _settled.Add;

    [Fact]
    public void An_unknown_dungeon_id_keeps_the_client_in_the_hall_and_a_later_good_start_plays_to_the_hall()
    {
        var run = StartInTheHall();
        var from = _world.Log.Entries.Count;

        var refused = run.Play(404);

        Assert.Contains("Can't find dungeon by dungeonId 404", refused.Failure, StringComparison.Ordinal);
        Assert.Equal(["Can't find dungeon by dungeonId 404"], ErrorsSince(from));
        Assert.Equal(GameStateType.Hall, run.State);
        Assert.Equal(-1, GameClientDL.Instance.CurrentDungeonId);
        Assert.Null(GameClientDL.Instance.CurrentDungeon);
        Assert.Empty(refused.Events);

        from = _world.Log.Entries.Count;
        var played = run.Play(1);

        Assert.True(played.Succeeded, played.Failure);
        Assert.Equal(["Dungeon", "SettleDungeonEntered 1", "Hall"], played.Events.Where(e => e != "DeterministicLockstep").Distinct());
        Assert.NotEmpty(played.Hashes);
        Assert.Empty(ErrorsSince(from));
    }

    // Without every room's scene the first room drawn fails; without the boss room's the run fails after the rooms before it played.
    [Theory]
    [InlineData("sample corridor bossden", false)]
    [InlineData("bossden", true)]
    public void A_room_whose_scene_bundle_is_missing_ends_the_run_naming_the_bundle_and_the_client_is_back_in_the_hall(string missing, bool roomsPlayed)
    {
        var removed = missing.Split(' ');
        foreach (var room in removed)
        {
            File.Delete(_world.ContentFile(Path.Combine("rooms", room + ".abpack")));
        }

        var run = StartInTheHall();

        // A second start after the first run's end fails alike: the failed run leaves nothing that holds the next.
        foreach (var attempt in (int[])[1, 2])
        {
            _settled.Clear();
            var from = _world.Log.Entries.Count;

            var result = run.Play(1);
            _world.RunUntil(() => run.State == GameStateType.Hall && GameClientDL.Instance.CurrentDungeon is null, $"the hall after run {attempt}");

            var bundle = Assert.Single(removed, room => result.Failure?.Contains($"rooms/{room}.abpack", StringComparison.Ordinal) == true);
            var errors = ErrorsSince(from);
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Equal(bundle, RoomBundleNamed().Match(e).Groups[1].Value));
            Assert.Contains(errors, e => e.StartsWith($"Load room scene {bundle} of bundle rooms/{bundle} failed", StringComparison.Ordinal));
            Assert.Equal([1], _settled);
            Assert.Equal(roomsPlayed, result.Events.Contains("DeterministicLockstep"));
            Assert.Equal(-1, GameClientDL.Instance.CurrentDungeonId);
        }
    }

    public void Dispose()
    {
        Messenger<int>.RemoveListener(HeadlessRun.SettleDungeonEnteredEvent, _onSettled);
        _run?.Dispose();
        _world.Dispose();
    }

    [GeneratedRegex("rooms/([a-z]+)")]
    private static partial Regex RoomBundleNamed();

    // The headless road's hall, with the held clock; each run's settlement is heard from here on.
    private HeadlessRun StartInTheHall()
    {
        _world.AcceptPrivacy();
        _run = new HeadlessRun(_world.Start(), new HeadlessSettings());
        var hall = _run.RunToHall();
        Assert.True(hall.Succeeded, hall.Failure);
        Messenger<int>.AddListener(HeadlessRun.SettleDungeonEnteredEvent, _onSettled);
        return _run;
    }

    private List<string> ErrorsSince(int from) =>
        _world.Log.Entries.Skip(from).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
}
