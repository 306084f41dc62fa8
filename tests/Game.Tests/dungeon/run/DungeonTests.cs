/*
 * Checks how a dungeon run initialises, plays, continues, stops, changes rooms and passes events
 * on, and how the blackboard, DungeonManager and RoomCtx answer around it. Several tests start
 * from Started, which builds a TwoStateDungeon whose OnInit wires two states and two rooms and
 * whose OnPlay enters the recording state. Assertions then read the dungeon itself and the log
 * lines that DungeonScripts captured. GameClientDL.Instance, DungeonManager.Instance and the
 * messenger are shared statics, so what a test puts there has to be undone or set up again.
 */
using Client.Combat;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests write to process-wide singletons and script globals.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class DungeonTests(SampleBundles bundles) : IDisposable
{
    private readonly DungeonScripts world = new(bundles);

    public void Dispose()
    {
        // The current dungeon lives in a singleton and would outlast this instance, while the pvp
        // test begins by asserting that there is none.
        GameClientDL.Instance.CurrentDungeon = null;
        world.Dispose();
    }

    /// <summary>
    /// Id 7 and name D7 return in the expected blackboard id and log texts, so changing them breaks
    /// assertions elsewhere. Passing 0 stages gives the empty list that Init refuses.
    /// </summary>
    private static DungeonSetting Setting(int stages = 1, DungeonType type = DungeonType.Normal) => new()
    {
        Id = 7,
        Name = "D7",
        DungeonType = type,
        Stages = [.. Enumerable.Range(0, stages).Select(_ => new DungeonStageSetting())],
    };

    /// <summary>
    /// Returns a run that is initialised but not yet playing: no state has been entered, so a test
    /// that needs one calls Play or Continue itself.
    /// </summary>
    private static TwoStateDungeon Started(int stages = 1)
    {
        var dungeon = new TwoStateDungeon();
        dungeon.Init(Setting(stages));
        return dungeon;
    }

    [Fact]
    public void A_setting_without_stages_fails_the_init_after_the_setting_name_and_a_fresh_blackboard_are_set()
    {
        var dungeon = new TwoStateDungeon();
        // Kept so that NotSame can show that even a failing Init replaces the blackboard.
        var before = dungeon.Blackboard;

        Assert.False(dungeon.Init(Setting(stages: 0)));

        Assert.False(dungeon.IsInit);
        Assert.Equal("D7", dungeon.Name);
        Assert.NotNull(dungeon.Setting);
        Assert.NotSame(before, dungeon.Blackboard);
        // The stage index is still -1 here, whereas a successful Init moves it to 0, as the next
        // test expects.
        Assert.Equal((-1, -10.0f), (dungeon.Blackboard.CurrentStageIndex, dungeon.Blackboard.NumGateLootY));
        Assert.True(world.Log.Contains(LogLevel.Error, "Dungeon D7 hasn't stages."));
    }

    [Fact]
    public void Init_prepares_the_blackboard_and_announces_the_ability_pool_of_the_dungeon_s_kind()
    {
        var kinds = new List<int>();
        Client.Core.Messenger.Callback<int> listener = kinds.Add;
        // The messenger is static, so the listener is removed in the finally block even if an
        // assertion throws; otherwise it would go on collecting during later tests.
        Client.Core.Messenger.Messenger<int>.AddListener("NewAbilitiesPool", listener);
        try
        {
            var dungeon = new TwoStateDungeon();
            Assert.True(dungeon.Init(Setting(type: DungeonType.CFPvp)));

            Assert.Equal((true, 7, 0, 0), (dungeon.IsInit, dungeon.Blackboard.DungeonId, dungeon.Blackboard.CurrentStageIndex, dungeon.Blackboard.CurrentRoomPass));
            // Comparing with a one-element list checks both the announced number and that it was
            // announced exactly once.
            Assert.Equal([11], kinds);
        }
        finally
        {
            Client.Core.Messenger.Messenger<int>.RemoveListener("NewAbilitiesPool", listener);
        }
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void Play_starts_a_run_and_continue_also_marks_it_resumed(bool resume, bool playing, bool continued)
    {
        var dungeon = Started();

        if (resume)
        {
            dungeon.Continue();
        }
        else
        {
            dungeon.Play();
        }

        Assert.Equal((playing, continued, true), (dungeon.IsPlaying, dungeon.IsContinue, dungeon.Fsm!.IsRunning));
        // The run is in First because the OnPlay override enters it, and the second row shows that
        // Continue goes through the same hook.
        Assert.Same(dungeon.First, dungeon.Fsm.CurrentState);
        Assert.True(world.Log.Contains(LogLevel.Info, "DungeonFSM OnGraphStarted."));
    }

    [Fact]
    public void Play_and_stop_out_of_turn_log_and_change_nothing()
    {
        var dungeon = Started();
        // The order makes two calls invalid: Stop comes before any Play and logs "isn't active",
        // then Continue comes after Play and logs "already active". IsContinue stays false, so a
        // refused Continue leaves no mark on the run.
        dungeon.Stop();
        dungeon.Play();
        dungeon.Continue();

        Assert.True(world.Log.Contains(LogLevel.Error, "Dungeon isn't active."));
        Assert.True(world.Log.Contains(LogLevel.Error, "Dungeon is already active."));
        Assert.Equal((true, false), (dungeon.IsPlaying, dungeon.IsContinue));
        dungeon.Stop();
        Assert.False(dungeon.IsPlaying);
    }

    [Theory]
    [InlineData(null, "Invalid room.")]
    [InlineData(" ", "Invalid room.")]
    [InlineData("elsewhere", "Can't find room by name elsewhere")]
    public void Changing_to_a_blank_or_unknown_room_fails_and_keeps_the_current_room(string? name, string error)
    {
        var dungeon = Started();
        // Room A is entered first so that keeping the current room can be told apart from having
        // none.
        Assert.True(dungeon.ChangeRoom("A"));

        Assert.False(dungeon.ChangeRoom(name));

        Assert.Same(dungeon.AllRooms["A"], dungeon.CurrentRoom);
        Assert.True(world.Log.Contains(LogLevel.Error, error));
    }

    [Fact]
    public void Events_reach_the_current_state_only_while_it_is_a_dungeon_state()
    {
        var dungeon = Started();
        dungeon.Play();
        dungeon.OnDungeonEvent(DungeonEvent.NotifyLoadRoom, null);
        dungeon.OnGameEvent(GameStateEvent.GameWorldConnected, null);
        // The plain state is an FSMState but not a DungeonFSMState, so the two events sent after
        // this change reach nobody. First has seen only the two sent before it.
        dungeon.Fsm!.ChangeState("plain");
        dungeon.OnDungeonEvent(DungeonEvent.NotifyGameStart, null);
        dungeon.OnGameEvent(GameStateEvent.GameWorldDisconnected, null);

        Assert.Equal(["NotifyLoadRoom", "GameWorldConnected"], dungeon.First.Seen);
    }

    [Fact]
    public void Rooms_are_added_once_under_their_names_and_blank_names_add_nothing()
    {
        var dungeon = Started();

        Assert.Null(dungeon.AddRoom<DungeonRoom>(" ", new DungeonFSMState(), new DungeonRoomSetting()));
        // Held before the second AddRoom, to show that the duplicate name returns null and leaves
        // the first room object in place.
        var room = dungeon.AllRooms["A"];
        Assert.Null(dungeon.AddRoom<DungeonRoom>("A", new DungeonFSMState(), new DungeonRoomSetting()));
        Assert.Same(room, dungeon.AllRooms["A"]);
        // The state was created without a name; AddRoom gave it the room's, which is what lets a
        // room be entered by name.
        Assert.Equal(("A", "A"), (room.Name, room.RoomFSMState!.Name));
        Assert.Same(dungeon, room.OwnerDungeon);
    }

    [Fact]
    public void Heroes_are_walked_in_ordinal_name_order_and_removal_outside_a_room_still_drops_the_record()
    {
        var dungeon = Started();
        // Added out of order and with role 2 twice. Ordinal order puts capitals before small
        // letters, giving B, Z, a, b, where a culture-aware sort would mix the cases.
        foreach (var (name, role) in new[] { ("b", 1u), ("Z", 2u), ("a", 2u), ("B", 3u) })
        {
            dungeon.AllHeroes.Add(name, new SHero { HeroRoleId = role });
        }

        Assert.Equal(["B", "Z", "a", "b"], dungeon.AllHeroes.Keys);
        dungeon.RemoveHero(2);

        Assert.True(world.Log.Contains(LogLevel.Error, "remove hero RoomCtx.GameDL is null"));
        // Z and a both have role 2, yet only Z is gone: one call drops the first match in key
        // order. The missing GameDL is logged as an error but does not keep the record alive.
        Assert.Equal(["B", "a", "b"], dungeon.AllHeroes.Keys);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("  ", "")]
    [InlineData("x", "x")]
    public void Named_values_of_0_or_blank_remove_the_key(string? value, string left)
    {
        var dungeon = Started();
        // The key starts with a number, so each row changes an existing entry. Zero or blank text
        // removes it and the count falls to 0; "x" takes over the same key, the count stays 1, and
        // reading it as a number then gives 0.
        dungeon.Blackboard.SetLuaLong("k", new LuaLong(5));

        if (value is null)
        {
            dungeon.Blackboard.SetLuaLong("k", LuaLong.Zero);
        }
        else
        {
            dungeon.Blackboard.SetString("k", value);
        }

        Assert.Equal(left.Length == 0 ? 0 : 1, dungeon.Blackboard.Variables.Count);
        Assert.Equal(0, dungeon.Blackboard.GetLuaLong("k").Value);
        Assert.Equal(left, dungeon.Blackboard.GetString("k"));
    }

    [Theory]
    [InlineData(DungeonType.Pvp, true)]
    [InlineData(DungeonType.FamilyPvp, true)]
    [InlineData(DungeonType.CFPvp, true)]
    [InlineData(DungeonType.LeagueGamePvp, true)]
    [InlineData(DungeonType.SoloFamilyBoss, false)]
    [InlineData(DungeonType.WuXingTower, false)]
    [InlineData(DungeonType.LeagueGamePve, false)]
    public void Only_the_four_pvp_kinds_are_pvp_dungeons(DungeonType type, bool pvp)
    {
        // Without a current dungeon the answer is false rather than an exception.
        Assert.False(DungeonManager.IsInPvpDungeon);
        GameClientDL.Instance.CurrentDungeon = new RunDungeon { Setting = Setting(type: type) };

        Assert.Equal(pvp, DungeonManager.IsInPvpDungeon);
    }

    [Fact]
    public void Outside_a_run_the_run_context_gives_none()
    {
        GameClientDL.Instance.CurrentDungeon = null;

        // The expected array is typed as object so that eight nulls and one false can be compared
        // in a single ordered list.
        Assert.Equal(new object?[] { null, null, null, null, null, null, null, null, false },
            [RoomCtx.Dungeon, RoomCtx.DungeonBlackboard, RoomCtx.Room, RoomCtx.RoomBlackboard, RoomCtx.GameDL, RoomCtx.Forward, RoomCtx.PlayerHero, RoomCtx.GetMonster(1), RoomCtx.IsInDungeon]);
    }

    [Fact]
    public void The_script_dungeon_manager_is_found_by_its_path_and_forwarded_to()
    {
        // Removing the global first makes Init fail with a log line only; the exception comes
        // later, from the first forwarded call.
        world.Run("LuaDungeonManager = nil");
        DungeonManager.Instance.Init();
        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaDungeonManager failed."));
        Assert.Throws<InvalidOperationException>(() => DungeonManager.Instance.CanRevive(7));

        // Both functions take self, so the forwarder has to pass the table first; otherwise 7
        // would land in self and CanRevive(7) would be false. Init is repeated because the earlier
        // call found no table.
        world.Run("LuaDungeonManager = { CanRevive = function(self, id) return id == 7 end, BuildSingleSHero = function(self) return { SHero.New(), SHero.New() } end }");
        DungeonManager.Instance.Init();

        Assert.Equal((true, false), (DungeonManager.Instance.CanRevive(7), DungeonManager.Instance.CanRevive(8)));
        Assert.Equal(2, DungeonManager.Instance.BuildSingleSHero().Length);
    }

    /// <summary>A run whose template makes a state machine of one recording dungeon state and one plain state, and two rooms.</summary>
    private sealed class TwoStateDungeon : RunDungeon
    {
        public RecordingState First { get; } = new() { Name = "first" };

        /// <summary>
        /// The machine is created first because each node is given it as OwnerGraph by hand.
        /// AddRoom receives fresh states and needs no such wiring here.
        /// </summary>
        protected override bool OnInit()
        {
            Fsm = new DungeonFSM(this);
            Fsm.AllNodes.Add(First);
            First.OwnerGraph = Fsm;
            Fsm.AllNodes.Add(new FSMState { Name = "plain", OwnerGraph = Fsm });
            AddRoom<DungeonRoom>("A", new DungeonFSMState(), new DungeonRoomSetting());
            AddRoom<DungeonRoom>("B", new DungeonFSMState(), new DungeonRoomSetting());
            return true;
        }

        /// <summary>
        /// Entering by name works only because OnInit put a node with that name in AllNodes.
        /// </summary>
        protected override void OnPlay() => Fsm!.ChangeState(First.Name);
    }

    /// <summary>
    /// Both event channels write to one list, so the order between game events and dungeon events
    /// is recorded too.
    /// </summary>
    private sealed class RecordingState : DungeonFSMState
    {
        public List<string> Seen { get; } = new();

        public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args) => Seen.Add(gameStateEvent.ToString());

        public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => Seen.Add(dungeonEvent.ToString());
    }
}
