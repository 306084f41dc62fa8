using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Combat;
using Client.Tests.Script;
using Engine.Core;
using Engine.Core.Templates;
using Client.Resources;
using yvLockstep;
using LocalPlayer = Client.Player.Player;
using RunDungeon = Client.Dungeon.Run.Dungeon;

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

    private const string Records = """
        LuaDungeonRoomSettingManager = {}
        function LuaDungeonRoomSettingManager:GetRoomSetting(name) return Rooms[name] end
        LuaDungeonManager = {}
        function LuaDungeonManager:CanRevive(id) return false end
        function LuaDungeonManager:ReportHeroDead(id) end
        function LuaLootSettingManager:GetLootSetting(id) return { Id = id, Type = 1 } end
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) if drop > 0 then return { 7 } end return {} end
        local function born(point) return { Id = 1, BornPoint = point, LootDropId = 1, LootDropCount = 1, AirWallGroup = 'gate' } end
        Rooms = { G = { Name = 'G', TimeOut = 600, TimeOutResult = 0, BottomTelePoints = { 0 }, TopTelePoints = { 2 },
          WaveBornMonsters = {
            { Wave = 1, DelayTime = 10, TimeOut = 0, BornSetting = born(1) }, { Wave = 1, BornSetting = born(2) },
            { Wave = 2, DelayTime = 20, TimeOut = 90, IsSoloWave = 1, BornSetting = born(3) }, { Wave = 2, BornSetting = born(1) },
            { Wave = 3, DelayTime = 5, BornSetting = born(2) } },
          TimeBornMonsters = { { Time = 60, BornSetting = born(3) } } } }
        """;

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
        Assert.Contains("wave 3", firstLog);
        Assert.Contains("loot", firstLog);
        Assert.Contains("portal", firstLog);
        Assert.Contains(firstLog, line => line.StartsWith("end True", StringComparison.Ordinal));
    }

    private (List<DigestRecord> Records, List<string> Log) Play()
    {
        using var heroes = new HeroWorld(bundles);
        var world = heroes.World;
        MonsterFactoryTests.Define(world, string.Empty);
        world.Scripts.Scripts.DoString(Records);
        DungeonRoomSettingManager.Instance.Init();
        DungeonManager.Instance.Init();
        var record = heroes.Record("me");
        uint role = LocalPlayer.me.RoleId;
        LocalPlayer.me.RoleId = record.HeroRoleId;
        WorldDigest.Enable(Frames);
        try
        {
            LockStepManager.Reset();
            GameClientDL.Instance.Random = new Client.Combat.Random.TarnRandom(5);
            WorldDigest.Register("TarnRandom", GameClientDL.Instance.Random);
            var dungeon = new OneRoomDungeon();
            Assert.True(dungeon.Init(new DungeonSetting { Id = 7, Name = "D7", Rooms = ["G"], Stages = [new DungeonStageSetting { ClearCount = 1 }] }));
            dungeon.AllHeroes.Add(record.HeroName, record);
            dungeon.Blackboard.NNTopRoomName = "next";
            dungeon.Blackboard.NextRoomEntranceTelePoint = 0;
            dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { JingJie = 4 };
            GameClientDL.Instance.CurrentDungeon = dungeon;
            var room = dungeon.Enter(Scene);
            return (Drive(dungeon, room), Log(room));
        }
        finally
        {
            WorldDigest.Disable();
            GameClientDL.Instance.Random = null;
            LocalPlayer.me.RoleId = role;
            DungeonRoomSettingManager.Instance.ClearCache();
        }
    }

    private static List<DigestRecord> Drive(RunDungeon dungeon, DungeonRoom room)
    {
        var host = GameClientDL.Instance;
        host.LocalFrameIndex = 0;
        var board = room.RoomBlackboard!;
        for (int frame = 0; frame < Frames; frame++)
        {
            room.GameDL!.DirX = FScalar.FromInt32((frame / 30 % 3) - 1);
            room.GameDL.DirY = FScalar.FromInt32((frame / 45 % 3) - 1);
            if (frame % KillEvery == 0 && board.Monsters.Count > 0)
            {
                board.Monsters.Values.First().Life!.Die();
            }

            Assert.True(host.LockstepTick());
        }

        return [.. WorldDigest.CopyRecords()];
    }

    // What the room went through, for the two plays to agree on and the test to show it exercised.
    private static List<string> Log(DungeonRoom room)
    {
        var board = room.RoomBlackboard!;
        var log = new List<string> { "wave " + board.CurrentWave };
        if (ActorWorld.RootComponents<LLoot>().Count > 0 || board.Loots.Count > 0)
        {
            log.Add("loot");
        }

        if (ActorWorld.RootComponents<LEntrancePortal>().Count > 0)
        {
            log.Add("portal");
        }

        log.Add("end " + board.IsRoomEnd + " finished " + board.IsFinished + " time " + board.TimeTick);
        return log;
    }

    /// <summary>A run of one generic room "G" and a stand-in settlement state; entering plays it on a converted scene.</summary>
    private sealed class OneRoomDungeon : RunDungeon
    {
        public DungeonRoom Enter(string scene)
        {
            var room = (GenericRoom)AllRooms["G"];
            CurrentRoom = room;
            Assert.True(room.Init());
            room.Reset();
            var registry = ComponentRegistry.WithEngineTypes();
            DungeonTemplateTypes.AddTo(registry);
            var world = new World();
            var root = new TemplateLoader(registry, new LoadedBundleSource()).Parse("room", System.Text.Encoding.UTF8.GetBytes(scene)).Instantiate(world);
            room.Forward = new GameObject("Forward", world).AddComponent<GameForward>();
            room.Forward.Forward(root, room);
            Play();
            Fsm!.ChangeState("G");
            return room;
        }

        protected override bool OnInit()
        {
            Fsm = new DungeonFSM(this);
            var play = Add(new PlayRoomFSMState());
            AddRoom<GenericRoom>("G", play, DungeonRoomSettingManager.Instance.GetRoomSetting("G", Setting!.Id)!);
            Add(new DungeonFSMState()).Name = SettleRoomFSMStateName;
            return true;
        }

        private DungeonFSMState Add(DungeonFSMState state)
        {
            state.OwnerGraph = Fsm;
            Fsm!.AllNodes.Add(state);
            return state;
        }
    }
}
