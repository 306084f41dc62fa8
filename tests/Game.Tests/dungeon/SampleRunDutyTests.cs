/*
 * Drives the sample Lua scripts against a real room and run, then reads the effects back from the
 * blackboards, the shared GameClientDL host or the captured log. The constructor boots the
 * scripts, publishes the room and run blackboard as Lua globals and builds RoomCtx from them; the
 * tests then call script functions directly in place of the game loop. xUnit makes a new instance
 * for each test case, so script state starts afresh, while the host is a shared instance that the
 * team tests reset themselves.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon;

/// <summary>
/// The sample scripts' duties inside a run, each frame or at a window: the boss room's announcement and close, the
/// end of the run, the revive offer. The run context the scripts read is this fixture's room and run.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleRunDutyTests : IDisposable
{
    private readonly SampleScripts scripts;
    private readonly DungeonRoom room;
    private readonly RunDungeon dungeon = new();

    public SampleRunDutyTests(SampleBundles bundles)
    {
        scripts = new SampleScripts(bundles);
        room = dungeon.AddRoom<DungeonRoom>("bossden", new DungeonFSMState(), new DungeonRoomSetting { RoomTemplate = "SoloWorldBoss" })!;
        room.Init();
        dungeon.Blackboard.DungeonId = 1;
        var env = scripts.World.Scripts.Env;
        // Both globals must be set before the chunk below runs: RoomCtx copies them while its
        // table is built, so a later assignment would leave its fields nil.
        env.SetGlobal("TestRoom", room);
        env.SetGlobal("TestDungeonBlackboard", dungeon.Blackboard);
        scripts.World.Run("""
            ClosedWindows = {}
            UIManager = { Instance = { CloseUI = function(self, name) ClosedWindows[#ClosedWindows + 1] = name end } }
            RoomCtx = { Room = TestRoom, RoomBlackboard = TestRoom.RoomBlackboard, DungeonBlackboard = TestDungeonBlackboard }
            SampleDungeon.running = true
            """);
    }

    private DungeonRoomBlackboard Room => room.RoomBlackboard!;

    public void Dispose() => scripts.Dispose();

    [Fact]
    public void The_boss_room_announces_its_boss_once_started_and_closes_when_the_boss_is_gone()
    {
        // The room is not initialized yet, so this update must announce nothing and the server
        // index stays 0.
        scripts.World.Run("SampleDungeon.GameDLUpdate()");
        Assert.Equal(0L, Room.GetLuaLong("WorldBossServerIndex").Value);

        Room.IsInitialized = true;
        // Two updates in a row, yet the index is expected to be 1: the second frame must not
        // announce the boss again.
        scripts.World.Run("SampleDungeon.GameDLUpdate() SampleDungeon.GameDLUpdate()");
        var boss = MonsterSettingManager.Instance.GetMonsterSetting(201, 2)!;

        // Id 201 and level 2 are fixed here, but HP is compared with the converted monster
        // setting, so retuning the sample boss's HP does not break the test. Current and maximum
        // HP start equal.
        Assert.Equal((201L, 2L, boss.Hp.Value, boss.Hp.Value, 1L), (Value("WorldBossId"), Value("WorldBossJingJie"), Value("WorldBossHp"), Value("WorldBossMaxHp"), Value("WorldBossServerIndex")));
        Assert.Equal(MonsterType.Boss, boss.Type);
        scripts.World.Run("WorldBoss.RebornWorldBoss(true)");
        Assert.Equal(1L, Value("WorldBossClose"));
    }

    /// <summary>
    /// A failed room finishes the run even at stage index 0. A passed one goes on from index 0 and
    /// finishes at index 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    public void A_failed_room_or_the_final_room_s_end_finishes_the_run(bool passed, int stage, bool finished)
    {
        dungeon.Blackboard.IsLastRoomPassed = passed;
        dungeon.Blackboard.CurrentStageIndex = stage;
        // With the outcome and stage already set but the room still going, an update must not
        // finish the run; this ties the later result to IsRoomEnd.
        scripts.World.Run("SampleDungeon.GameDLUpdate()");
        Assert.False(dungeon.Blackboard.IsFinished);

        Room.IsRoomEnd = true;
        scripts.World.Run("SampleDungeon.GameDLUpdate()");

        Assert.Equal(finished, dungeon.Blackboard.IsFinished);
    }

    // The window opens whenever its bundle is in, so the simulated flag must not wait for it. The answer is a UI
    // action of the next local frame: the decline reaches the scripts when that frame executes, under the clicker's role.
    [Fact]
    public void The_death_report_holds_the_revive_offer_open_and_the_window_s_cancel_button_declines()
    {
        // The GameDL stub records each action code instead of queueing it for a frame, so the test
        // decides when the answer arrives. RevivePanel is an empty table that falls back to
        // UIRevive, so fields set on the panel stay off the class. Role 5 is the local hero.
        scripts.World.Run("""
            Clicked = {}
            RoomCtx.GameDL = { AddLocalUIAction = function(self, code, data) Clicked[#Clicked + 1] = code end }
            RoomCtx.PlayerHero = { HeroRoleId = 5 }
            RevivePanel = setmetatable({}, { __index = UIRevive }) RevivePanel:OpenWindow({})
            """);
        Assert.False(Room.IsInReviveProgress);
        scripts.World.Run("LuaDungeonManager:ReportHeroDead(1)");
        Assert.True(Room.IsInReviveProgress);

        // The click closes the window and records a code, but both flags must stay as they were,
        // because nothing has executed the action yet.
        scripts.World.Run("RevivePanel:OnEventTriggerOnClick(nil)");
        Assert.Equal((true, false), (Room.IsInReviveProgress, Room.IsGiveUpRevive));
        Assert.Equal("UIRevive", scripts.World.Lua("ClosedWindows[1]"));
        // The same code under role 6 changes nothing, since the hero's role is 5; only the answer
        // under role 5 below ends the offer and marks it given up.
        scripts.World.Run("ReviveAnswers:LuaTableCallBack({ nRoleId = 6, nActionType = Clicked[1] })");
        Assert.Equal((true, false), (Room.IsInReviveProgress, Room.IsGiveUpRevive));

        scripts.World.Run("ReviveAnswers:LuaTableCallBack({ nRoleId = 5, nActionType = Clicked[1] })");

        Assert.Equal((false, true), (Room.IsInReviveProgress, Room.IsGiveUpRevive));
    }

    [Fact]
    public void The_blessing_loot_raises_the_player_hero_s_attack_and_an_unknown_action_is_an_error()
    {
        // The attributes start from an empty table, and the script reaches them through
        // RoomCtx.PlayerHero, so the 15 read at attribute 4 is the amount passed to the Blessing
        // loot.
        using var life = new Client.Combat.SLife();
        life.Attribute!.Init(1, 1, new Dictionary<ushort, LuaLong>());
        scripts.World.Scripts.Env.SetGlobal("TestAttribute", life.Attribute);
        scripts.World.Run("RoomCtx.PlayerHero = { Life = { Attribute = TestAttribute } }");

        Client.Combat.LootManager.TriggerLoots("Blessing", 15);
        // An unknown action does not throw; it logs one error line. Comparing the whole error list
        // also proves that Blessing logged none.
        Client.Combat.LootManager.TriggerLoots("Nothing", 1);

        Assert.Equal(15L, life.Attribute.GetValue(4).Value);
        Assert.Equal(["Loot action Nothing is not defined"], scripts.Errors);
    }

    [Fact]
    public void A_team_run_writes_the_dungeon_server_s_endpoint_the_run_s_index_and_token_and_the_shared_seeds()
    {
        // The host outlives this test, so its dungeon id is set to -1 before the run and again in
        // the finally block, where the team's members are emptied too, even after a failed
        // assertion.
        var host = Client.Dungeon.Host.GameClientDL.Instance;
        host.CurrentDungeonId = -1;
        try
        {
            scripts.World.Run("""
                Entered = SampleDungeon.EnterMultiPlayer(2, { Domain = 'dl.example', Host = '10.0.0.7', TcpPort = 7001, UdpPort = 7002,
                  WebSocketDomain = 'ws.example', WebSocketPort = 7003, WebSocketUsingSSL = 1,
                  DungeonIndex = 55, DungeonToken = 'tok', SeedState = 11, SeedSequence = 13,
                  Members = { { RoleId = 1, RoleName = 'a' }, { RoleId = 2, RoleName = 'b' } } })
                """);

            Assert.Equal(true, scripts.World.Lua("Entered"));
            Assert.Equal((2, "dl.example", "10.0.0.7", 7001, 7002), (host.CurrentDungeonId, host.ServerDomain, host.ServerHost, host.ServerTcpPort, host.ServerUdpPort));
            Assert.Equal((55, "tok", 11UL, 13UL), (host.DungeonIndex, host.DungeonToken, host.DungeonRngInitState, host.DungeonRngInitSeq));
            Assert.Equal(("ws.example", 7003, 1), (host.ServerWebSocketDomain, host.ServerWebSocketPort, host.ServerWebSocketUsingSSL));
            Assert.True(Client.Dungeon.Host.MultiPlayerTest.IsMultiPlayer());
            // The host's random source must start from the seed that SharedSeed derives from the
            // host, which by now holds the match's seed state and sequence.
            Assert.Equal(Client.Dungeon.Host.GameDLEntry.SharedSeed(host), host.Random!.GetSeed());
            // An empty match for a known dungeon and an unknown dungeon id 404 both give false
            // instead of raising a script error.
            Assert.Equal(false, scripts.World.Scripts.Scripts.DoString("return SampleDungeon.EnterMultiPlayer(2, {})")![0]);
            Assert.Equal(false, scripts.World.Scripts.Scripts.DoString("return SampleDungeon.EnterMultiPlayer(404, {})")![0]);
        }
        finally
        {
            host.CurrentDungeonId = -1;
            scripts.World.Run("Team.SetMembers({})");
        }
    }

    [Fact]
    public void The_game_server_pairs_the_first_two_roles_that_ask_and_the_match_it_sends_enters_the_team_run()
    {
        var host = Client.Dungeon.Host.GameClientDL.Instance;
        host.CurrentDungeonId = -1;
        var token = Guid.Parse("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0");
        // The match names roles 501 and 502 as its members, and its endpoint, token and seeds are
        // fixed so that the values reaching the host can be compared exactly.
        var pairing = new LocalServer.Roles.TeamPairing
        {
            Match = new LocalServer.Dungeon.TeamMatch
            {
                Host = "127.0.0.1", TcpPort = 7101, WebSocketPort = 7102, DungeonIndex = 9, Token = token, SeedState = 11, SeedSequence = 13,
                Members = [new(501, "Loopback"), new(502, "Loopback2")],
            },
        };
        var replies = new List<(int Asker, byte[] Payload)>();
        try
        {
            // True means the call was recognized, not that a match was made. Role 501 asks twice,
            // and only its first callback is answered later. Role 502 asking for dungeon 1 does
            // not pair with a wait for dungeon 2, and role 777 is no member of the match. Another
            // call name or unreadable bytes give false. No reply may exist until 502 asks for
            // dungeon 2.
            Assert.True(pairing.OnScriptCall(Ask("{ 'AskTeamMatch', 2, 501 }"), p => replies.Add((1, p))));
            Assert.True(pairing.OnScriptCall(Ask("{ 'AskTeamMatch', 2, 501 }"), p => replies.Add((2, p))));
            Assert.True(pairing.OnScriptCall(Ask("{ 'AskTeamMatch', 1, 502 }"), p => replies.Add((3, p))));
            Assert.False(pairing.OnScriptCall(Ask("{ 'Other', 2, 502 }"), p => replies.Add((4, p))));
            Assert.False(pairing.OnScriptCall([(byte)'{', (byte)'s', 0xFF], p => replies.Add((4, p))));
            Assert.True(pairing.OnScriptCall(Ask("{ 'AskTeamMatch', 2, 777 }"), p => replies.Add((4, p))));
            Assert.Empty(replies);
            Assert.True(pairing.OnScriptCall(Ask("{ 'AskTeamMatch', 2, 502 }"), p => replies.Add((5, p))));

            Assert.Equal([1, 5], replies.Select(r => r.Asker));
            // Both askers get identical bytes, so replaying one payload through the client's RPC
            // entry covers what either would receive.
            Assert.Equal(replies[0].Payload, replies[1].Payload);
            Client.Net.Rpc.RemoteProcedureCall.OnServerCall(replies[0].Payload, scripts.World.Scripts.Env);

            // The match gives a single Host, and the script side ends up with it as both the
            // server host and the WebSocket domain.
            Assert.Equal((2, "127.0.0.1", 7101, "127.0.0.1", 7102), (host.CurrentDungeonId, host.ServerHost, host.ServerTcpPort, host.ServerWebSocketDomain, host.ServerWebSocketPort));
            Assert.Equal((9, token.ToString(), 11UL, 13UL), (host.DungeonIndex, host.DungeonToken, host.DungeonRngInitState, host.DungeonRngInitSeq));
            Assert.Equal(2L, scripts.World.Lua("Team.GetTeamMemberCount()"));
            Assert.Equal("Loopback2", scripts.World.Lua("Team.members[2].RoleName"));
        }
        finally
        {
            host.CurrentDungeonId = -1;
            host.ClearDungeonServer();
            scripts.World.Run("Team.SetMembers({})");
        }
    }

    // A script value as the client's script call encodes it.
    private byte[] Ask(string value)
    {
        var env = scripts.World.Scripts.Env;
        // The lock spans the whole exchange because it goes through the shared Lua state: the
        // value is stored in a global, pushed on the stack, then encoded from there.
        lock (env.SyncRoot)
        {
            env.DoString("AskValue = " + value);
            var lua = env.State;
            lua.GetGlobal("AskValue");
            // The encoded value has to fit in 256 bytes. The returned length cuts off the unused
            // tail, and a length of 0 or less fails the test here.
            var buffer = new byte[256];
            int length = Client.Net.Rpc.RemoteProcedureCall.SaveLua2Buffer(buffer, lua);
            Assert.True(length > 0);
            return buffer[..length];
        }
    }

    [Fact]
    public void A_damage_report_lowers_the_boss_s_held_HP_by_what_the_local_hero_dealt_and_not_below_0()
    {
        // The boss must be announced first: until an initialized room has had an update, the
        // blackboard holds no maximum HP to compare with.
        Room.IsInitialized = true;
        scripts.World.Run("SampleDungeon.GameDLUpdate()");
        long max = Value("WorldBossMaxHp");
        var hero = Assert.Single(DungeonManager.Instance.BuildSingleSHero());
        try
        {
            hero.DamageStatistics = new LuaLong(100);
            scripts.World.Run("WorldBoss:CallBack('WorldBossReportDamage')");
            Assert.Equal(max - 100, Value("WorldBossHp"));

            // With max - 100 left, a statistic of max must leave the held HP at exactly 0, not at
            // a negative number.
            hero.DamageStatistics = new LuaLong(max);
            scripts.World.Run("WorldBoss:CallBack('WorldBossReportDamage')");
            Assert.Equal(0L, Value("WorldBossHp"));
        }
        finally
        {
            hero.Dispose();
        }
    }

    private long Value(string name) => Room.GetLuaLong(name).Value;
}
