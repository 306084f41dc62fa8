/*
 * Plays the same scripted room twice and compares the digests and a short log of how each play
 * ended. One test repeats an identical play, and the others switch off one kind of reuse in one of
 * the two plays: born effects, stocked monsters or monster views. All go through Play, which wraps
 * OneRoomPlay, applies the switches before the first tick and then runs Step on each frame. Drawn
 * adds a HUD and records the life bars. Each test also asserts that the feature in question was
 * really used, since two plays in which nothing happens would agree as well.
 */
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Tests.Combat;
using Client.Presentation;
using Client.Tests.Core.Script;
using Client.Tests.Presentation;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// One generic room from script records over a converted scene, played through the host's frame feed for 2,000
/// frames with the local player's stick scripted per frame: three waves and a timed monster, monsters killed on a
/// schedule, their loot, and the portal the won room places. Two plays in fresh worlds must agree frame by frame.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class RoomTreeDeterminismTests(SampleBundles bundles)
{
    private const int Frames = 2000;
    private const int KillEvery = 9;

    /// <summary>
    /// Gives six births in all: two in wave 1, two in wave 2, one in wave 3 and one timed. The
    /// stock test counts on that number.
    /// </summary>
    private const string Rooms = """
        local function born(point) return { Id = 1, BornPoint = point, LootDropId = 1, LootDropCount = 1, AirWallGroup = 'gate' } end
        Rooms = { R = { Name = 'R', TimeOut = 600, TimeOutResult = 0, BottomTelePoints = { 0 }, TopTelePoints = { 2 },
          WaveBornMonsters = {
            { Wave = 1, DelayTime = 10, TimeOut = 0, BornSetting = born(1) }, { Wave = 1, BornSetting = born(2) },
            { Wave = 2, DelayTime = 20, TimeOut = 90, IsSoloWave = 1, BornSetting = born(3) }, { Wave = 2, BornSetting = born(1) },
            { Wave = 3, DelayTime = 5, BornSetting = born(2) } },
          TimeBornMonsters = { { Time = 60, BornSetting = born(3) } } } }
        """;

    /// <summary>
    /// Born points 1 to 3 and tele points 0 and 2 are the numbers the records above refer to.
    /// </summary>
    private const string Scene = """
        {"name": "TreeRoom", "components": [{"type": "FGameDL", "_mapSizeX": 32, "_mapSizeY": 24}],
         "children": [
           {"name": "Born1", "pos": [8, 6, 0], "components": [{"type": "FBornPoint", "number": 1}]},
           {"name": "Born2", "pos": [20, 8, 0], "components": [{"type": "FBornPoint", "number": 2}]},
           {"name": "Born3", "pos": [14, 16, 0], "components": [{"type": "FBornPoint", "number": 3}]},
           {"name": "Bottom", "pos": [16, 2, 0], "components": [{"type": "FTelePoint", "number": 0, "direction": 0}]},
           {"name": "Top", "pos": [16, 22, 0], "components": [{"type": "FTelePoint", "number": 2, "direction": 2}]}]}
        """;

    [Fact]
    public void Two_plays_of_a_room_with_waves_deaths_loot_and_a_portal_give_the_same_digest_every_frame()
    {
        var (first, firstLog) = Play();
        var (second, secondLog) = Play();

        Assert.Equal(Frames, first.Count);
        Assert.Equal(firstLog, secondLog);
        DigestRuns.AssertSame(first, second);
        // The log is taken after the last tick, so these lines show that the room got through its
        // last wave, dropped loot, opened a portal and ended.
        Assert.Contains("wave 3", firstLog);
        Assert.Contains("loot", firstLog);
        Assert.Contains("portal", firstLog);
        Assert.Contains(firstLog, line => line.StartsWith("end True", StringComparison.Ordinal));
    }

    [Fact]
    public void A_play_whose_born_effects_come_from_the_room_pool_gives_the_same_digest_every_frame_as_one_that_makes_them_new()
    {
        var (made, madeLog) = Play(pooled: false);
        BornEffectPool? pool = null;
        // The pool is picked up when the play finishes, so its counters cover the whole run.
        var (pooled, pooledLog) = Play(pooled: true, room => pool = room.RoomBlackboard!.BornEffects);

        Assert.Equal(madeLog, pooledLog);
        DigestRuns.AssertSame(made, pooled);
        // More effects played than built proves reuse: 6 played from 4 built would mean at least 2
        // came back from the pool.
        Assert.True(pool!.Played > pool.BuiltLogicCount, $"{pool.Played} effects should have reused some of the {pool.BuiltLogicCount} built");
    }

    [Fact]
    public void A_play_whose_monsters_come_from_the_room_stock_gives_the_same_digest_every_frame_as_one_that_makes_them_new()
    {
        var (made, madeLog) = Play(stockedMonsters: false);
        int before = 0;
        int after = 0;
        var (stocked, stockedLog) = Play(
            entered: room => before = room.RoomBlackboard!.MonsterStock!.IdleCount,
            finished: room => after = room.RoomBlackboard!.MonsterStock!.IdleCount);

        Assert.Equal(madeLog, stockedLog);
        DigestRuns.AssertSame(made, stocked);
        // One monster for each birth in the records: five in the waves and one timed. Changing the
        // room script changes this number.
        Assert.Equal(6, before);
        Assert.True(after < before, $"the births should have taken some of the {before} monsters made ahead, {after} still wait");
    }

    // Drawn under a HUD, so the views run their frames and the monsters' bars are bound, followed and given back; the
    // bars of each frame, by their lives' ids, must agree too.
    [Fact]
    public void A_drawn_play_whose_monster_views_come_from_the_room_pool_gives_the_same_digest_every_frame_and_bars_as_one_that_makes_them_new()
    {
        var (made, madeLog, madeBars) = Drawn(pooledViews: false, _ => { });
        MonsterViewPool? pool = null;
        var (pooled, pooledLog, pooledBars) = Drawn(pooledViews: true, room => pool = room.RoomBlackboard!.MonsterViews);

        Assert.Equal(madeLog, pooledLog);
        DigestRuns.AssertSame(made, pooled);
        Assert.Equal(madeBars, pooledBars);
        // Two commas mean three bars in one frame, so the equal bar lists are not merely empty
        // ones.
        Assert.Contains(madeBars, frame => frame.Count(c => c == ',') >= 2);
        Assert.True(pool!.Taken > pool.BuiltCount, $"{pool.Taken} views should have reused some of the {pool.BuiltCount} built");
    }

    private (List<DigestRecord> Records, List<string> Log, List<string> Bars) Drawn(bool pooledViews, Action<DungeonRoom> finished)
    {
        LifeBarMgr? bars = null;
        var shown = new List<string>();
        try
        {
            var (records, log) = Play(
                finished: finished,
                pooledViews: pooledViews,
                render: (frame, clock) =>
                {
                    // The clock exists only inside the play, so the HUD is built on the first
                    // drawn frame and kept for the rest.
                    bars ??= new HudRig(clock.Host.World, clock).LifeBars();
                    clock.RunFrames(1);
                    // One entry for each active bar: the id of its target's object, then + when
                    // shown or - when hidden, as in "12+,15-". A bar without a target leaves only
                    // the sign.
                    shown.Add(string.Join(",", bars.Active.Select(b => b.Target?.Logic?.gameObject?.GetInstanceID() + (b.IsShow ? "+" : "-"))));
                });
            return (records, log, shown);
        }
        finally
        {
            HudRig.RestoreRows();
        }
    }

    private (List<DigestRecord> Records, List<string> Log) Play(
        bool pooled = true, Action<DungeonRoom>? finished = null, bool pooledViews = true, Action<int, Engine.Loop.ManualClock>? render = null,
        bool stockedMonsters = true, Action<DungeonRoom>? entered = null)
    {
        var log = new List<string>();
        // Runs ahead of each tick. The entered callback comes first so that it can still see the
        // stock, then the unwanted pools are set to null, which makes the room create its objects
        // new. This must happen at frame 0, before any tick has drawn on a pool.
        void PoolOrNot(int frame, DungeonRoom room)
        {
            if (frame == 0)
            {
                entered?.Invoke(room);
            }

            if (frame == 0 && !stockedMonsters)
            {
                room.RoomBlackboard!.MonsterStock = null;
            }

            if (frame == 0 && !pooled)
            {
                room.RoomBlackboard!.BornEffects = null;
            }

            if (frame == 0 && !pooledViews)
            {
                room.RoomBlackboard!.MonsterViews = null;
            }

            Step(frame, room);
        }

        var records = OneRoomPlay.Play<GenericRoom>(
            bundles, Rooms, Scene, Frames, PoolOrNot, room =>
            {
                // The log is taken before the caller's callback, so nothing done there can alter
                // it.
                log.AddRange(Log(room));
                finished?.Invoke(room);
            },
            render);
        return (records, log);
    }

    private static void Step(int frame, DungeonRoom room)
    {
        // The division is by whole numbers, so X steps through -1, 0, 1 every 30 frames and Y
        // every 45. At frame 100, X is 100 / 30 % 3 - 1 = -1 and Y is 100 / 45 % 3 - 1 = 1. The
        // stick depends on the frame number alone, which keeps two plays alike.
        room.GameDL!.DirX = FScalar.FromInt32((frame / 30 % 3) - 1);
        room.GameDL.DirY = FScalar.FromInt32((frame / 45 % 3) - 1);
        var board = room.RoomBlackboard!;
        // First throws on an empty collection, hence the count check. The victim is the first in
        // enumeration order, so two plays whose monsters are ordered differently would drift apart
        // here.
        if (frame % KillEvery == 0 && board.Monsters.Count > 0)
        {
            board.Monsters.Values.First().Life!.Die();
        }
    }

    // What the room went through, for the two plays to agree on and the test to show it exercised.
    private static List<string> Log(DungeonRoom room)
    {
        var board = room.RoomBlackboard!;
        var log = new List<string> { "wave " + board.CurrentWave };
        // Loot counts whether it is an object in the actor world or an entry on the room's board.
        if (ActorWorld.RootComponents<LLoot>().Count > 0 || board.Loots.Count > 0)
        {
            log.Add("loot");
        }

        if (ActorWorld.RootComponents<LEntrancePortal>().Count > 0)
        {
            log.Add("portal");
        }

        // Holds the room's tick count too, so the log comparison also catches rooms that ran for
        // different times.
        log.Add("end " + board.IsRoomEnd + " finished " + board.IsFinished + " time " + board.TimeTick);
        return log;
    }
}
