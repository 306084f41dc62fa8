using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Loop;
using yvLockstep;
using LocalPlayer = Client.Player.Player;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// A whole single-player run of two rooms, started by the scripts' entry at a fixed wall clock, its rooms loaded and
/// converted by the host, driven as the game states drive one: the run's states on the logic tick between rooms, one
/// local frame per tick while a room plays, the local player's move stick scripted per tick. A room is left once it
/// has played its frames: the first through its top exit, the second, the final room, by finishing the run. Two runs
/// in fresh worlds must agree frame by frame.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TwoRoomRunTests(SampleBundles bundles)
{
    private const int FramesPerRoom = 40;
    private const int TickBound = 400;
    private const uint LocalRole = 11;

    internal const string Records = """
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(100) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        function LifeAttribute:Init(attribs) end
        function LifeAttribute:ApplyAttrib(t, v) end
        function LifeAttribute:RemoveAttrib(t, v) end
        Surprises = {}
        LuaSurpriseSettingManager = {}
        function LuaSurpriseSettingManager:GetSurpriseSetting(id) return Surprises[id] end
        function LuaSurpriseSettingManager:RandSurpriseId(id) return 0 end
        LuaDungeonManager = {}
        function LuaDungeonManager:UploadDungeonProgress(id, hero) end
        for _, name in ipairs({ 'R1', 'R2' }) do
          Rooms[name] = { Name = name, MapAssetBundleName = 'rooms/flow', MapAssetName = 'flow', MpAdd = 30,
            DefaultEntranceDirection = 0, DefaultEntranceIndex = 0, BottomTelePoints = { 0 }, TopTelePoints = { 2 },
            TimeBornMonsters = { { Time = 1, BornSetting = { Id = 1, LootDropId = 1, LootDropCount = 2 } } } }
        end
        """;

    [Fact]
    public void Two_runs_of_two_rooms_with_scripted_input_give_the_same_digest_every_frame()
    {
        var (first, firstRooms) = Run();
        var (second, secondRooms) = Run();

        Assert.Equal(2 * (FramesPerRoom + 1), first.Count);
        Assert.Equal(2, firstRooms.Distinct().Count());
        Assert.Equal(firstRooms, secondRooms);
        DigestRuns.AssertSame(first, second);
        Assert.True(first.Select(r => r.Digest).Distinct().Count() > FramesPerRoom, "the scripted stick should move the hero from frame to frame");
    }

    private (List<DigestRecord> Records, List<string> Rooms) Run()
    {
        using var scripts = new DungeonScripts(bundles);
        scripts.Run(Records);
        SurpriseSettingManager.Instance.Init();
        DungeonManager.Instance.Init();
        using var scenes = new RoomScenes();
        var host = scripts.DL;
        LocalPlayer.me.RoleId = LocalRole;
        LocalPlayer.me.RoleName = "me";
        var record = new SHero
        {
            HeroName = "me",
            HeroRoleId = LocalRole,
            Life = new SLife { Hp = 100, Mp = 20 },
            Movement = new SMovement { Speed = FScalar.FromInt32(3) },
        };
        var dungeon = new StandardDungeon();
        WorldDigest.Enable(4 * FramesPerRoom, records: true);
        try
        {
            WallClock.SetSource(() => 20261227);
            host.CurrentDungeonId = -1;
            GameDLEntry.StartGame(7);
            Assert.True(dungeon.Init(Setting()));
            dungeon.AllHeroes.Add(record.HeroName, record);
            host.CurrentDungeon = dungeon;
            dungeon.Play();
            var rooms = Drive(host, dungeon, scenes);
            Assert.Equal(-1, host.CurrentDungeonId);
            Assert.Equal(80, record.Life!.Mp.Value);
            return ([.. WorldDigest.CopyRecords()], rooms);
        }
        finally
        {
            WorldDigest.Disable();
            WallClock.SetSource(null);
            record.Dispose();
            host.CurrentDungeon = null;
            LockStepManager.Reset();
            SurpriseSettingManager.Instance.ClearCache();
            LocalPlayer.me.RoleId = 0;
        }
    }

    // One stage of two sole rooms passed in two: the first room drawn gets the other as its top neighbour.
    internal static DungeonSetting Setting() => new()
    {
        Id = 7,
        Name = "D7",
        DungeonType = DungeonType.Normal,
        Rooms = ["R1", "R2"],
        Stages =
        [
            new DungeonStageSetting
            {
                ClearCount = 2,
                Rooms = [new RoomRandomSetting { Name = "R1", Weight = 1, Sole = 1 }, new RoomRandomSetting { Name = "R2", Weight = 1, Sole = 1 }],
                AttribFactors = [new StageClearAttribFactor(), new StageClearAttribFactor()],
            },
        ],
    };

    /// <summary>The game states' ticks until the host has dropped the run; the rooms played, in order.</summary>
    private static List<string> Drive(GameClientDL host, RunDungeon dungeon, RoomScenes scenes)
    {
        var played = new List<string>();
        bool inLockstep = false;
        for (int tick = 0; host.CurrentDungeon is not null; tick++)
        {
            Assert.True(tick < TickBound, $"the run should end within {TickBound} ticks; it stands in {dungeon.Fsm!.CurrentState?.Name}");
            var room = dungeon.CurrentRoom;
            if (room is { IsPlaying: true } && dungeon.Fsm!.CurrentState == room.RoomFSMState)
            {
                if (!inLockstep)
                {
                    inLockstep = true;
                    host.LocalFrameIndex = 0;
                    played.Add(room.Name);
                    LocalHero(room, dungeon.AllHeroes["me"]);
                }

                room.GameDL!.DirX = FScalar.FromInt32((tick % 3) - 1);
                room.GameDL.DirY = FScalar.FromInt32(((tick / 4) % 3) - 1);
                host.LockstepTick();
                if (room.FrameCounter == FramesPerRoom)
                {
                    LeaveRoom(dungeon, room);
                }

                continue;
            }

            inLockstep = false;
            dungeon.OnGameUpdate();
            if (dungeon.Blackboard.IsRoomLoaded && dungeon.Fsm!.CurrentState?.Name == RunDungeon.LoadRoomFSMStateName && dungeon.CurrentRoom is { Forward: null } loading)
            {
                scenes.RunUntil(() => loading.Forward is not null);
            }
        }

        return played;
    }

    // What the hero-born task does for the local player: the record's hero at born point 1, the player hero of the room.
    internal static void LocalHero(DungeonRoom room, SHero record)
    {
        var go = room.Forward!.CreateLGameObject("Hero:" + record.HeroName);
        go.transform.position = room.RoomBlackboard!.BornPoints[1].BornPosition;
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var movement = go.AddComponent<LMovement>();
        var hero = go.AddComponent<LHero>();
        LGameObject.EndAddComponents();
        life.Load(record.Life!, Fraction.One, Fraction.One);
        movement.Load(record.Movement!);
        hero.HeroRoleId = record.HeroRoleId;
        hero.Storage = record;
        room.GameDL!.SetPlayerHero(hero);
        room.GameDL.AddHero(record.HeroRoleId, go.GetInstanceID());
        room.RoomBlackboard.Heroes[go.GetInstanceID()] = hero;
    }

    // What the room tasks do when a room is over: the first leaves through its top exit, the final one ends the run.
    internal static void LeaveRoom(RunDungeon dungeon, DungeonRoom room)
    {
        var blackboard = dungeon.Blackboard;
        if (blackboard.NextRoomIsFinal)
        {
            blackboard.IsFinished = true;
        }
        else
        {
            blackboard.NextRoomName = blackboard.NNTopRoomName;
            blackboard.NextRoomEntranceTelePoint = blackboard.NNTopEntranceTelePoint;
            blackboard.NextRoomEntranceDirection = blackboard.NNTopEntranceDirection;
            blackboard.NextRoomStageIndex = blackboard.NNTopStageIndex;
            blackboard.NextRoomRandomSetting = blackboard.NNTopRoomRandomSetting;
            blackboard.NextRoomSurpriseId = blackboard.NNTopRoomSurpriseId;
            blackboard.CurrentRoomPass++;
            blackboard.IsLastRoomPassed = true;
        }

        room.RoomBlackboard!.IsFinished = true;
    }
}
