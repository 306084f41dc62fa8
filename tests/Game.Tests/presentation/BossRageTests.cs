/*
 * Checks when a boss rages and that drawing has no part in it. One test steps a small ActorWorld
 * by hand and looks for event 18 on the boss. The other plays the same boss room twice, once with
 * a life bar rig attached and once with views off, and compares the rage logs and digests. Both
 * plays use Script, which announces the boss and reads the Rages counter that the Lua in Rooms
 * keeps.
 */
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Client.Tests.Dungeon.Rooms;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>The boss's rage is the simulation's: it comes at the room's rage second whether or not a client draws the boss bar.</summary>
[Collection(ScriptCollection.Name)]
public sealed class BossRageTests(SampleBundles bundles)
{
    private const int Frames = 200;
    /// <summary>
    /// Must equal KuangBaoTime in the Lua room below, since the expected frame is worked out from
    /// this number.
    /// </summary>
    private const int RageSeconds = 5;

    // The slot's boss is a Boss-type monster; every rage event is counted where the play can see it.
    private const string Rooms = """
        function LifeAttribute:ApplyAttrib(t, v) if t == 2 then self.maxHp = v end end
        Monsters[1].MonsterType = 1
        Rages = 0
        local trigger = AbilityContainer.TriggerEvent
        function AbilityContainer:TriggerEvent(code, data)
          if code == 18 then Rages = Rages + 1 end
          trigger(self, code, data)
        end
        Rooms = { R = { Name = 'R', TimeOut = 600, TimeOutResult = 1, KuangBaoTime = 5, BottomTelePoints = { 0 }, TopTelePoints = { 2 } } }
        """;

    /// <summary>
    /// Tele points 0 and 2 are the ones the room lists as BottomTelePoints and TopTelePoints, so
    /// their numbers must change together.
    /// </summary>
    private const string Scene = """
        {"name": "BossRoom", "components": [{"type": "FGameDL", "_mapSizeX": 32, "_mapSizeY": 24}],
         "children": [
           {"name": "Born1", "pos": [8, 6, 0], "components": [{"type": "FBornPoint", "number": 1}]},
           {"name": "Born2", "pos": [20, 8, 0], "components": [{"type": "FBornPoint", "number": 2}]},
           {"name": "Bottom", "pos": [16, 2, 0], "components": [{"type": "FTelePoint", "number": 0, "direction": 0}]},
           {"name": "Top", "pos": [16, 22, 0], "components": [{"type": "FTelePoint", "number": 2, "direction": 2}]}]}
        """;

    /// <summary>
    /// A rage time of 0 means the boss never rages. With 2 seconds at 18 frames each, the event is
    /// due at frame 36, well inside the 60 frames played.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 1, true)]
    public void A_boss_rages_once_at_the_first_frame_of_its_rooms_rage_time(int rageSeconds, int rages, bool raged)
    {
        using var world = new ActorWorld(bundles);
        world.Room.Setting.KuangBaoTime = rageSeconds;
        var boss = world.Fighter("boss", 100, monster: true, layer: LLayer.Monster);
        boss.Object.GetComponent<LMonster>()!.Setting!.Type = MonsterType.Boss;
        // An ordinary monster in the same room, there to show that the rage time affects the boss
        // alone.
        var creep = world.Fighter("creep", 100, monster: true, layer: LLayer.Monster);
        var firstFrames = new List<int>();
        for (int frame = 0; frame < 60; frame++)
        {
            // Here 18 is the event code, not the frame rate. Splitting at commas matches whole
            // codes only, and comparing the count before and after the frame tells which frame
            // raised it.
            int before = boss.Events.Split(',').Count(e => e == "18");
            world.Frame();
            if (boss.Events.Split(',').Count(e => e == "18") > before)
            {
                firstFrames.Add(frame);
            }
        }

        Assert.Equal(rages, firstFrames.Count);
        Assert.Equal(raged, firstFrames.Count > 0 && firstFrames[0] == rageSeconds * 18);
        Assert.DoesNotContain("18", creep.Events.Split(','));
    }

