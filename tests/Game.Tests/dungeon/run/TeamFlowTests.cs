/*
 * Tests the team run's state machine against a recording link in place of a server connection. The
 * constructor boots the scripts, sets up the managers and the local player, and starts a
 * TeamDungeon with rooms A and B. A test then calls Online if it wants a connection, goes to a
 * state with Enter or Playing, and feeds in updates, dungeon events or game events. It compares
 * the state name, the blackboard, the log and the message ids that the link recorded. Managers,
 * client and local player are shared by the process, so Dispose puts them back.
 */
using Client.Combat;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.DungeonLink;
using Client.Tests.Core.Script;
using Client.Tests.DungeonLink;
using DLProto;
using SHero = Client.Combat.SHero;
using SLife = Client.Combat.SLife;
using Engine.Core;
using Engine.Diagnostics;
using yvLockstep;
using LocalPlayer = Client.Player.Player;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// The team run's states one by one, entered as the run's own changes enter them, the link a recording transport:
/// what each sends, what it waits for, and what each notification and link event does to it.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TeamFlowTests : IDisposable
{
    /// <summary>
    /// Role id given to the local player and to the hero records, and expected in the attach
    /// request.
    /// </summary>
    private const uint LocalRole = 11;

    /// <summary>
    /// The maximum HP of 1234 is what the revival test counts on. BuildTeamSHero returns no
    /// records, so the heroes a test sees are the ones it adds through Record.
    /// </summary>
    private const string Records = """
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(1234) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        Surprises = {}
        LuaSurpriseSettingManager = {}
        function LuaSurpriseSettingManager:GetSurpriseSetting(id) return Surprises[id] end
        function LuaSurpriseSettingManager:RandSurpriseId(id) return 0 end
        LuaDungeonManager = {}
        function LuaDungeonManager:UploadDungeonProgress(id, hero) end
        function LuaDungeonManager:InitSHero(id, hero) end
        function LuaDungeonManager:BuildTeamSHero() return {} end
        for _, name in ipairs({ 'A', 'B' }) do
          Rooms[name] = { Name = name, RoomTemplate = 'MultiPlayer', MapAssetBundleName = 'rooms/flow', MapAssetName = 'flow', MpAdd = 30,
            DefaultEntranceDirection = 0, DefaultEntranceIndex = 0, BottomTelePoints = { 0 }, TopTelePoints = { 2 },
            TimeBornMonsters = { { Time = 1, BornSetting = { Id = 1 } } } }
        end
        """;

    /// <summary>
    /// The order counts, because a test compares it with the machine's nodes one by one.
    /// </summary>
    private static readonly string[] Standard =
    [
        RunDungeon.ChooseRoomFSMStateName, RunDungeon.BuildHeroesFSMStateName, RunDungeon.LinkRoomFSMStateName, RunDungeon.LoadRoomFSMStateName,
        RunDungeon.SettleRoomFSMStateName, RunDungeon.SettleDungeonFSMStateName,
    ];

    /// <summary>
    /// These follow the standard states in the machine, in this order.
    /// </summary>
    private static readonly string[] LinkStates =
    [
        MultiPlayerDungeon.DungeonOpenedFSMStateName, MultiPlayerDungeon.GameWorldDisconnectedFSMStateName, MultiPlayerDungeon.ReconnectGameWorldFSMStateName,
        MultiPlayerDungeon.AttachGameWorldFSMStateName, MultiPlayerDungeon.SyncProgressFSMStateName,
    ];

    private readonly DungeonScripts _world;
    private readonly DungeonLinkFixture _dungeonLink;
    /// <summary>
    /// Takes part once Online hands it to the client; a test without that call runs with no
    /// connection.
    /// </summary>
    private readonly RecordingLink _link = new();
    /// <summary>
    /// xUnit creates the class anew for each test case, so no run is carried from one case to the
    /// next.
    /// </summary>
    private readonly TeamDungeon _dungeon = new();

    public TeamFlowTests(SampleBundles bundles)
    {
        _world = new DungeonScripts(bundles);
        _world.Run(Records);
        // Built on the script host, so the host must exist first; Dispose takes the two down in
        // the opposite order.
        _dungeonLink = new DungeonLinkFixture(_world.Scripts.Host);
        SurpriseSettingManager.Instance.Init();
        DungeonManager.Instance.Init();
        LocalPlayer.me.RoleId = LocalRole;
        LocalPlayer.me.RoleName = "me";
        // The two room names give the machine a play state each. A failed Init stops the test
        // here.
        Assert.True(_dungeon.Init(Setting(7, "A", "B")));
        // Set before Play, so that the run is already the current one when its first state is
        // entered.
        _world.DL.CurrentDungeon = _dungeon;
        _dungeon.Play();
    }

    public void Dispose()
    {
        _dungeonLink.Dispose();
        // The records are released while their script host is still up, not left to finalizers
        // that may run under another host.
        foreach (var hero in _dungeon.AllHeroes.Values)
        {
            hero.Dispose();
        }

        // From here on, state that outlives the test is reset, so that the next one starts without
        // this run, its server or its player.
        _world.DL.CurrentDungeon = null;
        _world.DL.ClearDungeonServer();
        LockStepManager.Reset();
        SurpriseSettingManager.Instance.ClearCache();
        LocalPlayer.me.RoleId = 0;
        LocalPlayer.me.RoleName = string.Empty;
        _world.Dispose();
    }

    private DungeonBlackboard Blackboard => _dungeon.Blackboard;

    /// <summary>
    /// Null as long as the machine has no current state.
    /// </summary>
    private string? StateName => _dungeon.Fsm!.CurrentState?.Name;

    [Fact]
    public void The_team_run_holds_a_play_state_per_room_then_six_standard_states_and_the_five_of_the_link_and_opens_first()
    {
        // The room states come first because rooms are made before the fixed states are added.
        Assert.Equal(["A", "B", .. Standard, .. LinkStates], _dungeon.Fsm!.AllNodes.Select(node => node.Name));
        Assert.IsType<MultiPlayerPlayRoomFSMState>(_dungeon.State("A"));
        Assert.IsType<MultiPlayerChooseRoomFSMState>(_dungeon.State(RunDungeon.ChooseRoomFSMStateName));
        Assert.IsType<MultiPlayerSettleDungeonFSMState>(_dungeon.State(RunDungeon.SettleDungeonFSMStateName));
        Assert.True(_dungeon.IsMultiMode);
        Assert.Equal(MultiPlayerDungeon.DungeonOpenedFSMStateName, StateName);
        Assert.IsType<MultiPlayerDungeon>(DungeonClassTable.Create(DungeonClass.MultiPlayerDungeon));
        Assert.IsType<TowerWatching>(DungeonClassTable.Create(DungeonClass.TowerWatching));
    }

    [Theory]
    [InlineData("MultiPlayer", typeof(MultiPlayerRoom))]
    [InlineData("towerwatching", typeof(TowerWatchingRoom))]
    [InlineData("BIGWORLDBOSS", typeof(BigWorldBossRoom))]
    [InlineData("Generic", null)]
    public void The_team_run_makes_its_three_room_templates_and_fails_on_any_other_without_adding_its_states(string template, Type? room)
    {
        // The rows spell two templates in other letter cases, so a match must not depend on case.
        _world.Run($"Rooms.T = {{ Name = 'T', RoomTemplate = '{template}' }}");
        var dungeon = new MultiPlayerDungeon();

        bool made = dungeon.Init(Setting(8, "T"));

        Assert.Equal(room is not null, made);
        if (room is null)
        {
            Assert.True(_world.Log.Contains(LogLevel.Error, "Can't create room by template Generic"));
            Assert.True(_world.Log.Contains(LogLevel.Error, "Create room T failed."));
            // The room's play state was already in the machine when making the room failed, and
            // nothing was added after it. A caller must not play a run whose Init returned false.
            Assert.IsType<MultiPlayerPlayRoomFSMState>(Assert.Single(dungeon.Fsm!.AllNodes));
            return;
        }

        Assert.IsType(room, dungeon.AllRooms["T"]);
    }

    [Fact]
    public void Without_a_server_address_the_run_goes_offline_at_the_reconnect_and_reaches_the_choice_without_a_send()
    {
        // The constructor left the run in its opening state. One update moves it to the reconnect,
        // which has by then turned offline mode on.
        _dungeon.OnGameUpdate();
        Assert.Equal(MultiPlayerDungeon.ReconnectGameWorldFSMStateName, StateName);
        Assert.True(Blackboard.IsOfflineMode);

        _dungeon.OnGameUpdate();
        _dungeon.OnGameUpdate();

        Assert.Equal(RunDungeon.ChooseRoomFSMStateName, StateName);
        Assert.True(_world.Log.Contains(LogLevel.Error, "Connect GameWorld failed."));
        Assert.Empty(_link.Ids);
    }

    [Theory]
    [InlineData("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0", "3c2d1e0f5a4b78698796a5b4c3d2e1f0")]
    [InlineData("not-a-guid", "")]
    [InlineData("", "")]
    public void The_attach_names_the_local_role_the_run_and_its_index_and_carries_the_token_only_when_it_is_a_guid(string token, string bytes)
    {
        Online();
        _world.DL.DungeonToken = token;
        _world.DL.DungeonIndex = 4;

        // Entering the state is enough to send the attach; no update is needed.
        Enter(MultiPlayerDungeon.AttachGameWorldFSMStateName);
        // The request is built a second time by the same method because the check on the link
        // looks at message ids, not at contents.
        var request = AttachGameWorldFSMState.BuildAttach(LocalRole, token, 7, 4);

        Assert.Equal([GameParticipantProtocolId.Attach], _link.Ids);
        Assert.Equal((LocalRole, 7, 4), (request.RoleId, request.DungeonId, request.DungeonIndex));
        // A GUID's byte form reverses its first three groups, so 0f1e2d3c becomes 3c2d1e0f, and
        // keeps the last eight bytes in order. Text that is no GUID gives no bytes.
        Assert.Equal(bytes, Convert.ToHexStringLower(request.Token.Span));
        // The token must not reach the log. The length test leaves out the empty token, because
        // any message contains an empty string.
        Assert.DoesNotContain(_world.Log.Entries, entry => token.Length > 0 && entry.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Online_the_choice_is_sent_once_and_the_run_waits_for_the_server_to_ask_for_the_progress()
    {
        Online();
        Enter(RunDungeon.ChooseRoomFSMStateName);

        // Two updates, so that a repeated send would show up in the count.
        _dungeon.OnGameUpdate();
        _dungeon.OnGameUpdate();
        Assert.Equal((RunDungeon.ChooseRoomFSMStateName, 1), (StateName, _link.Ids.Count(id => id == GameParticipantProtocolId.ChooseRoom)));

        // The server's request is what moves the run out of the choice, within the event itself
        // and without an update.
        _dungeon.OnDungeonEvent(DungeonEvent.NotifySyncProgress, null);
        Assert.Equal(RunDungeon.BuildHeroesFSMStateName, StateName);
        // After two updates the heroes are built, the progress has been sent and the run stays in
        // the state that synchronises it.
        _dungeon.OnGameUpdate();
        _dungeon.OnGameUpdate();

        Assert.Equal([GameParticipantProtocolId.ChooseRoom, GameParticipantProtocolId.DungeonProgress], _link.Ids);
        Assert.Equal(MultiPlayerDungeon.SyncProgressFSMStateName, StateName);
        Assert.Equal(Blackboard.NextRoomName, Blackboard.CurrentProgress!.ProgressData.NextRoomName.ToStringUtf8());
    }

    [Theory]
    [InlineData(RunDungeon.ChooseRoomFSMStateName)]
    [InlineData(RunDungeon.LinkRoomFSMStateName)]
    [InlineData(RunDungeon.LoadRoomFSMStateName)]
    [InlineData(MultiPlayerDungeon.SyncProgressFSMStateName)]
    [InlineData(MultiPlayerDungeon.AttachGameWorldFSMStateName)]
    public void A_room_settlement_while_the_run_chooses_links_or_loads_is_ignored(string stateName)
    {
        Online();
        // The linking and loading states work on the next room, so one must be named before they
        // are entered.
        Blackboard.NextRoomName = "A";
        Enter(stateName);
        // Entering a state may send something itself, as the attach does, so the count is taken
        // after entry and compared with that.
        int sent = _link.Ids.Count;

        // The settlement carries exit direction 1, so a settlement that was wrongly applied would
        // show in the blackboard.
        _dungeon.OnDungeonEvent(DungeonEvent.NotifySettleRoom, new NotifySettleRoomEventArgs { Notify = new NotifySettleRoom { Settle = new SettleRoomResult { CurrentExitDirection = 1 } } });

        Assert.Equal(stateName, StateName);
        Assert.Equal(sent, _link.Ids.Count);
        Assert.NotEqual(1, Blackboard.CurrentRoomExitDirection);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_local_finish_and_the_server_s_settlement_of_one_room_send_the_room_settlement_once(bool localFirst)
    {
        Online();
        var room = Playing("A");
        if (localFirst)
        {
            // Plays the local finish through. Two updates leave the run in the room, so finishing
            // locally does not move it on without the server.
            Blackboard.IsLastRoomPassed = true;
            room.RoomBlackboard!.IsFinished = true;
            _dungeon.OnGameUpdate();
            _dungeon.OnGameUpdate();
            Assert.Equal("A", StateName);
        }

        _dungeon.OnDungeonEvent(DungeonEvent.NotifySettleRoom, new NotifySettleRoomEventArgs { Notify = new NotifySettleRoom() });

        // One settlement is expected in either order: the server's word must not repeat the one
        // sent for a local finish, and must cause it when there was none.
        Assert.Equal([GameParticipantProtocolId.SettleRoom], _link.Ids);
        Assert.Equal(RunDungeon.SettleRoomFSMStateName, StateName);
        Assert.True(room.RoomBlackboard!.IsFinished);
    }

    // The client whose tree had not reached the win yet (a team mate won first) must count the room as the winner did.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_room_the_server_settles_ends_once_through_its_success_exit_whether_or_not_the_local_tree_won_it(bool wonLocally)
    {
        Online();
        // Room A's play state takes a team room of A's setting, whose success list the settled exit runs.
        Assert.NotNull(_dungeon.AddRoom<MultiPlayerRoom>("A2", _dungeon.State("A"), _dungeon.AllRooms["A"].Setting));
        var room = Playing("A2");
        var board = room.RoomBlackboard!;
        // Taken before the simulated local win, so both rows expect exactly one more. From a pass
        // of 1 the result is 2, and not 3 when the local tree had already counted the room.
        int pass = Blackboard.CurrentRoomPass;
        Blackboard.IsLastRoomPassed = false;
        if (wonLocally)
        {
            // What the tree's success list leaves behind.
            board.IsRoomEnd = true;
            // Repeats by hand the counting of a local win, which the settled exit must then not do
            // again.
            Blackboard.CurrentRoomPass++;
            Blackboard.IsLastRoomPassed = true;
        }

        _dungeon.OnDungeonEvent(DungeonEvent.NotifySettleRoom, new NotifySettleRoomEventArgs { Notify = new NotifySettleRoom() });

        Assert.Equal((true, true, pass + 1, true), (board.IsRoomEnd, board.IsFinished, Blackboard.CurrentRoomPass, Blackboard.IsLastRoomPassed));
        Assert.Equal([GameParticipantProtocolId.SettleRoom], _link.Ids);
    }

    // The scripts finish a run when they see its last room end; a room the server settles leaves play first.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_run_s_last_room_settled_by_the_server_finishes_the_run_and_any_other_room_leaves_that_to_the_run(bool last, bool finished)
    {
        Online();
        Assert.NotNull(_dungeon.AddRoom<MultiPlayerRoom>("A2", _dungeon.State("A"), _dungeon.AllRooms["A"].Setting));
        var board = Playing("A2").RoomBlackboard!;
        // Marks the room in play as the run's last one. The settlement counts the room as passed
        // either way, but finishes the run in that case alone.
        Blackboard.NextRoomIsFinal = last;

        _dungeon.OnDungeonEvent(DungeonEvent.NotifySettleRoom, new NotifySettleRoomEventArgs { Notify = new NotifySettleRoom() });

        Assert.Equal((true, true, finished), (board.IsRoomEnd, Blackboard.IsLastRoomPassed, Blackboard.IsFinished));
    }

    [Theory]
    [InlineData(1, "B", 5)]
    [InlineData(7, "A", 0)]
    [InlineData(-1, "A", 0)]
    public void The_server_s_exit_direction_makes_that_side_s_neighbour_the_next_room_and_any_other_value_only_the_exit(int direction, string next, int entrance)
    {
        // Next is A with entrance 0, the left neighbour is B with entrance 5 and the top one is A
        // with entrance 9. Direction 1 takes the left side, giving B and 5. Directions 7 and -1
        // match no side, so A and 0 stay; a wrong pick of the top would show as entrance 9.
        Blackboard.NextRoomName = "A";
        (Blackboard.NNLeftRoomName, Blackboard.NNLeftEntranceTelePoint, Blackboard.NNLeftStageIndex) = ("B", 5, 0);
        (Blackboard.NNTopRoomName, Blackboard.NNTopEntranceTelePoint) = ("A", 9);
        Blackboard.ServerSettle = new SettleRoomResult { CurrentExitDirection = direction, CurrentExitTelePoint = 3 };

        _dungeon.OverwriteSettleRoom();

        // The exit is copied from the server's settlement whatever the direction is, even when no
        // neighbour matches.
        Assert.Equal((direction, 3), (Blackboard.CurrentRoomExitDirection, Blackboard.CurrentRoomExitTelePoint));
        Assert.Equal((next, entrance), (Blackboard.NextRoomName, Blackboard.NextRoomEntranceTelePoint));
    }

    [Fact]
    public void After_the_room_a_fallen_record_of_maximum_hp_1234_has_123_and_a_living_one_keeps_its_hp()
    {
        // An HP of 0 marks the record as fallen. It comes back with a tenth of the maximum, 1234 /
        // 10 = 123 with the remainder dropped, while the other keeps its 500.
        var fallen = Record("fallen", hp: 0);
        var living = Record("me", hp: 500);
        Playing("A");

        Enter(RunDungeon.SettleRoomFSMStateName);

        Assert.Equal((123L, 500L), (fallen.Life!.Hp.Value, living.Life!.Hp.Value));
        Assert.True(_world.Log.Contains(LogLevel.Info, "Revive hero fallen"));
    }

    [Theory]
    [InlineData(MultiPlayerDungeon.DungeonOpenedFSMStateName, false)]
    [InlineData("A", false)]
    [InlineData(MultiPlayerDungeon.ReconnectGameWorldFSMStateName, true)]
    [InlineData(MultiPlayerDungeon.AttachGameWorldFSMStateName, true)]
    [InlineData(RunDungeon.ChooseRoomFSMStateName, true)]
    [InlineData(RunDungeon.BuildHeroesFSMStateName, true)]
    [InlineData(MultiPlayerDungeon.SyncProgressFSMStateName, true)]
    [InlineData(RunDungeon.LinkRoomFSMStateName, true)]
    [InlineData(RunDungeon.LoadRoomFSMStateName, true)]
    [InlineData(RunDungeon.SettleRoomFSMStateName, true)]
    public void A_forced_close_is_only_logged_in_play_and_in_the_opening_and_stops_the_run_anywhere_else(string stateName, bool stops)
    {
        Online();
        Blackboard.NextRoomName = "A";
        // A play state needs a current room that is built and reset, which Playing provides; the
        // other states are entered directly.
        if (stateName == "A")
        {
            Playing("A");
        }
        else
        {
            Enter(stateName);
        }

        _dungeon.OnDungeonEvent(DungeonEvent.ForceClose, null);

        // One flag decides all three results: the state changes, the stop is logged and the run is
        // finished, or none of these happens.
        Assert.Equal(stops ? RunDungeon.SettleDungeonFSMStateName : stateName, StateName);
        Assert.Equal(stops, _world.Log.Contains(LogLevel.Info, "Force stop dungeon."));
        Assert.Equal(stops, Blackboard.IsFinished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_room_starts_on_the_server_s_word_or_after_a_drop_on_the_next_update(bool drop)
    {
        Online();
        Blackboard.NextRoomName = "A";
        Enter(RunDungeon.LoadRoomFSMStateName);
        // Stands for the end of loading: the flag and the room's scene object are set by hand,
        // with no bundle being read.
        Blackboard.IsRoomLoaded = true;
        _dungeon.CurrentRoom!.Forward = Scene();
        _dungeon.OnGameUpdate();
        _dungeon.OnGameUpdate();
        // The client has reported the room as loaded once and waits, even though a second update
        // came.
        Assert.Equal((RunDungeon.LoadRoomFSMStateName, 1), (StateName, _link.Ids.Count(id => id == GameParticipantProtocolId.RoomLoaded)));

        if (drop)
        {
            // The drop itself leaves the state alone and only turns on offline mode and AI for the
            // other heroes. The next update then starts the room.
            _dungeon.OnGameEvent(GameStateEvent.GameWorldDisconnected, null);
            Assert.Equal((RunDungeon.LoadRoomFSMStateName, true, true), (StateName, Blackboard.IsOfflineMode, Blackboard.IsOtherHeroTurnToAI));
            _dungeon.OnGameUpdate();
        }
        else
        {
            // The server's start takes effect within the event, so no update follows here.
            _dungeon.OnDungeonEvent(DungeonEvent.NotifyGameStart, null);
        }

        Assert.Equal("A", StateName);
    }

    [Fact]
    public void A_next_state_name_no_run_has_is_logged_once_and_settles_the_run()
    {
        Online();
        Enter(RunDungeon.ChooseRoomFSMStateName);
        // With the room marked as chosen, the state goes straight on to the next state's name,
        // which no node has.
        Blackboard.IsRoomChosen = true;
        Blackboard.NextStateName = "NowhereFSMState";

        _dungeon.OnGameUpdate();
        // A second update shows that the error is not logged again once the run has settled.
        _dungeon.OnGameUpdate();

        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, StateName);
        Assert.Single(_world.Log.Entries, entry => entry is { Level: LogLevel.Error, Message: "Invalid next state name NowhereFSMState" });
        Assert.True(Blackboard.IsFinished);
    }

    [Theory]
    [InlineData(GameStateEvent.GameWorldClientReplaced, 1)]
    [InlineData(GameStateEvent.GameWorldDisconnected, 0)]
    public void A_session_given_to_another_client_closes_the_link_and_the_run_goes_on_offline_like_after_a_drop(GameStateEvent gameEvent, int closed)
    {
        Online();
        Enter(MultiPlayerDungeon.SyncProgressFSMStateName);
        // Lets the state do its sending first, so that the count taken next covers it and anything
        // later would stand out.
        _dungeon.OnGameUpdate();
        int sent = _link.Ids.Count;

        _dungeon.OnGameEvent(gameEvent, null);
        // Offline, the run does not wait for the server's answer: this update takes it to linking,
        // and nothing more is sent.
        _dungeon.OnGameUpdate();

        // The run closes the link itself when another client took the session, but not after a
        // drop. The rest of the outcome is the same for both.
        Assert.Equal((closed, true, true), (_link.Closed, Blackboard.IsOfflineMode, Blackboard.IsOtherHeroTurnToAI));
        Assert.Equal(closed == 1, _world.Log.Contains(LogLevel.Warning, "The dungeon server gave this run's session to another client; the run goes on offline."));
        Assert.Equal(RunDungeon.LinkRoomFSMStateName, StateName);
        Assert.Equal(sent, _link.Ids.Count);
    }

    [Fact]
    public void A_second_run_s_progress_carries_only_its_own_rooms_even_in_the_first_run_s_record()
    {
        // One record is used for both runs on purpose, so that whatever the first leaves in it
        // could leak into the second.
        var progress = new DungeonProgress();
        _dungeon.Setting!.Stages[0].Rooms[0].SoleEntered = true;
        Blackboard.NextRoomName = "A";
        _dungeon.BuildDungeonProgress(progress);
        var second = new TeamDungeon();
        Assert.True(second.Init(Setting(9, "B")));
        // Index 1 is room B, because Setting lists A and B in the stage whatever rooms it is
        // given.
        second.Setting!.Stages[0].Rooms[1].SoleEntered = true;
        second.Blackboard.NNTopRoomName = "A";

        second.BuildDungeonProgress(progress);

        Assert.Equal(9, progress.DungeonId);
        Assert.Equal(["B"], progress.ProgressData.EnteredRooms.Select(name => name.ToStringUtf8()));
        // The first run wrote A as its next room and the second has none, so the field must be
        // emptied and not left as it was.
        Assert.True(progress.ProgressData.NextRoomName.IsEmpty);
        Assert.Equal(("A", true), (progress.ProgressData.NnTopRoomName.ToStringUtf8(), progress.ProgressData.NnLeftRoomName.IsEmpty));
    }

    /// <summary>
    /// The names given decide which rooms get a play state. The stage's list is A and B regardless,
    /// so tests can rely on index 0 for A and 1 for B.
    /// </summary>
    private static DungeonSetting Setting(int id, params string[] rooms) => new()
    {
        Id = id,
        Name = "D" + id,
        DungeonType = DungeonType.Normal,
        Rooms = [.. rooms],
        Stages =
        [
            new DungeonStageSetting
            {
                ClearCount = 2,
                Rooms = [new RoomRandomSetting { Name = "A", Weight = 1, Sole = 1 }, new RoomRandomSetting { Name = "B", Weight = 1, Sole = 1 }],
                AttribFactors = [new StageClearAttribFactor(), new StageClearAttribFactor()],
            },
        ],
    };

    /// <summary>
    /// Gives the recording link to the shared client as its connection, after which the run's sends
    /// are recorded. Call it before entering a state that sends on entry.
    /// </summary>
    private void Online() => GameWorldClient.Instance.Connected(_link);

    /// <summary>
    /// ChangeState gives null when the change fails, so a mistyped name stops the test here.
    /// </summary>
    private void Enter(string stateName) => Assert.NotNull(_dungeon.Fsm!.ChangeState(stateName));

    // The room made current and entered as a played room on its second entry, which only moves the next room in.
    private DungeonRoom Playing(string roomName)
    {
        // The room must be current before it can be fetched, and built and reset before its play
        // state is entered.
        _dungeon.ChangeRoom(roomName);
        var room = _dungeon.CurrentRoom!;
        room.Init();
        room.Reset();
        // Set before the entry, since the flag is what makes this a second entry.
        Blackboard.IsRoomPlayed = true;
        Enter(roomName);
        return room;
    }

    /// <summary>
    /// Provides the scene component that a loaded room would have, on an object in the script
    /// host's world.
    /// </summary>
    private GameForward Scene() => new GameObject("scene", _world.Scripts.Host.World).AddComponent<GameForward>();

    /// <summary>
    /// Adds the record to the run under its name, so Dispose releases it along with the run's other
    /// heroes. The HP decides whether it counts as fallen.
    /// </summary>
    private SHero Record(string name, long hp)
    {
        var hero = new SHero { HeroName = name, HeroRoleId = LocalRole, Life = new SLife { Hp = hp, Mp = 20 } };
        _dungeon.AllHeroes.Add(name, hero);
        return hero;
    }
}
