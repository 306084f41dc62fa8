/*
 * Plays whole rooms for a fixed number of frames through OneRoomPlay, which takes Lua settings, a
 * scene, a script called with each frame number and a callback for the end, and returns one digest
 * record per frame. The scripts steer the room and write milestones to a log. Each test plays
 * twice, compares logs and digests, then looks for certain milestones, so that two plays in which
 * nothing happened cannot pass. The constants tie together by number: born and tele points named
 * in the Lua text must exist in the matching scene.
 */
using Client.Dungeon.Rooms;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// A number-gate room and a big-world boss room, each played twice in fresh worlds from the same seeds with the same
/// scripted boss values and scroller sections: the two plays must agree frame by frame.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class GateAndBossDeterminismTests(SampleBundles bundles)
{
    /// <summary>
    /// At 18 ticks a second this is about 83 seconds, well inside the 600 second time-out, so no
    /// play here is decided by the clock.
    /// </summary>
    private const int Frames = 1500;

    // A monster's maximum HP is the one its record gives it, so a boss's is the slot's "MaxHp".
    private const string BossRooms = """
        function LifeAttribute:ApplyAttrib(t, v) if t == 2 then self.maxHp = v end end
        Rooms = { R = { Name = 'R', TimeOut = 600, TimeOutResult = 1, BottomTelePoints = { 0 }, TopTelePoints = { 2 } } }
        """;

    /// <summary>
    /// Tele points 0 and 2 are the ones the room settings name as bottom and top, and born points 1
    /// and 2 give the two boss slots a place each.
    /// </summary>
    private const string BossScene = """
        {"name": "BossRoom", "components": [{"type": "FGameDL", "_mapSizeX": 32, "_mapSizeY": 24}],
         "children": [
           {"name": "Born1", "pos": [8, 6, 0], "components": [{"type": "FBornPoint", "number": 1}]},
           {"name": "Born2", "pos": [20, 8, 0], "components": [{"type": "FBornPoint", "number": 2}]},
           {"name": "Bottom", "pos": [16, 2, 0], "components": [{"type": "FTelePoint", "number": 0, "direction": 0}]},
           {"name": "Top", "pos": [16, 22, 0], "components": [{"type": "FTelePoint", "number": 2, "direction": 2}]}]}
        """;

    // Three spawn groups (one, two and three monsters) over slots at born points 10 to 12, the first with loot; four
    // waves, each of an entry per group.
    private const string GateRooms = """
        local function group(n, loot)
          local slots = {}
          for i = 1, 3 do slots[i] = { BornNumber = n, BornPoint = 9 + i, LootDropId = loot, LootDropCount = 2 } end
          return { BornSettings = slots }
        end
        Gates = { group(1, 1), group(2, 0), group(3, 0) }
        local waves = {}
        for wave = 1, 4 do
          for g = 1, 3 do waves[#waves + 1] = { Wave = wave, BornSetting = { Id = 1, BornPoint = g } } end
        end
        Rooms = { R = { Name = 'R', TimeOut = 600, TimeOutResult = 0, BottomTelePoints = { 0 }, TopTelePoints = { 2 }, WaveBornMonsters = waves } }
        """;

    /// <summary>
    /// Born points 10 to 12 match the 9 + i of the spawn groups. The map is 400 high so that the
    /// runner has room to climb through several sections.
    /// </summary>
    private const string GateScene = """
        {"name": "GateRoom", "components": [{"type": "FGameDL", "_mapSizeX": 32, "_mapSizeY": 400}],
         "children": [
           {"name": "Slot0", "pos": [6, 8, 0], "components": [{"type": "FBornPoint", "number": 10}]},
           {"name": "Slot1", "pos": [16, 8, 0], "components": [{"type": "FBornPoint", "number": 11}]},
           {"name": "Slot2", "pos": [26, 8, 0], "components": [{"type": "FBornPoint", "number": 12}]},
           {"name": "Bottom", "pos": [16, 2, 0], "components": [{"type": "FTelePoint", "number": 0, "direction": 0}]},
           {"name": "Top", "pos": [16, 398, 0], "components": [{"type": "FTelePoint", "number": 2, "direction": 2}]}]}
        """;

    [Fact]
    public void Two_plays_of_a_number_gate_room_whose_sections_follow_the_runner_give_the_same_digest_every_frame()
    {
        // Each play needs its own log: the scripts skip a line that is already present, so a
        // shared list would swallow the second play's milestones.
        var (firstLog, secondLog) = (new List<string>(), new List<string>());
        var first = OneRoomPlay.Play<NumberGateRoom>(bundles, GateRooms, GateScene, Frames, GateScript(firstLog), End(firstLog));
        var second = OneRoomPlay.Play<NumberGateRoom>(bundles, GateRooms, GateScene, Frames, GateScript(secondLog), End(secondLog));

        // Two plays that both stopped early would still agree with each other, so the length is
        // checked on its own.
        Assert.Equal(Frames, first.Count);
        Assert.Equal(firstLog, secondLog);
        DigestRuns.AssertSame(first, second);

        // Each wave's six monsters are born as the runner climbs into new sections, and the runner leaves them behind.
        Assert.Equal(["wave 0", "wave 1", "wave 2", "left behind 6", "left behind 0", "wave 3"], firstLog[..6]);
        Assert.Contains("end False finished False wave 3", firstLog);
    }

    [Fact]
    public void A_play_drawn_at_30_frames_a_second_with_the_scroller_and_one_with_views_off_reach_the_same_sections_in_the_same_frames()
    {
        var (drawnLog, blindLog) = (new List<string>(), new List<string>());
        var (drawnSections, blindSections) = (new List<int>(), new List<int>());
        // Built inside the per-frame callback, since the world it belongs to is only reachable
        // through the clock handed in there.
        Client.Presentation.NumGate? gate = null;

        // 30 drawn frames a second against 18 ticks: one or two frames before each tick.
        var drawn = OneRoomPlay.Play<NumberGateRoom>(bundles, GateRooms, GateScene, Frames, Sections(GateScript(drawnLog), drawnSections), End(drawnLog), (frame, clock) =>
        {
            if (gate is null)
            {
                var map = new Engine.Core.GameObject("Map", clock.Host.World);
                // The object is created inactive so that MapObj is assigned before activation.
                gate = new Engine.Core.GameObject("NumGate", clock.Host.World, active: false).AddComponent<Client.Presentation.NumGate>();
                gate.MapObj = map;
                gate.GameObject.SetActive(true);
                clock.FrameSeconds = 1f / 30f;
            }

            // The difference of two running totals in integer division spreads 30 drawn frames
            // over 18 ticks without drift. Frames 0 to 3 draw 1, 2, 2 and 1, and after frame 17
            // the total is exactly 30.
            clock.RunFrames(((frame + 1) * 30 / 18) - (frame * 30 / 18));
        });
        var placed = gate!.mapQue.Max(m => m.Transform.LocalPosition.Y);
        // The switch is static, so the finally block turns views back on even if the blind play
        // throws; later tests would otherwise run without them.
        Client.Presentation.Views.Enabled = false;
        List<DigestRecord> blind;
        try
        {
            blind = OneRoomPlay.Play<NumberGateRoom>(bundles, GateRooms, GateScene, Frames, Sections(GateScript(blindLog), blindSections), End(blindLog));
        }
        finally
        {
            Client.Presentation.Views.Enabled = true;
        }

        Assert.Equal(drawnSections, blindSections);
        Assert.Equal(drawnLog, blindLog);
        DigestRuns.AssertSame(drawn, blind);
        // At least two section changes are required, or the comparison would say little about the
        // scroller.
        Assert.True(drawnSections[^1] >= 2, $"the runner reached section {drawnSections[^1]}");
        // The highest map piece lies 60 units up per section reached, so in section 2 it must
        // stand at 120.
        Assert.Equal(60f * drawnSections[^1], placed);
    }

    [Fact]
    public void Two_plays_of_a_big_world_boss_room_with_scripted_bosses_give_the_same_digest_every_frame()
    {
        var (firstLog, secondLog) = (new List<string>(), new List<string>());

        var first = OneRoomPlay.Play<SoloBigWorldBossRoom>(bundles, BossRooms, BossScene, Frames, BossScript(firstLog), End(firstLog));
        var second = OneRoomPlay.Play<SoloBigWorldBossRoom>(bundles, BossRooms, BossScene, Frames, BossScript(secondLog), End(secondLog));

        Assert.Equal(Frames, first.Count);
        Assert.Equal(firstLog, secondLog);
        DigestRuns.AssertSame(first, second);
        Assert.Contains("boss BigWorldBoss1 1", firstLog);
        Assert.Contains("boss BigWorldBoss1 2", firstLog);
        Assert.Contains("boss BigWorldBoss2 1", firstLog);
        // Boss 1 is announced at frame 30 with 700 HP and loses 40 at frames 49, 99 and so on to
        // 349. Seven losses make 280, which leaves 420 when frame 380 is logged.
        Assert.Contains("hp 420", firstLog);
        Assert.Contains(firstLog, line => line.StartsWith("end True", StringComparison.Ordinal));
    }

    // The scripts' side: two announcements for the first slot and one for the second, HP reports that fall over time,
    // a wait before the main branch, and the room closed near the end.
    private static Action<int, DungeonRoom> BossScript(List<string> log) => (frame, room) =>
    {
        var board = room.RoomBlackboard!;
        switch (frame)
        {
            case 0:
                board.SetLuaLong("WaitSelectSkill", new LuaLong(2));
                break;
            case 30:
                Announce(board, "BigWorldBoss1", 900, 700, 1);
                break;
            case 400:
                Announce(board, "BigWorldBoss2", 500, 500, 1);
                break;
            case 700:
                Announce(board, "BigWorldBoss1", 1200, 1100, 2);
                break;
            case 1400:
                // This closes the room 100 frames before the play stops, which is what the "end
                // True" milestone depends on.
                board.SetLuaLong("BigWorldBossClose", LuaLong.One);
                break;
        }

        if (frame % 50 == 49)
        {
            // Counting these writes alone, the first announcement's 700 falls by 14 times 40 to
            // 140 before frame 700 sets it to 1100, so the report does not reach 0, a value that
            // would remove the name.
            board.SetLuaLong("BigWorldBoss1Hp", board.GetLuaLong("BigWorldBoss1Hp") - new LuaLong(40));
        }

        // Frame 380 lies between two HP reports and before the second boss is announced at 400, so
        // the line holds a single, settled number.
        if (frame == 380)
        {
            log.Add("hp " + string.Join(",", board.Monsters.Values.Select(m => m.Life!.HP.Value)));
        }

        foreach (var slot in (string[])["BigWorldBoss1", "BigWorldBoss2"])
        {
            // The script never writes ClientIndex, so a value above 0 shows that the room has
            // answered an announcement. A name not yet set reads as 0 and is skipped.
            var served = board.GetLuaLong(slot + "ClientIndex");
            var line = $"boss {slot} {served.Value}";
            if (served.Value > 0 && !log.Contains(line))
            {
                log.Add(line);
            }
        }
    };

    // The runner climbs for 150 of every 300 frames, steering left and right; the sections follow its height.
    private static Action<int, DungeonRoom> GateScript(List<string> log) => (frame, room) =>
    {
        var board = room.RoomBlackboard!;
        room.GameDL!.DirY = frame % 300 < 150 ? FScalar.one : FScalar.zero;
        // The division holds each direction for 40 frames and the remainder cycles through -1, 0
        // and 1, so the steering repeats every 120 frames.
        room.GameDL.DirX = FScalar.FromInt32((frame / 40 % 3) - 1);
        var line = "wave " + board.CurrentWave;
        if (!log.Contains(line))
        {
            // Runs only when a wave number is first seen, before the runner can thin the wave out.
            // Six is one, two and three monsters from the three groups; wave 0 has no entry and
            // counts as 0.
            Assert.Equal(board.CurrentWave == 0 ? 0 : 6, board.Waves.GetValueOrDefault(board.CurrentWave)?.Count ?? 0);
            log.Add(line);
        }

        // Frame 299 of each 300 is the end of the standing half, so the count shows which monsters
        // remain after a climb and a rest.
        if (frame % 300 == 299)
        {
            log.Add("left behind " + board.Monsters.Count);
        }
    };

    /// <summary>
    /// Wraps a script and notes one section per frame, so two plays can be compared index by index
    /// and a section reached one frame late is caught.
    /// </summary>
    private static Action<int, DungeonRoom> Sections(Action<int, DungeonRoom> script, List<int> sections) => (frame, room) =>
    {
        script(frame, room);
        sections.Add(room.RoomBlackboard!.NumberGate.Section);
    };

    private static Action<DungeonRoom> End(List<string> log) =>
        room => log.Add("end " + room.RoomBlackboard!.IsRoomEnd + " finished " + room.RoomBlackboard.IsFinished + " wave " + room.RoomBlackboard.CurrentWave);

    /// <summary>
    /// Fills in one slot's variables as the scripts would. The room answers with the same index in
    /// ClientIndex, so a repeat for a slot needs a new serverIndex to show up as a new log line.
    /// </summary>
    private static void Announce(DungeonRoomBlackboard board, string slot, long maxHp, long hp, long serverIndex)
    {
        board.SetLuaLong(slot + "Id", LuaLong.One);
        board.SetLuaLong(slot + "JingJie", new LuaLong(3));
        board.SetLuaLong(slot + "MaxHp", new LuaLong(maxHp));
        board.SetLuaLong(slot + "Hp", new LuaLong(hp));
        board.SetLuaLong(slot + "ServerIndex", new LuaLong(serverIndex));
    }
}
