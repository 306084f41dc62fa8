using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Diagnostics;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// A booted script host with a script-side dungeon manager ("Revivable" answers the revive question, "Reported" counts
/// the reported deaths), a run of one stage with one generic room built, reset and playing on a converted scene with
/// entrance tele point 0, and the room's frames ticked as its play state ticks them.
/// </summary>
public sealed class RoomTreeWorld : IDisposable
{
    private const string Scripts = """
        Revivable = false
        Reported = 0
        LuaDungeonManager = {}
        function LuaDungeonManager:CanRevive(id) return Revivable end
        function LuaDungeonManager:ReportHeroDead(id) Reported = Reported + 1 end
        function LuaDungeonManager:UploadDungeonProgress(id, hero) end
        LifeAttribute = {}
        function LifeAttribute:GetMaxHP() return LuaLong.New(100) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        function LifeAttribute:Init(attribs) end
        function LifeAttribute:ApplyAttrib(t, v) end
        function LifeAttribute:RemoveAttrib(t, v) end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        """;

    private readonly uint rate = LTime.targetFrameRate;
    private readonly List<SHero> records = new();

    public RoomTreeWorld(SampleBundles bundles, DungeonRoomSetting setting, bool lastRoom = true, Func<RunDungeon, PlayRoomFSMState, DungeonRoomSetting, GenericRoom>? roomOfType = null)
    {
        Host = new DungeonScripts(bundles);
        Host.Run(Scripts);
        DungeonManager.Instance.Init();
        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        Dungeon = new RunDungeon();
        Dungeon.Init(new DungeonSetting { Id = 7, Name = "D7", Stages = [new DungeonStageSetting { ClearCount = 2 }] });
        State = new PlayRoomFSMState();
        Room = roomOfType is null ? Dungeon.AddRoom<GenericRoom>("R", State, setting)! : roomOfType(Dungeon, State, setting);
        Dungeon.CurrentRoom = Room;
        Host.DL.CurrentDungeon = Dungeon;
        if (!lastRoom)
        {
            Dungeon.Blackboard.NNTopRoomName = "next";
        }

        Assert.True(Room.Init());
        Room.Reset();
        Room.Forward = new GameObject("scene", Host.Scripts.Host.World).AddComponent<GameForward>();
        Room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
        var tele = new LGameObject("Tele_0").AddComponent<LTelePoint>();
        tele.TelePoint = new FVector2(FScalar.FromInt32(5), FScalar.FromInt32(5));
        Blackboard.TelePoints[0] = tele;
        Dungeon.Blackboard.CurrentRoomEntranceTelePoint = 0;
    }

    /// <summary>Makes the room of the world as a room of that type.</summary>
    public static Func<RunDungeon, PlayRoomFSMState, DungeonRoomSetting, GenericRoom> Of<T>()
        where T : GenericRoom, new() => (dungeon, state, setting) => dungeon.AddRoom<T>("R", state, setting)!;

    public DungeonScripts Host { get; }

    public CapturingLogSink Log => Host.Log;

    public RunDungeon Dungeon { get; }

    public PlayRoomFSMState State { get; }

    public GenericRoom Room { get; }

    public DungeonRoomBlackboard Blackboard => Room.RoomBlackboard!;

    public bool Revivable
    {
        set => Host.Run("Revivable = " + (value ? "true" : "false"));
    }

    public long Reported => (long)Host.Lua("Reported")!;

    /// <summary>Frames of the room as its play state gives them: one more frame counted, then one tick of the tree.</summary>
    public void Frames(int count = 1)
    {
        if (!Room.IsPlaying)
        {
            Room.Play();
        }

        for (int i = 0; i < count; i++)
        {
            Room.FrameCounter++;
            State.InnerGraph!.UpdateGraph();
        }
    }

    /// <summary>A hero of the room with a full life; the local player's when <paramref name="player"/>.</summary>
    public LLife Hero(string name, bool player = true)
    {
        var record = new SHero { HeroName = name, Life = new SLife { Hp = 100 }, Movement = new SMovement() };
        records.Add(record);
        var go = Room.Forward!.CreateLGameObject("Hero:" + name);
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var hero = go.AddComponent<LHero>();
        LGameObject.EndAddComponents();
        life.Load(record.Life, Fraction.One, Fraction.One);
        hero.Storage = record;
        if (player)
        {
            Room.GameDL!.SetPlayerHero(hero);
        }

        Blackboard.Heroes[go.GetInstanceID()] = hero;
        return life;
    }

    public void Dispose()
    {
        Room.Stop();
        foreach (var record in records)
        {
            record.Dispose();
        }

        Host.DL.CurrentDungeon = null;
        LockStepManager.Reset();
        LTime.targetFrameRate = rate;
        Host.Dispose();
    }
}
