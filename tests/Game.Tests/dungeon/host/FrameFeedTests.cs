/*
 * Drives the dungeon host's frame feed through a FeedWorld and checks what reaches the simulation,
 * the uplink and the frame pool. Other players' actions enter by MergeServerFrames, which puts
 * them into the local frame, or by PushServerFrames, which queues whole frames; LockstepTick or
 * RunFrames then executes them. A test builds its world on the first call to World and xUnit
 * disposes it afterwards. The clock, the frame pool and the messenger are static, so pool counts
 * are compared with values read earlier in the same test.
 */
using Client.Combat;
using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using DLProto;
using yvLockstep;
using yvMath;
using static Client.Tests.Combat.UplinkWorld;

namespace Client.Tests.Dungeon.Host;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because
/// LockStepManager, LTime and the frame pool are shared by the whole process.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class FrameFeedTests(SampleBundles bundles) : IDisposable
{
    private FeedWorld? world;

    /// <summary>
    /// The first call decides whether the run is multi-player; a later call returns the same world
    /// and ignores its argument.
    /// </summary>
    private FeedWorld World(bool multi = false) => world ??= new FeedWorld(bundles, multi);

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// The pool outlives a test, so its counts depend on what ran before and have no fixed starting
    /// value.
    /// </summary>
    private static ObjectPool<GameDLSyncFrame> Pool => ObjectPool<GameDLSyncFrame>.Instance;

    [Fact]
    public void A_packet_of_only_the_local_player_s_actions_merges_nothing()
    {
        var w = World(multi: true);

        // Both packet frames carry the local role's actions, so nothing is left to merge: the
        // local player's own input reaches the frame by the local path instead, and merging the
        // relay would apply it twice.
        w.Feed.MergeServerFrames(FeedWorld.Packet((3, [MoveOf(LocalRole, 300, 0), EntriesOf(LocalRole, "[[3,5]]")]), (4, [MoveOf(LocalRole, 0, 300)])));

        Assert.Empty(w.LocalFrame.HeroActions);
    }

    [Fact]
    public void Merged_actions_are_copies_in_packet_order_ahead_of_the_local_move()
    {
        var w = World(multi: true);
        w.Uplink.Hero(LocalRole);
        // Frame 7 mixes both roles, so the filter has to work per action and not per frame.
        var packet = FeedWorld.Packet((7, [MoveOf(OtherRole, 300, 0), MoveOf(LocalRole, 1, 1)]), (8, [EntriesOf(OtherRole, "[[3,5]]")]));

        w.Feed.MergeServerFrames(packet);
        // Changing the packet after the merge shows whether the local frame shares its objects:
        // the merged move must still read 300, not 9.
        packet.Frames[0].Actions[0].Move.DirX = 9;
        w.Feed.PushLocalFrames();

        var actions = w.LocalFrame.HeroActions;
        // Frame 7 gives the other role's move and drops the local one, frame 8 gives the entries,
        // and PushLocalFrames appends the local move last. The local frame keeps its own index 0
        // whatever the packet's frames were numbered.
        Assert.Equal([(OtherRole, HeroActionType.Move), (OtherRole, HeroActionType.Uiinterface), (LocalRole, HeroActionType.Move)],
            actions.Select(a => (a.RoleId, a.ActionType)));
        Assert.Equal(300, actions[0].Move.DirX);
        Assert.Equal(0, w.LocalFrame.frameIndex);
    }

    [Fact]
    public void Others_actions_that_arrive_while_no_room_plays_run_with_the_first_frame_of_the_next_room()
    {
        var w = World(multi: true);
        var room = w.Uplink.Room;
        // With no current room a tick returns false and runs nothing, so the merged move has to
        // wait in the local frame.
        w.Uplink.Actors.Dungeon.CurrentRoom = null;

        w.Feed.MergeServerFrames(FeedWorld.Packet((40, [MoveOf(OtherRole, 300, 0)])));
        Assert.False(w.Feed.LockstepTick());
        // The lockstep world is reset and played again as between two rooms. The waiting action
        // belongs to the host and must survive this.
        LockStepManager.Reset();
        LockStepManager.Play();
        w.Uplink.Actors.Dungeon.CurrentRoom = room;
        var other = w.Uplink.Hero(OtherRole);

        Assert.True(w.Feed.LockstepTick());

        // The first tick of the new room applies the raw 300 and moves both counters from 0 to 1,
        // although the action came in a packet frame numbered 40.
        Assert.Equal((FScalar.FromRaw(300), 1, 1), (other.GetComponent<LMovement>()!.Dir.x, LTime.frameIndex, w.Feed.LocalFrameIndex));
        Assert.Empty(w.LocalFrame.HeroActions);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void A_paused_room_makes_no_frames_in_a_single_player_run_only(bool multi, int frames)
    {
        // The tick reports true in both cases, so the counters tell them apart: three ticks leave
        // them at 0 in a paused single-player run and at 3 in a multi-player one, which cannot
        // wait for one player.
        var w = World(multi);
        w.Uplink.Room.IsPaused = true;

        for (int i = 0; i < 3; i++)
        {
            Assert.True(w.Feed.LockstepTick());
        }

        Assert.Equal((frames, frames), (LTime.frameIndex, w.Feed.LocalFrameIndex));
    }

    [Fact]
    public void A_server_frame_behind_the_simulation_comes_back_to_its_pool_emptied()
    {
        var w = World(multi: true);
        var other = w.Uplink.Hero(OtherRole);
        // Three ticks move the simulation past frame 1, so the server frame pushed below comes too
        // late to execute.
        for (int i = 0; i < 3; i++)
        {
            w.Feed.LockstepTick();
        }

        int idle = Pool.Size;
        int inUse = Pool.InUsingCount;
        w.Feed.PushServerFrames(FeedWorld.Packet((1, [MoveOf(OtherRole, 300, 0)])));

        // The late frame is taken from the pool and handed straight back. An empty pool has to
        // create one and ends with 1 idle; a pool with idle frames ends with as many as before.
        Assert.Equal((inUse, Math.Max(idle, 1)), (Pool.InUsingCount, Pool.Size));
        Assert.Equal(FScalar.zero, other.GetComponent<LMovement>()!.Dir.x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pushed_server_frames_come_back_through_the_recycle_callback_when_executed_or_still_queued_at_a_reset(bool reset)
    {
        var w = World(multi: true);
        var movement = w.Uplink.Hero(OtherRole).GetComponent<LMovement>()!;
        int idle = Pool.Size;
        int inUse = Pool.InUsingCount;

        // The packet names frame 1 twice, the second time without actions. Two frames stay in use,
        // so the duplicate goes back at once and the first frame 1 is kept.
        w.Feed.PushServerFrames(FeedWorld.Packet((0, [MoveOf(OtherRole, 300, 0)]), (1, [MoveOf(OtherRole, 0, -300)]), (1, [])));
        Assert.Equal(inUse + 2, Pool.InUsingCount);
        if (reset)
        {
            LockStepManager.Reset();
        }
        else
        {
            w.RunFrames();
        }

        // Three frames are out of the pool at the same moment while the duplicate is handled, so a
        // pool that began empty ends with 3 idle, by either road.
        Assert.Equal((inUse, Math.Max(idle, 3)), (Pool.InUsingCount, Pool.Size));
        // Executed in order, frame 0 sets (300, 0) and frame 1 replaces it with (0, -300). A reset
        // drops both before they run, so the direction stays zero.
        Assert.Equal(reset ? FVector2.zero : new FVector2(FScalar.zero, FScalar.FromRaw(-300)), movement.Dir);
    }

    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_frame_uploads_the_move_then_the_entries_only_in_a_connected_multi_player_run_and_its_actions_apply_either_way(bool multi, bool connected, int uploads)
    {
        var w = World(multi);
        w.Uplink.Hero(LocalRole);
        var other = w.Uplink.Hero(OtherRole);
        // Queues an interface entry, so that the frame has something to upload after the move.
        w.Uplink.GameDL.SendRevive();
        if (!connected)
        {
            Client.DungeonLink.GameWorldClient.Instance.Close();
        }

        w.Feed.MergeServerFrames(FeedWorld.Packet((0, [MoveOf(OtherRole, 300, 0)])));
        w.Feed.LockstepTick();

        Assert.Equal(uploads, w.Uplink.Link.Sent.Count);
        // Take(uploads) cuts the expected list to nothing for the two cases that upload nothing,
        // so one assertion covers the order and the absence.
        Assert.Equal(new[] { HeroActionType.Move, HeroActionType.Uiinterface }.Take(uploads), w.Uplink.Link.Sent.Select(a => a.ActionType));
        Assert.Equal(FScalar.FromRaw(300), other.GetComponent<LMovement>()!.Dir.x);
    }

    // The clicking client's upload, relayed by the server under its role, is what the other client merges.
    [Fact]
    public void A_revive_clicked_on_one_client_revives_it_there_in_the_next_frame_and_on_the_other_a_frame_after_the_relay()
    {
        var w = World(multi: true);
        var own = w.Uplink.Hero(LocalRole, hp: 0);
        var other = w.Uplink.Hero(OtherRole, hp: 0);
        own.Life!.Die();
        other.Life!.Die();

        // The click is queued and not applied: the hero is still dead until a tick executes the
        // frame that carries it.
        w.Uplink.GameDL.AddLocalUIAction((int)UiInterfaceType.Revive, null);
        Assert.True(own.Life.IsDead);
        w.Feed.LockstepTick();

        Assert.Equal((false, true), (own.Life.IsDead, other.Life.IsDead));
        var uploaded = Assert.Single(w.Uplink.UploadedTexts());
        Assert.Equal("[[6]]", uploaded);

        // Merging alone changes no hero. The relayed text waits in the local frame until the next
        // tick, hence the assertion between the two calls.
        w.Feed.MergeServerFrames(FeedWorld.Packet((0, [EntriesOf(OtherRole, uploaded)])));
        Assert.True(other.Life.IsDead);
        w.Feed.LockstepTick();

        // The click left once; what follows is the revived hero's own HP report.
        Assert.False(other.Life.IsDead);
        Assert.Equal(["[[6]]", "[[0,100]]"], w.Uplink.UploadedTexts());
    }

    [Fact]
    public void One_frame_runs_execute_recycle_world_after_frame_tasks_and_clock_in_that_order()
    {
        var w = World(multi: true);
        w.Uplink.Hero(LocalRole);
        w.Uplink.Hero(OtherRole);
        w.Uplink.GameDL.SendRevive();
        // One row per observed point: its name, the clock, whether the local frame was already
        // emptied, how often the scripts' hook has run, and how many actions were uploaded.
        var road = new List<(string Point, int Clock, bool Recycled, long Hooks, int Uploads)>();
        void Note(string point) => road.Add((point, LTime.frameIndex, w.LocalFrame.HeroActions.Count == 0,
            w.Uplink.Actors.Scripts.Lua<long>("SystemEntry.ticks"), w.Uplink.Link.Sent.Count));
        // The merged "[[3,5]]" entry raises this message when it executes, which makes the
        // listener a probe inside the execute step.
        Callback<int, int> onExecute = (role, value) => Note("execute");
        new LGameObject("probe").AddComponent<RoadProbe>().Frame = () => Note("world");
        LTaskManager.Instance.TickTask(() =>
        {
            Note("tasks");
            return true;
        });
        w.Feed.MergeServerFrames(FeedWorld.Packet((0, [EntriesOf(OtherRole, "[[3,5]]")])));
        long hooks = w.Uplink.Actors.Scripts.Lua<long>("SystemEntry.ticks");
        Messenger<int, int>.AddListener("Multi_ChoiceLingFu", onExecute);
        // The messenger is static, so a listener left behind by a failing tick would be called in
        // later tests.
        try
        {
            w.Feed.LockstepTick();
        }
        finally
        {
            Messenger<int, int>.RemoveListener("Multi_ChoiceLingFu", onExecute);
        }

        // Both uploads are done before execution. The frame is emptied between execute and the
        // world update, the scripts' hook runs between the world and the tasks (hooks + 1), and
        // the clock still reads 0 at all three points; it becomes 1 after them.
        Assert.Equal([("execute", 0, false, hooks, 2), ("world", 0, true, hooks, 2), ("tasks", 0, true, hooks + 1, 2)], road);
        Assert.Equal((1, 1), (LTime.frameIndex, w.Feed.LocalFrameIndex));
        Assert.Empty(w.KitLog);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void After_each_frame_a_playing_dungeon_s_machine_advances_once_and_the_scripts_hook_runs_either_way(bool play, int updates)
    {
        var w = World();
        var dungeon = new CountingDungeon();
        // Init comes first because it makes the state machine that Play later switches. The room
        // then needs the world's game component, since a frame fails without one.
        Assert.True(dungeon.Init(new DungeonSetting { Name = "D", Stages = [new DungeonStageSetting()] }));
        var room = dungeon.AddRoom<DungeonRoom>("R", new DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        room.GameDL = w.Uplink.GameDL;
        dungeon.CurrentRoom = room;
        w.Feed.CurrentDungeon = dungeon;
        if (play)
        {
            dungeon.Play();
        }

        long hooks = w.Uplink.Actors.Scripts.Lua<long>("SystemEntry.ticks");
        for (int i = 0; i < 3; i++)
        {
            w.Feed.LockstepTick();
        }

        // A dungeon that was not played has entered no state, so its counter stays 0, while the
        // scripts' hook still counts 3.
        Assert.Equal((updates, hooks + 3), (dungeon.Counter.Updates, w.Uplink.Actors.Scripts.Lua<long>("SystemEntry.ticks")));
        Assert.Empty(w.KitLog);
    }

    [Fact]
    public void Lua_s_generator_drawn_in_a_frame_raises_and_the_frame_loop_logs_it()
    {
        var w = World();
        var scripts = w.Uplink.Actors.Scripts;
        // Replaces the scripts' after-frame hook with one that draws from Lua's own generator,
        // whose results would differ between clients.
        scripts.Scripts.DoString("function SystemEntry:GameDLUpdate() self.drawn = math.random(1, 6) end");

        w.Feed.LockstepTick();

        Assert.StartsWith("LockStepManager.Update failed, frameIndex = 0, error = ", w.KitLog[0]);
        Assert.All(w.KitLog, line => Assert.Contains("math.random is not deterministic", line));
        // The failed frame still counts: the clock moves on to 1. Outside the simulation the same
        // draw is allowed and returns an integer.
        Assert.Equal(1, LTime.frameIndex);
        Assert.IsType<long>(scripts.Scripts.DoString("return math.random(1, 6)")![0]);
    }

    [Fact]
    public void Frames_without_a_current_room_s_game_component_fail_by_name_and_still_recycle()
    {
        var w = World();
        w.Uplink.Room.GameDL = null;

        // Called directly, the local path throws to its caller; the same lack inside the frame
        // loop is logged instead, as the next steps show.
        Assert.Contains("needs the current room's game component", Assert.Throws<InvalidOperationException>(w.Feed.PushLocalFrames).Message);
        w.Feed.PushServerFrames(FeedWorld.Packet((0, [MoveOf(OtherRole, 300, 0)])));
        // Read after the push, so it includes the queued frame; one less afterwards proves that a
        // failing execution still recycles it.
        int inUse = Pool.InUsingCount;
        w.RunFrames();

        Assert.StartsWith("ExecuteSyncFrame failed, frameIndex = 0, error = OnExecuteSyncFrame needs", w.KitLog[0]);
        Assert.Equal(inUse - 1, Pool.InUsingCount);
    }

    [Fact]
    public void The_local_path_allocates_nothing_per_tick()
    {
        var w = World();
        w.Uplink.Hero(LocalRole);
        w.Uplink.GameDL.DirX = FScalar.half;
        // A hundred warm-up ticks let pools and buffers grow and code get compiled before anything
        // is measured.
        for (int i = 0; i < 100; i++)
        {
            w.Feed.LockstepTick();
        }

        // The quietest of a few windows: a background service of the runtime may allocate on this thread once.
        long quietest = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                w.Feed.LockstepTick();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // 100 warm-up ticks and 4 windows of 50 make 300, so the measured ticks did produce frames
        // and the zero is not that of an idle loop.
        Assert.Equal(300, w.Feed.LocalFrameIndex);
        Assert.Empty(w.KitLog);
    }

    /// <summary>A run whose machine has one state that counts its updates.</summary>
    private sealed class CountingDungeon : Client.Dungeon.Run.Dungeon
    {
        public CountingState Counter { get; } = new() { Name = "counting" };

        protected override bool OnInit()
        {
            Fsm = new DungeonFSM(this);
            Fsm.AllNodes.Add(Counter);
            // The state is added to the node list by hand, so its owner is set by hand too.
            Counter.OwnerGraph = Fsm;
            return true;
        }

        /// <summary>
        /// Enters the state by name, so the name given to Counter is the key of the lookup.
        /// </summary>
        protected override void OnPlay() => Fsm!.ChangeState(Counter.Name);
    }

    private sealed class CountingState : FSMState
    {
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;
    }

    private sealed class RoadProbe : LBehavior
    {
        /// <summary>
        /// Set after AddComponent has made the probe; while it is null an update does nothing.
        /// </summary>
        public Action? Frame { get; set; }

        public override void Update() => Frame?.Invoke();
    }
}
