/*
 * Drives the dungeon state machine through the states around a room: linking, loading, play, room
 * settlement, room choice and dungeon settlement. A test fills the blackboard, enters a state by
 * name through RoomFlowWorld, runs some updates and then checks the state name, the blackboard,
 * the log and the recorded events. The blackboard carries data between states: the next-room
 * values feed loading and play, and IsFinished leads to the dungeon settlement. The Play helper
 * skips linking and loading, so tests that use it set any next-room values they need themselves.
 */
using Client.Combat;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Ui;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

[Collection(ScriptCollection.Name)]
public sealed class RoomFlowTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly RoomFlowWorld world = new(bundles);

    private DungeonBlackboard Blackboard => world.Blackboard;

    public void Dispose() => world.Dispose();

    [Fact]
    public void Linking_gives_each_neighbour_its_room_s_look_or_that_of_a_known_surprise_behind_it()
    {
        // Surprise 5 is the only one these lines define. The left side therefore takes its look,
        // while the top side with unknown surprise 6 falls back to room B's look and the bottom
        // side with 0 keeps room A's.
        world.Scripts.Run("Surprises[5] = { Id = 5, EntranceAssetBundleName = 'e/s', EntranceAssetName = 'es', EntranceMarkerSprite = 'ms' }");
        (Blackboard.NNBottomRoomName, Blackboard.NNBottomRoomSurpriseId) = ("A", 0);
        (Blackboard.NNLeftRoomName, Blackboard.NNLeftRoomSurpriseId) = ("B", 5);
        (Blackboard.NNTopRoomName, Blackboard.NNTopRoomSurpriseId) = ("B", 6);
        // The right side has no neighbour, so this stale value must be blanked by linking instead
        // of surviving into the next room.
        Blackboard.NNRightEntranceAssetName = "left over";
        // Linking hands over to loading, which looks this name up on entry; an unknown name would
        // send the run to the dungeon settlement before the state could be checked.
        Blackboard.NextRoomName = "A";

        world.Enter(RunDungeon.LinkRoomFSMStateName);
        world.Update();

        Assert.Equal(("e/a", "ea", "ma"), (Blackboard.NNBottomEntranceAssetBundleName, Blackboard.NNBottomEntranceAssetName, Blackboard.NNBottomEntranceMarkerSprite));
        Assert.Equal(("e/s", "es", "ms"), (Blackboard.NNLeftEntranceAssetBundleName, Blackboard.NNLeftEntranceAssetName, Blackboard.NNLeftEntranceMarkerSprite));
        Assert.Equal(("e/b", "eb", "mb"), (Blackboard.NNTopEntranceAssetBundleName, Blackboard.NNTopEntranceAssetName, Blackboard.NNTopEntranceMarkerSprite));
        Assert.Equal(("", "", ""), (Blackboard.NNRightEntranceAssetBundleName, Blackboard.NNRightEntranceAssetName, Blackboard.NNRightEntranceMarkerSprite));
        Assert.Equal(RunDungeon.LoadRoomFSMStateName, world.StateName);
        Assert.Equal("LoadingProgress " + StringsMgr.GetString("LinkRoomFSMState"), world.Events[0]);
    }

    [Fact]
    public void A_neighbour_without_room_record_stops_the_run_after_the_sides_before_it_are_linked()
    {
        (Blackboard.NNBottomRoomName, Blackboard.NNLeftRoomName, Blackboard.NNTopRoomName) = ("A", "nowhere", "B");
        // Only serves the error text, which must report the current stage. The sides are linked
        // bottom, left, top: bottom gets e/a, left fails on "nowhere", and top stays blank
        // although room B exists.
        Blackboard.CurrentStageIndex = 2;

        world.Enter(RunDungeon.LinkRoomFSMStateName);
        world.Update();

        Assert.True(world.Log.Contains(LogLevel.Error, "Can't find room [nowhere] in stage [2]"));
        Assert.Equal(("e/a", ""), (Blackboard.NNBottomEntranceAssetBundleName, Blackboard.NNTopEntranceAssetBundleName));
        Assert.True(Blackboard.IsFinished);
        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, world.StateName);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Linking_uploads_the_progress_with_the_local_player_s_record_unless_the_run_is_settled(bool settled, long uploads)
    {
        // The script stub stores the id of each upload, so the table's length is the number of
        // calls. Init follows because the manager has to bind to this new table.
        world.Scripts.Run("Uploads = {} LuaDungeonManager = {} function LuaDungeonManager:UploadDungeonProgress(id, hero) Uploads[#Uploads + 1] = id end");
        DungeonManager.Instance.Init();
        // The role name is what singles out the local player's record among the heroes, so it has
        // to match one of the keys added below.
        Client.Player.Player.me.RoleName = "me";
        world.Dungeon.AllHeroes.Add("other", new SHero());
        world.Dungeon.AllHeroes.Add("me", new SHero());
        Blackboard.IsSettled = settled;

        world.Enter(RunDungeon.LinkRoomFSMStateName);

        Assert.Equal(uploads, world.Scripts.Lua("#Uploads"));
        // With no upload the script list has no first element and the read gives null; otherwise
        // it holds the dungeon id 7.
        Assert.Equal(uploads == 0 ? null : 7L, world.Scripts.Lua("Uploads[1]"));
    }

    /// <summary>
    /// NeedsMonsters depends on the type alone, so it is asked directly without entering the state.
    /// What a room without monsters does to a run is shown by the test after this one.
    /// </summary>
    [Theory]
    [InlineData(DungeonType.Normal, true)]
    [InlineData(DungeonType.DuJie, true)]
    [InlineData(DungeonType.Master, true)]
    [InlineData(DungeonType.SoloWorldBoss, false)]
    [InlineData(DungeonType.TowerClimbing, true)]
    [InlineData(DungeonType.TowerWatching, true)]
    [InlineData(DungeonType.Pvp, false)]
    [InlineData(DungeonType.SoloFamilyBoss, false)]
    [InlineData(DungeonType.UnrealGate, true)]
    [InlineData(DungeonType.RpgFight, true)]
    [InlineData(DungeonType.FamilyPvp, false)]
    [InlineData(DungeonType.NumberGate, false)]
    [InlineData(DungeonType.Reserved1, false)]
    public void Only_the_dungeon_types_of_fought_rooms_need_monsters_in_every_room(DungeonType type, bool needs) =>
        Assert.Equal(needs, LoadRoomFSMState.NeedsMonsters(type));

    /// <summary>
    /// A room counts as peopled when monsters are born by wave, time or region. Death-triggered
    /// births and plain region monsters do not count on their own, and the run then goes to the
    /// dungeon settlement instead of staying in loading.
    /// </summary>
    [Theory]
    [InlineData("WaveBornMonsters = { { Wave = 1, BornSetting = {} } }", true)]
    [InlineData("TimeBornMonsters = { { Time = 1, BornSetting = {} } }", true)]
    [InlineData("RegionBornMonsters = { { Name = 'r', BornSetting = {} } }", true)]
    [InlineData("DeathTriggerMonsters = { { DeathTrigger = 'g', BornSetting = {} } }", false)]
    [InlineData("RegionMonsters = { { Name = 'r' } }", false)]
    [InlineData("", false)]
    public void Only_wave_time_and_region_born_monsters_people_a_room(string monsters, bool loads)
    {
        // A room needs two entries under one name: the script record read here and the run's own
        // room object added below. With only one of them loading would fail for another reason.
        world.Scripts.Run($"Rooms.E = {{ Name = 'E', {monsters} }}");
        Blackboard.NextRoomName = "E";
        world.Dungeon.AllRooms.Add("E", DungeonRoom.Create<DungeonRoom>(world.Dungeon, "E", new PlayRoomFSMState(), new DungeonRoomSetting()));

        world.Enter(RunDungeon.LoadRoomFSMStateName);

        Assert.Equal(loads, world.Log.Contains(LogLevel.Info, "DungeonRoomE initialized."));
        Assert.Equal(!loads, world.Log.Contains(LogLevel.Error, "D7 room:E has no monsters."));
        Assert.Equal(loads ? RunDungeon.LoadRoomFSMStateName : RunDungeon.SettleDungeonFSMStateName, world.StateName);
    }

    /// <summary>
    /// Entering the state makes the room current, initialises it and resets the room clock from 40
    /// to 0. The first update only marks the room loaded; play must wait until the scene has become
    /// the room's Forward, and the update after that enters the room's own state.
    /// </summary>
    [Fact]
    public void Loading_makes_the_next_room_current_built_and_reset_and_plays_it_once_its_scene_is_converted()
    {
        using var scenes = new RoomScenes();
        Blackboard.NextRoomName = "A";
        Blackboard.RoomTimeTick = 40;

        world.Enter(RunDungeon.LoadRoomFSMStateName);

        var room = world.Dungeon.CurrentRoom!;
        Assert.Equal(("A", true, 0), (room.Name, room.IsInit, Blackboard.RoomTimeTick));
        world.Update();
        Assert.Equal((true, RunDungeon.LoadRoomFSMStateName), (Blackboard.IsRoomLoaded, world.StateName));
        // The scene arrives over several steps, so the test pumps until Forward is set instead of
        // assuming a number of updates.
        scenes.RunUntil(() => room.Forward is not null);
        Assert.Equal([1], room.RoomBlackboard!.BornPoints.Keys);
        world.Update();
        Assert.Same(room.RoomFSMState, world.Dungeon.Fsm!.CurrentState);
    }

    /// <summary>
    /// The first two rows have an asset manager and a request that fails, for a missing bundle and
    /// for a path that climbs out with "..". The third has no manager, so no request is made and a
    /// different error is logged. All three errors name the bundle.
    /// </summary>
    [Theory]
    [InlineData(true, "rooms/missing", "Load room scene flow of bundle rooms/missing failed")]
    [InlineData(true, "../rooms/flow", "Load room scene flow of bundle ../rooms/flow failed")]
    [InlineData(false, "rooms/flow", "room scene flow of bundle rooms/flow cannot be requested: there is no asset manager")]
    public void A_room_whose_scene_cannot_be_loaded_stops_the_run_with_the_bundle_named(bool withResources, string bundle, string error)
    {
        using var scenes = withResources ? new RoomScenes() : null;
        // Room A's monsters are borrowed so that loading gets past the monster check and the scene
        // is the only thing that can fail.
        world.Scripts.Run($"Rooms.M = {{ Name = 'M', MapAssetBundleName = '{bundle}', MapAssetName = 'flow', TimeBornMonsters = Rooms.A.TimeBornMonsters }}");
        world.Dungeon.AllRooms.Add("M", DungeonRoom.Create<DungeonRoom>(world.Dungeon, "M", new PlayRoomFSMState(), new DungeonRoomSetting()));
        Blackboard.NextRoomName = "M";
        world.Enter(RunDungeon.LoadRoomFSMStateName);

        world.Update();
        // The first update lets the state start the load, this waits until the request has failed,
        // and the second update lets the state notice it. Without a manager there is nothing to
        // wait for and the step is skipped.
        scenes?.RunUntil(() => world.DL.mapRequest is { IsFailed: true });
        world.Update();

        Assert.True(world.Log.Contains(LogLevel.Error, error));
        Assert.True(Blackboard.IsFinished);
        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, world.StateName);
    }

    /// <summary>
    /// Each row fails one step later than the one before. "elsewhere" has no room record, C has a
    /// record but no room in the run, and Broken has both but its OnInit returns false.
    /// </summary>
    [Theory]
    [InlineData("elsewhere", "Can't find room [elsewhere] in stage [0]")]
    [InlineData("C", "Change to room C failed.")]
    [InlineData("Broken", "Init room Broken failed.")]
    public void A_room_that_cannot_be_made_current_or_built_stops_the_run(string roomName, string error)
    {
        world.Scripts.Run("Rooms.C = Rooms.A Rooms.Broken = Rooms.A");
        world.Dungeon.AllRooms.Add("Broken", DungeonRoom.Create<FailingRoom>(world.Dungeon, "Broken", new PlayRoomFSMState(), new DungeonRoomSetting()));
        Blackboard.NextRoomName = roomName;
        world.DL.CurrentDungeonId = 7;

        world.Enter(RunDungeon.LoadRoomFSMStateName);

        Assert.True(world.Log.Contains(LogLevel.Error, error));
        // No update has run yet, so the failure passes through to the dungeon settlement within
        // the one Enter call, and the dungeon id is already back to -1.
        Assert.Equal((true, RunDungeon.SettleDungeonFSMStateName, -1), (Blackboard.IsFinished, world.StateName, world.DL.CurrentDungeonId));
        Assert.Contains("SettleDungeonEntered 7", world.Events);
        // One update in the settlement is enough to drop the run, because the failure has set
        // IsFinished.
        world.Update();
        Assert.Null(world.DL.CurrentDungeon);
    }

    // The player reads the settlement before the run ends: a settled run stays, simulating nothing, while its
    // settlement window is on the way or shows, and ends once the player has closed it.
    [Theory]
    [InlineData(eUIState.Closed, false)]
    [InlineData(eUIState.WaitingForLoad, true)]
    [InlineData(eUIState.Opened, true)]
    public void A_settled_run_holds_while_its_settlement_window_loads_or_shows_and_ends_once_it_is_closed(eUIState window, bool holds)
    {
        UIManager.Instance.OnConfigLoad("systemopen", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "systemopen.txt")));
        var settlement = UIManager.Instance.GetOrAddUIInfo("UISettle")!;
        Blackboard.IsFinished = true;
        world.Enter(RunDungeon.SettleDungeonFSMStateName);
        // Set after entering the settlement, so that the updates see exactly the window state
        // under test, whatever entry did to it.
        settlement.OpenState = window;
        try
        {
            world.Update(3);
            // Read before the window is closed: with Closed the run has already ended within the
            // three updates, while with the other two it is still there.
            var held = world.DL.CurrentDungeon is not null;
            settlement.OpenState = eUIState.Closed;
            world.Update();

            Assert.Equal(holds, held);
            Assert.Null(world.DL.CurrentDungeon);
        }
        finally
        {
            // The window record belongs to the UIManager singleton, so it is put back to closed
            // even when an assertion fails, or later settlements would be held up.
            settlement.OpenState = eUIState.Closed;
        }
    }

    [Theory]
    [InlineData(RunDungeon.LinkRoomFSMStateName)]
    [InlineData(RunDungeon.LoadRoomFSMStateName)]
    [InlineData(RunDungeon.SettleRoomFSMStateName)]
    public void The_server_s_forced_close_stops_the_run_between_rooms(string stateName)
    {
        Blackboard.NextRoomName = "A";
        world.Enter(stateName);

        // No update follows: the event itself moves the run to the dungeon settlement from each of
        // these three states.
        world.Dungeon.OnDungeonEvent(DungeonEvent.ForceClose, null);

        Assert.True(world.Log.Contains(LogLevel.Info, "Force stop dungeon."));
        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, world.StateName);
    }

    [Fact]
    public void The_forced_close_during_play_only_logs()
    {
        Play("A");

        // A room in play does not react as the states between rooms do: the state stays A and
        // IsFinished stays false, so nothing later ends the run because of this event.
        world.Dungeon.OnDungeonEvent(DungeonEvent.ForceClose, null);

        Assert.Equal("A", world.StateName);
        Assert.False(Blackboard.IsFinished);
    }

    /// <summary>
    /// Each next-room value goes to its current-room counterpart and is then reset: names to blank,
    /// directions, points and stage to -1, the surprise id to 0. NextRoomIsFinal is the exception
    /// and stays true, because the playing room still reads it to decide whether it may move on.
    /// </summary>
    [Fact]
    public void Entering_play_moves_the_next_room_values_to_the_current_room_and_clears_the_next_room()
    {
        var random = new RoomRandomSetting { Name = "A" };
        (Blackboard.NextRoomName, Blackboard.NextRoomRandomSetting, Blackboard.NextRoomEntranceTelePoint) = ("A", random, 3);
        (Blackboard.NextRoomEntranceDirection, Blackboard.NextRoomStageIndex, Blackboard.NextRoomIsFinal) = (2, 0, true);
        (Blackboard.CurrentRoomExitDirection, Blackboard.CurrentRoomExitTelePoint, Blackboard.IsLastRoomPassed) = (1, 4, true);

        var room = Play("A");

        Assert.Equal(("A", random, 3, 2, 0), (Blackboard.CurrentRoomName, Blackboard.CurrentRoomRandomSetting, Blackboard.CurrentRoomEntranceTelePoint, Blackboard.CurrentRoomEntranceDirection, Blackboard.CurrentRoomStageIndex));
        Assert.Equal(("", null, -1, -1, -1, 0), (Blackboard.NextRoomName, Blackboard.NextRoomRandomSetting, Blackboard.NextRoomEntranceTelePoint, Blackboard.NextRoomEntranceDirection, Blackboard.NextRoomStageIndex, Blackboard.NextRoomSurpriseId));
        Assert.Equal((-1, -1, false, true), (Blackboard.CurrentRoomExitDirection, Blackboard.CurrentRoomExitTelePoint, Blackboard.IsLastRoomPassed, Blackboard.NextRoomIsFinal));
        // The room gets the very factor object of stage 0, not an equal copy, hence Same rather
        // than Equal.
        Assert.Same(world.Dungeon.Setting!.Stages[0].AttribFactors[0], room.RoomBlackboard!.AttribFactor);
        Assert.True(room.IsPlaying && LockStepManager.isRunning && Blackboard.IsRoomPlayed);
    }

    [Fact]
    public void A_played_room_s_play_state_does_not_advance_again()
    {
        Blackboard.NextRoomName = "A";
        Play("A");
        Blackboard.NextRoomName = "B";
        // Passing through another state makes the second Enter a real re-entry of A's state.
        world.Enter(RunDungeon.ChooseRoomFSMStateName);

        world.Enter("A");

        // Had the next-room values been moved again, B would be the current room and the next name
        // blank.
        Assert.Equal(("A", "B"), (Blackboard.CurrentRoomName, Blackboard.NextRoomName));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(0, false)]
    public void A_surprise_id_of_0_leaves_the_room_without_surprise(int surpriseId, bool surprised)
    {
        world.Scripts.Run("Surprises[4] = { Id = 4 }");
        // A leftover from an earlier room. With id 0 it has to be cleared, and with id 4 replaced;
        // keeping 9 would fail both rows.
        Blackboard.CurrentRoomSurpriseSetting = new SurpriseSetting { Id = 9 };
        (Blackboard.NextRoomName, Blackboard.NextRoomSurpriseId) = ("A", surpriseId);

        Play("A");

        Assert.Equal(surprised ? 4 : null, Blackboard.CurrentRoomSurpriseSetting?.Id);
    }

    /// <summary>
    /// Stage and pass are list indexes into the factors 3, 4, 5. Stage 0 with pass 2 gives 5, pass
    /// 3 is past the end and gives one, and stages 1 and -1 do not exist and also give one instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(0, 2, 5)]
    [InlineData(0, 3, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(-1, 0, 1)]
    public void The_room_pass_takes_its_stage_s_factor_and_one_past_the_end_of_the_list(int stage, int pass, int hp)
    {
        var setting = new DungeonSetting
        {
            Stages = [new DungeonStageSetting { AttribFactors = [.. new[] { 3, 4, 5 }.Select(f => new StageClearAttribFactor { Hp = new Fraction(f * 10000) })] }],
        };

        var factor = PlayRoomFSMState.AttribFactorOf(setting, stage, pass);

        // A Fraction is built from ten-thousandths here, so 3 is written as 30000 and one as
        // 10000.
        Assert.Equal(new Fraction(hp * 10000), factor.Hp);
        // The test's factors set only Hp, so Attack must read as one in every row, whether a
        // factor was found or not.
        Assert.Equal(Fraction.One, factor.Attack);
    }

    /// <summary>
    /// A finished room settles once it is passed, unless it has a manual exit or is the final one;
    /// those two wait for the run to finish. A finished room that is waiting counts no frames. The
    /// last row shows that a finished run alone is not enough: the unfinished room stays and counts
    /// 3 frames, but its tree is no longer ticked.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, 3, 3, false)]
    [InlineData(true, false, true, false, false, 0, 0, true)]
    [InlineData(true, false, false, false, false, 0, 0, false)]
    [InlineData(true, true, true, false, false, 0, 0, false)]
    [InlineData(true, true, true, false, true, 0, 0, true)]
    [InlineData(true, false, true, true, false, 0, 0, false)]
    [InlineData(true, false, true, true, true, 0, 0, true)]
    [InlineData(false, false, false, false, true, 3, 0, false)]
    public void A_room_moves_on_only_when_finished_and_passed_or_when_the_run_is_finished(
        bool roomFinished, bool manualExit, bool passed, bool final, bool runFinished, int frames, int ticks, bool settles)
    {
        var room = Play("A");
        var tree = new CountingTree();
        ((PlayRoomFSMState)room.RoomFSMState!).InnerGraph = tree;
        // The tree is swapped in after the state was entered, so nobody else starts it.
        tree.StartGraph();
        // The flags are set only after Play, because entering play resets IsLastRoomPassed to
        // false and would wipe the value of the row.
        var roomBlackboard = room.RoomBlackboard!;
        (roomBlackboard.IsFinished, roomBlackboard.IsManualExit) = (roomFinished, manualExit);
        (Blackboard.IsLastRoomPassed, Blackboard.NextRoomIsFinal, Blackboard.IsFinished) = (passed, final, runFinished);

        // Stops as soon as the room is left, so rows that settle do not go on updating the
        // settlement state.
        for (int i = 0; i < 3 && world.StateName == "A"; i++)
        {
            world.Update();
        }

        Assert.Equal((frames, ticks), (room.FrameCounter, tree.Ticks));
        Assert.Equal(settles ? RunDungeon.SettleRoomFSMStateName : "A", world.StateName);
    }

    /// <summary>
    /// The exception does not leave the update: it is logged on two levels, the frame counter still
    /// advances and the tree is ticked again on the next frame.
    /// </summary>
    [Fact]
    public void A_tree_that_throws_loses_its_frame_and_play_goes_on()
    {
        var room = Play("A");
        var tree = new CountingTree { Throws = true };
        ((PlayRoomFSMState)room.RoomFSMState!).InnerGraph = tree;
        tree.StartGraph();

        world.Update(2);

        Assert.Equal((2, 2), (room.FrameCounter, tree.Ticks));
        Assert.True(world.Log.Contains(LogLevel.Exception, "tree fault"));
        Assert.True(world.Log.Contains(LogLevel.Error, "tree fault"));
        Assert.Equal("A", world.StateName);
    }

    /// <summary>
    /// The room's MpAdd is added to the player's MP and the sum is clamped: 90 + 30 = 120 becomes
    /// 100, 20 - 50 = -30 becomes 0, and 60 - 50 = 10 is kept.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 100)]
    [InlineData(90, 0, 90)]
    [InlineData(40, 30, 70)]
    [InlineData(20, -50, 0)]
    [InlineData(60, -50, 10)]
    public void Leaving_play_gives_the_local_player_s_record_the_room_s_MP_up_to_the_maximum_and_not_below_0(long mp, int mpAdd, long expected)
    {
        Client.Player.Player.me.RoleName = "me";
        var mine = new SHero { Life = new SLife { Mp = mp } };
        // Starts with the same MP as the local player and must end with it unchanged, which shows
        // that only the record under the role name is touched.
        var other = new SHero { Life = new SLife { Mp = mp } };
        world.Dungeon.AllHeroes.Add("me", mine);
        world.Dungeon.AllHeroes.Add("other", other);
        world.Dungeon.AllRooms["A"].Setting.MpAdd = mpAdd;
        Play("A");

        // Leaving the play state is what applies the gain, so no update is needed.
        world.Enter(RunDungeon.SettleRoomFSMStateName);

        Assert.Equal((expected, mp), (mine.Life.Mp.Value, other.Life.Mp.Value));
    }

    [Fact]
    public void Settling_a_played_room_tears_it_down_marks_its_sole_entry_and_changes_state_on_the_fifth_update()
    {
        // This entry goes in front and differs from the played room's name in case. It must stay
        // unmarked, while the stage's own entry, now at index 1, is marked as entered.
        world.Dungeon.Setting!.Stages[0].Rooms.Insert(0, new RoomRandomSetting { Name = "a", Sole = 0 });
        Blackboard.NextRoomName = "A";
        var room = Play("A");
        // Set after Play, since entering play blanks it; with no next name the settlement would
        // end the run instead of going on to room choice.
        Blackboard.NextRoomName = "B";

        world.Enter(RunDungeon.SettleRoomFSMStateName);

        // The teardown is complete as soon as the settlement is entered; the updates below only
        // wait before the state changes.
        Assert.False(room.IsPlaying || LockStepManager.isRunning);
        Assert.Null(world.Dungeon.CurrentRoom);
        Assert.Null(room.Forward);
        Assert.Equal([false, true], world.Dungeon.Setting.Stages[0].Rooms.Select(r => r.SoleEntered));
        Assert.Equal(["LoadingProgress " + StringsMgr.GetString("SettleRoomFSMState"), "ChangeLoadingShow True", "SettleRoom"], world.Events);
        world.Update(4);
        Assert.Equal(RunDungeon.SettleRoomFSMStateName, world.StateName);
        world.Update();
        Assert.Equal(RunDungeon.ChooseRoomFSMStateName, world.StateName);
        // The played, linked and loaded flags are cleared for the next room's cycle, while the
        // flag of the settlement itself stays set.
        Assert.False(Blackboard.IsRoomPlayed || Blackboard.IsLinkRoomEntered || Blackboard.IsRoomLoaded);
        Assert.True(Blackboard.IsSettleRoomEntered);
    }

    [Fact]
    public void Entering_the_settlement_again_in_one_cycle_changes_state_on_the_next_update()
    {
        Blackboard.NextRoomName = "B";
        world.Enter(RunDungeon.SettleRoomFSMStateName);
        // Four updates are one short of the change, so the first settlement is left before it is
        // done.
        world.Update(4);
        world.Enter(RunDungeon.ChooseRoomFSMStateName);
        // No room has been played in this test, so the flag is set by hand.
        Blackboard.IsRoomPlayed = true;

        world.Enter(RunDungeon.SettleRoomFSMStateName);
        // One update suffices this time: the five-update wait applies to the first entry of a
        // cycle and is not repeated.
        world.Update();

        Assert.Equal(RunDungeon.ChooseRoomFSMStateName, world.StateName);
    }

    /// <summary>
    /// A usable next name leads to room choice unless the next room is final or the run is
    /// finished. A blank name is reported as an error and ends the run, but in the last row the
    /// final flag decides first, so the blank name is not reported.
    /// </summary>
    [Theory]
    [InlineData("B", false, false, RunDungeon.ChooseRoomFSMStateName, false)]
    [InlineData("B", true, false, RunDungeon.SettleDungeonFSMStateName, false)]
    [InlineData("B", false, true, RunDungeon.SettleDungeonFSMStateName, false)]
    [InlineData(" ", false, false, RunDungeon.SettleDungeonFSMStateName, true)]
    [InlineData("", true, false, RunDungeon.SettleDungeonFSMStateName, false)]
    public void The_room_settlement_goes_on_to_room_choice_or_to_the_dungeon_settlement(string next, bool final, bool finished, string state, bool invalid)
    {
        (Blackboard.NextRoomName, Blackboard.NextRoomIsFinal, Blackboard.IsFinished) = (next, final, finished);

        world.Enter(RunDungeon.SettleRoomFSMStateName);
        // Five updates, because the settlement changes state only on the fifth.
        world.Update(5);

        Assert.Equal(state, world.StateName);
        Assert.Equal(invalid, world.Log.Contains(LogLevel.Error, "Invalid NextRoomName."));
    }

    [Fact]
    public void DuJie_rooms_settle_without_the_loading_show()
    {
        // The dungeon type is chosen when the world is built, so this test needs its own. The Play
        // helper works on the shared field, so its steps are repeated here by hand.
        using var dujie = new RoomFlowWorld(bundles, DungeonType.DuJie);
        dujie.Blackboard.NextRoomName = "A";
        dujie.Current("A").Forward = dujie.Scene();
        dujie.Enter("A");

        dujie.Enter(RunDungeon.SettleRoomFSMStateName);

        Assert.Contains("SettleRoom", dujie.Events);
        Assert.DoesNotContain(dujie.Events, e => e.StartsWith("ChangeLoadingShow"));
    }

    [Fact]
    public void The_dungeon_settlement_clears_the_dungeon_id_before_it_announces_the_old_one_and_drops_the_run_once_finished()
    {
        var host = GameClientDL.Instance;
        host.CurrentDungeonId = 7;
        // Starts at a value that is neither the old id nor -1, so a message that never arrives
        // would fail the assertion.
        int seenId = 0;
        // The listener ignores the id it is sent and reads the host's, because the test is about
        // what other code sees at the moment of the announcement: already -1, although the message
        // still carries 7.
        Client.Core.Messenger.Callback<int> listener = _ => seenId = host.CurrentDungeonId;
        Client.Core.Messenger.Messenger<int>.AddListener("SettleDungeonEntered", listener);
        var hero = new SHero { Life = new SLife() };
        world.Dungeon.AllHeroes.Add("me", hero);
        host.CurrentDungeon = world.Dungeon;
        try
        {
            world.Enter(RunDungeon.SettleDungeonFSMStateName);
            world.Update(2);
            // Two updates leave the run in place while IsFinished is false; setting it lets the
            // next update drop the run.
            Assert.Same(world.Dungeon, host.CurrentDungeon);
            Blackboard.IsFinished = true;
            world.Update();
        }
        finally
        {
            Client.Core.Messenger.Messenger<int>.RemoveListener("SettleDungeonEntered", listener);
        }

        Assert.Equal((-1, -1), (seenId, host.CurrentDungeonId));
        Assert.Contains("SettleDungeonEntered 7", world.Events);
        Assert.Empty(world.Dungeon.AllHeroes);
        Assert.Null(hero.Life.Attribute);
        Assert.False(world.Dungeon.IsPlaying);
        Assert.Null(host.CurrentDungeon);
    }

    /// <summary>
    /// Puts a room in play without linking or loading it. Loading enters play only once the room
    /// has its Forward, so the helper sets a scene there before entering the state named after the
    /// room. The name must be a room the run already has.
    /// </summary>
    private DungeonRoom Play(string roomName)
    {
        var room = world.Current(roomName);
        room.Forward = world.Scene();
        world.Enter(roomName);
        return room;
    }

    /// <summary>
    /// Can be created and added like any other room and refuses only when it is initialised, which
    /// takes loading to its last failure case.
    /// </summary>
    private sealed class FailingRoom : DungeonRoom
    {
        protected override bool OnInit() => false;
    }

    /// <summary>
    /// Stands in for a room's behaviour tree, so that a test can tell frames in which the tree ran
    /// from frames the room merely counted.
    /// </summary>
    private sealed class CountingTree : DungeonRoomBehaviourTree
    {
        public int Ticks { get; private set; }

        public bool Throws { get; init; }

        protected override void OnGraphStarted()
        {
        }

        protected override void OnGraphUpdate()
        {
            // Counted before the throw, so Ticks gives the updates attempted and not the ones
            // completed.
            Ticks++;
            if (Throws)
            {
                throw new InvalidOperationException("tree fault");
            }
        }
    }
}
