/*
 * Builds a fresh scripted world, puts a single-room run into it and drives that run tick by tick
 * while the world digest records. Play loads the Lua records, initialises the setting managers
 * from them, then has OneRoomDungeon build its state graph and enter the room over the given
 * scene. After that each loop turn runs the caller's step, the optional render and one lockstep
 * tick. The host, the local player, the digest and the room settings are shared statics, so they
 * are set up before the loop and put back afterwards, and plays must run one after another.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Resources;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Core.Templates;
using yvLockstep;
using LocalPlayer = Client.Player.Player;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// One room "R" of the given class from the scripts' "Rooms" table over a converted scene, played through the host's
/// frame feed with the local player's hero; before each frame the play's script step runs, and after the last the
/// play looks at the room. The world digest records every frame, for two plays in fresh worlds to be compared.
/// </summary>
internal static class OneRoomPlay
{
    /// <summary>
    /// The functions read the globals Rooms and Gates when called, so the caller's script may
    /// define them later, and without Gates a gate lookup gives nil. The two loot managers are only
    /// extended here, so their tables must exist before this chunk runs. A drop above 0 yields the
    /// single loot 7, and a drop of 0 yields none.
    /// </summary>
    private const string Records = """
        LuaDungeonRoomSettingManager = {}
        function LuaDungeonRoomSettingManager:GetRoomSetting(name) return Rooms[name] end
        function LuaDungeonRoomSettingManager:GetNumberGateBornSettings(id) return Gates and Gates[id] end
        LuaDungeonManager = {}
        function LuaDungeonManager:CanRevive(id) return false end
        function LuaDungeonManager:ReportHeroDead(id) end
        function LuaLootSettingManager:GetLootSetting(id) return { Id = id, Type = 1 } end
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) if drop > 0 then return { 7 } end return {} end
        """;

    /// <param name="render">When given, runs before each tick with the host's clock, to draw frames between ticks.</param>
    public static List<DigestRecord> Play<TRoom>(
        SampleBundles bundles, string rooms, string scene, int frames, Action<int, DungeonRoom> step, Action<DungeonRoom> finish, Action<int, Engine.Loop.ManualClock>? render = null)
        where TRoom : DungeonRoom, new()
    {
        using var heroes = new HeroWorld(bundles);
        var world = heroes.World;
        MonsterFactoryTests.Define(world, string.Empty);
        world.Scripts.Scripts.DoString(Records);
        world.Scripts.Scripts.DoString(rooms);
        DungeonRoomSettingManager.Instance.Init();
        DungeonManager.Instance.Init();
        var record = heroes.Record("me");
        // The local player outlives this play, so its role is kept here and put back in the
        // finally block.
        uint role = LocalPlayer.me.RoleId;
        LocalPlayer.me.RoleId = record.HeroRoleId;
        WorldDigest.Enable(frames, records: true);
        try
        {
            LockStepManager.Reset();
            // Fixed seeds make two plays draw the same numbers. Registering the generator with the
            // digest lets a differing draw show up in the records.
            GameClientDL.Instance.Random = new Client.Combat.Random.TarnRandom(5);
            WorldDigest.Register("TarnRandom", GameClientDL.Instance.Random);
            DungeonScripts.Seed(11, 3);
            var dungeon = new OneRoomDungeon<TRoom>();
            // OnInit reads the setting of "R", so the scripts must be loaded and the managers
            // initialised by now.
            Assert.True(dungeon.Init(new DungeonSetting { Id = 7, Name = "D7", Rooms = ["R"], Stages = [new DungeonStageSetting { ClearCount = 1 }] }));
            dungeon.AllHeroes.Add(record.HeroName, record);
            dungeon.Blackboard.NNTopRoomName = "next";
            dungeon.Blackboard.NextRoomEntranceTelePoint = 0;
            dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { JingJie = 4 };
            GameClientDL.Instance.CurrentDungeon = dungeon;
            var room = dungeon.Enter(scene);
            var host = GameClientDL.Instance;
            host.LocalFrameIndex = 0;
            for (int frame = 0; frame < frames; frame++)
            {
                // The step sees the state left by the earlier ticks: at frame 0 the room is
                // entered but not yet ticked, and what is queued at frame 20 can first be seen by
                // the step of frame 21.
                step(frame, room);
                render?.Invoke(frame, world.Scripts.Clock);
                Assert.True(host.LockstepTick());
            }

            // Runs after the last tick but before the clean-up, so the callback can still query
            // the live room and its world.
            finish(room);
            return [.. WorldDigest.CopyRecords()];
        }
        finally
        {
            WorldDigest.Disable();
            GameClientDL.Instance.Random = null;
            LocalPlayer.me.RoleId = role;
            DungeonRoomSettingManager.Instance.ClearCache();
        }
    }

    /// <summary>A run of the one room and a stand-in settlement state; entering plays it on a converted scene.</summary>
    private sealed class OneRoomDungeon<TRoom> : RunDungeon
        where TRoom : DungeonRoom, new()
    {
        /// <summary>
        /// The room is initialised and reset before the scene is handed to it through its
        /// GameForward, and the state change comes last, so the room state starts with its scene in
        /// place.
        /// </summary>
        public DungeonRoom Enter(string scene)
        {
            var room = AllRooms["R"];
            CurrentRoom = room;
            Assert.True(room.Init());
            room.Reset();
            // The scene names its components by type, such as FGameDL, so the dungeon's types must
            // join the engine's before parsing.
            var registry = ComponentRegistry.WithEngineTypes();
            DungeonTemplateTypes.AddTo(registry);
            var world = new World();
            var root = new TemplateLoader(registry, new LoadedBundleSource()).Parse("room", System.Text.Encoding.UTF8.GetBytes(scene)).Instantiate(world);
            room.Forward = new GameObject("Forward", world).AddComponent<GameForward>();
            room.Forward.Forward(root, room);
            Play();
            Fsm!.ChangeState("R");
            return room;
        }

        protected override bool OnInit()
        {
            // The graph must exist first, because Add writes each state into its node list.
            Fsm = new DungeonFSM(this);
            var play = Add(new PlayRoomFSMState());
            AddRoom<TRoom>("R", play, DungeonRoomSettingManager.Instance.GetRoomSetting("R", Setting!.Id)!);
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