    [Fact]
    public void A_boss_room_played_with_its_bar_shown_and_targeted_and_one_with_views_off_rage_in_the_same_frame()
    {
        var (drawnLog, blindLog) = (new List<string>(), new List<string>());
        object? hud = null;
        LifeBarMgr? bars = null;
        bool shown = false;
        var drawn = OneRoomPlay.Play<SoloBigWorldBossRoom>(bundles, Rooms, Scene, Frames, Script(drawnLog), _ => { }, (frame, clock) =>
        {
            if (hud is null)
            {
                // The rig needs the play's own world and clock, so it can only be built once the
                // first callback supplies them.
                var rig = new HudRig(clock.Host.World, clock);
                (hud, bars) = (rig, rig.LifeBars());
            }

            // With this callback given, the callback itself moves the play on, one frame per call,
            // so the bar can be looked at after each frame.
            clock.RunFrames(1);
            shown |= bars!.BossActive.Any(b => b.GameObject.ActiveSelf);
        });
        // ToList reads the rage marks at once, before RestoreRows and the second play can alter
        // what the bars show.
        var raging = bars!.BossActive.Select(b => b.KuangBao!.ExtObj!.ActiveSelf).ToList();
        HudRig.RestoreRows();

        Views.Enabled = false;
        List<DigestRecord> blind;
        try
        {
            blind = OneRoomPlay.Play<SoloBigWorldBossRoom>(bundles, Rooms, Scene, Frames, Script(blindLog), _ => { });
        }
        finally
        {
            // Views.Enabled is static, so it is set back even if the play throws; otherwise later
            // tests would run without views.
            Views.Enabled = true;
        }

        // Without this check the comparison would also pass if no bar had ever been drawn.
        Assert.True(shown, "the boss bar was shown");
        Assert.Equal([true], raging);
        Assert.Equal(drawnLog, blindLog);
        // 5 * 18 + 1 is 91. The boss is announced only at frame 10, so the time runs from the
        // room's start and not from the boss's arrival, which would give about 100.
        Assert.Contains($"rage seen at {(RageSeconds * 18) + 1}", drawnLog);
        DigestRuns.AssertSame(drawn, blind);
    }

    // The server announces a boss at frame 10; the local hero attacks it from then on.
    private static Action<int, DungeonRoom> Script(List<string> log) => (frame, room) =>
    {
        var board = room.RoomBlackboard!;
        if (frame == 0)
        {
            board.SetLuaLong("WaitSelectSkill", new LuaLong(2));
        }
        else if (frame == 10)
        {
            board.SetLuaLong("BigWorldBoss1Id", LuaLong.One);
            board.SetLuaLong("BigWorldBoss1JingJie", new LuaLong(3));
            board.SetLuaLong("BigWorldBoss1MaxHp", new LuaLong(5000));
            board.SetLuaLong("BigWorldBoss1Hp", new LuaLong(5000));
            board.SetLuaLong("BigWorldBoss1ServerIndex", LuaLong.One);
        }

        // Runs every frame because the hero's AI and the monster appear only some time into the
        // play; until both exist, the pattern fails and nothing is targeted.
        if (room.GameDL?.PlayerHero?.HeroAi is { } ai && board.Monsters.Values.FirstOrDefault()?.Life is { } boss)
        {
            ai.AttackTarget = boss;
        }

        var rages = Client.Core.Script.LuaScriptMgr.Instance!.GetLuaMemberInPath<double>("Rages");
        // Rages stays above 0 once raised, so only the first sighting is logged and the two logs
        // can be compared directly.
        if (rages > 0 && !log.Exists(l => l.StartsWith("rage", StringComparison.Ordinal)))
        {
            log.Add($"rage seen at {LTime.frameIndex}");
        }
    };
}
