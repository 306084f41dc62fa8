/*
 * Measures creating and killing a wave of monsters in a room that Setup builds once. The alive
 * array links the steps: CreateWave fills it, and RemoveWave or KillWave then uses it up. KillWave
 * gets its monsters from MakeWave, which runs CreateWave outside the measured time. After either
 * benchmark Clear empties the room down to its born points and game component, so the next
 * iteration can spawn into it again.
 */
using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Tests.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Core;
using Engine.Loop;
using Game.Bench.Script;
using yvLockstep;

namespace Game.Bench.Combat;

/// <summary>
/// A wave of 100 monsters from their spawn entries, all created in one frame, and the same wave killed in one frame
/// with everything it leaves: two loots, a spirit orb and three experience orbs each. Figures are per monster.
/// </summary>
[MemoryDiagnoser]
public class MonsterWaveBench
{
    private const int Monsters = 100;
    /// <summary>
    /// Born points are numbered from 1, and the wave entries refer to them by that number.
    /// </summary>
    private const int BornPoints = 10;

    /// <summary>
    /// The answers are fixed, so each monster costs the same work: every id yields the same Wolf
    /// table, and any drop id above zero yields loots 7 and 8, while zero or less yields none. The
    /// container's Update is empty, which keeps script ticks out of the figures.
    /// </summary>
    internal const string Classes = """
        LifeAttribute = {}
        function LifeAttribute:Init(attribs) end
        function LifeAttribute:ApplyAttrib(t, v) end
        function LifeAttribute:GetMaxHP() return LuaLong.New(1000) end
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        function LifeAttribute:GetValue(t) return 0 end
        AbilityContainer = {}
        function AbilityContainer:Init() self.abilities = {} end
        function AbilityContainer:SetCSContainer(c) self.cs = c end
        function AbilityContainer:SetLuaAttribute(a, isFaXiang) self.attr = a end
        function AbilityContainer:AddAbility(k) self.abilities[#self.abilities + 1] = k end
        function AbilityContainer:Reset() end
        function AbilityContainer:Update() end
        function AbilityContainer:OnDied() end
        function AbilityContainer:TriggerEvent(code, data) end
        HeroDefine = { PreShieldHp = 0.5, MaxShieldNum = 2 }
        Wolf = { Id = 1, Name = 'wolf', MonsterType = 0, ColliderRadius = 512, MoveSpeed = 2048, Vision = 5120, AIBehaviour = 'Generic',
          Abilities = { 'bite', 'howl' }, Hp = 1000, Attack = 40, Element = 2 }
        LuaMonsterSettingManager = {}
        function LuaMonsterSettingManager:GetMonsterSetting(id, jj) return Wolf end
        function LuaMonsterSettingManager:GetMonsterAbilityData(id, name) return { SpellTime = 6 } end
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) return { Id = id, Type = 1 } end
        LuaMonsterLootSettingManager = {}
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) if drop > 0 then return { 7, 8 } end return {} end
        """;

    private readonly MonsterBornSetting[] wave = new MonsterBornSetting[Monsters];
    /// <summary>
    /// Holds one wave only. A second CreateWave before the first wave is removed would overwrite
    /// the references needed to remove it.
    /// </summary>
    private readonly LMonster[] alive = new LMonster[Monsters];
    private SampleScripts samples = null!;
    private Host host = null!;
    private DungeonRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        CombatLuaClasses.Register();
        samples = new SampleScripts();
        host = new Host();
        if (!SampleScripts.Boot(host, out var scripts))
        {
            throw new InvalidOperationException("the sample scripts did not boot", scripts.BootFailure);
        }

        _ = new GameClientDLFixture(host);
        scripts.DoString(Classes);
        // The logic world is reset before the room's objects are made, as they have to outlive
        // every iteration.
        LockStepManager.Reset();
        LTime.targetFrameRate = 18;
        var dungeon = new Client.Dungeon.Run.Dungeon { Setting = new DungeonSetting() };
        // With the maximum at int.MaxValue, the room's limit on this drop does not cut a wave
        // short.
        dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { JingJie = 3, LingQiDropMax = int.MaxValue };
        room = dungeon.AddRoom<DungeonRoom>("room", new DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        room.Forward = new GameForward();
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        // A fixed seed, so that runs draw the same numbers.
        GameClientDL.Instance.Random = new TarnRandom(1);
        GameClientDL.Instance.SeedDungeonRng();
        room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
        var blackboard = room.RoomBlackboard!;
        blackboard.MapSize = new FVector2(new FScalar(64), new FScalar(64));
        for (int i = 1; i <= BornPoints; i++)
        {
            var point = new LGameObject("born").AddComponent<LBornPoint>();
            point.Number = i;
            // The points run in a line from (5, 3) to (50, 30), inside the 64 by 64 map.
            point.BornPosition = new FVector2(new FScalar(5 * i), new FScalar(3 * i));
            blackboard.AddBornPoint(point);
        }

        MonsterSettingManager.Instance.Init();
        LootSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
        for (int i = 0; i < Monsters; i++)
        {
            // The remainder spreads the wave evenly, ten monsters to a point: entries 0 and 10
            // both use point 1, entry 9 uses point 10. The drop id of 3 is above zero, so the
            // script hands out its two loots.
            wave[i] = new MonsterBornSetting
            {
                Id = 1, BornPoint = 1 + (i % BornPoints), LingQiDrop = 10000, LootDropId = 3, LootDropCount = 2, LootRandomValues = [100, 9000], MonsterExp = 3,
                AirWallGroup = "gate",
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The shared instance and the frame rate outlive this class, so what Setup changed on them
        // is put back for whatever runs next in the process.
        GameClientDL.Instance.CurrentDungeon = null;
        GameClientDL.Instance.Random = null;
        LockStepManager.Reset();
        LTime.targetFrameRate = 16;
        host.Quit();
        samples.Dispose();
    }

    /// <summary>
    /// Takes the monsters out with Disappear, not with the Die that KillWave measures, and then
    /// clears the room.
    /// </summary>
    [IterationCleanup(Target = nameof(CreateWave))]
    public void RemoveWave()
    {
        for (int i = 0; i < Monsters; i++)
        {
            alive[i].Life!.Disappear();
        }

        Clear();
    }

    /// <summary>100 monsters from their spawn entries in one frame, and the frame that starts them.</summary>
    [Benchmark(OperationsPerInvoke = Monsters)]
    public int CreateWave()
    {
        for (int i = 0; i < Monsters; i++)
        {
            alive[i] = MonsterManager.CreateMonster(wave[i])!;
        }

        // This frame is part of the measurement, so its cost is also divided among the 100
        // monsters.
        return Frame();
    }

    /// <summary>
    /// The wave has been through its first frame before the measurement starts, so KillWave does
    /// not pay for starting it.
    /// </summary>
    [IterationSetup(Target = nameof(KillWave))]
    public void MakeWave() => CreateWave();

    [IterationCleanup(Target = nameof(KillWave))]
    public void RemoveDrops() => Clear();

    /// <summary>100 deaths in one frame with their loots and orbs, and the frame that starts the drops.</summary>
    [Benchmark(OperationsPerInvoke = Monsters)]
    public int KillWave()
    {
        for (int i = 0; i < Monsters; i++)
        {
            // Relies on MakeWave having filled every slot in this iteration.
            alive[i].Life!.Die();
        }

        return Frame();
    }

    private static int Frame()
    {
        yvLockstep.Game.Update();
        LTime.Tick();
        return LTime.frameIndex;
    }

    // What a wave left (drops, views, the converter's cache) goes, so that every iteration starts from the same room.
    private void Clear()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        // Walks backwards so that an object leaving the list cannot make the loop skip another.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            // Born points and the game component come from Setup alone and are not rebuilt, so
            // destroying them would leave later waves without them.
            if (roots[i].GetComponent<LBornPoint>() is null && roots[i].GetComponent<LGameDL>() is null)
            {
                LObject.Destroy(roots[i]);
            }
        }

        room.RoomBlackboard!.Loots.Clear();
        // Reset so that the total does not build up from one iteration to the next.
        room.RoomBlackboard.LingQiDropped = 0;
        room.Forward = new GameForward();
        // The new object serves only to reach the root above it; destroying that root takes
        // everything beneath it along.
        EngineObject.Destroy(GameClientDL.Instance.NewGameObject("end").Transform.Root.GameObject);
        // A logic frame and a host frame of zero seconds follow the destroys here, outside the
        // measured time.
        Frame();
        host.Frame(0f);
    }
}
