using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Core;
using Game.Bench.Combat;
using yvLockstep;

namespace Game.Bench.Dungeon;

/// <summary>
/// The generic room's tree in a room whose first three waves of 20 monsters stand alive: one tick that spawns
/// nothing and decides nothing, and the tick in which a fourth wave of 20 is born over its 20 born effects. The birth
/// is measured again and again: before each, the room's monster stock is warmed again with the 20 monsters the birth
/// takes from it, as entering the room makes one ahead for each monster of its records.
/// </summary>
[MemoryDiagnoser]
public class RoomTreeBench
{
    private const int WaveSize = 20;
    private const int BornPoints = 10;

    // The wave benchmark's monster, without an AI: the tick measures the room's rules, not the monsters' own.
    private const string Classes = MonsterWaveBench.Classes + "\nWolf.AIBehaviour = ''";

    private CombatRoom combat = null!;
    private GenericRoom room = null!;
    private DungeonRoomBehaviourTree tree = null!;
    private WaveBornMonsterExtraInfo lastWave = null!;
    private BornEffectPool? effectPool;
    private MonsterShape wolf;
    private int effectsBefore;

    private DungeonRoomBlackboard Board => room.RoomBlackboard!;

    [GlobalSetup]
    public void Setup()
    {
        combat = new CombatRoom(Classes);
        MonsterSettingManager.Instance.Init();
        LootSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
        GameClientDL.Instance.Random = new TarnRandom(1);
        var dungeon = new Client.Dungeon.Run.Dungeon();
        dungeon.Init(new DungeonSetting { Id = 7, Name = "D7", Stages = [new DungeonStageSetting { ClearCount = 1 }] });
        dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { JingJie = 3 };
        dungeon.Blackboard.NNTopRoomName = "next";
        var state = new PlayRoomFSMState();
        room = dungeon.AddRoom<GenericRoom>("room", state, Setting())!;
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        room.Init();
        room.Reset();
        tree = state.InnerGraph!;
        // On an engine object, as the game adds it: awake, it drops the monsters' objects at their destruction.
        room.Forward = new GameObject("Forward", GameClientDL.Instance.GameObject.World).AddComponent<GameForward>();
        room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
        var tele = new LGameObject("tele").AddComponent<LTelePoint>();
        Board.TelePoints[0] = tele;
        for (int i = 1; i <= BornPoints; i++)
        {
            var point = new LGameObject("born").AddComponent<LBornPoint>();
            point.Number = i;
            point.BornPosition = new FVector2(FScalar.FromInt32(2 * i), FScalar.FromInt32(i));
            Board.AddBornPoint(point);
        }

        Hero();
        lastWave = room.Setting.WaveBornMonsterExtraInfos[3];
        room.Play();

        // Start-up, then waves 1 and 2 time out at once and wave 3, without a time-out, stays: 60 monsters alive.
        while (Board.CurrentWave < 3)
        {
            Tick();
        }

        Tick();
        wolf = MonsterShape.Of(MonsterSettingManager.Instance.KnownSetting(1)!);
        if (Board.Monsters.Count != 3 * WaveSize)
        {
            throw new InvalidOperationException($"three waves of {WaveSize} should stand, not {Board.Monsters.Count} monsters");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        room.Stop();
        GameClientDL.Instance.Random = null;
        combat.Dispose();
    }

    /// <summary>A tick with 60 monsters of three waves alive: every branch tested, nothing spawned or decided.</summary>
    [Benchmark]
    public Status TickWithSixtyMonsters() => Tick();

    /// <summary>
    /// The stock holds the fourth wave's 20 monsters again; wave 3 times out now; the fourth wave's effects start, and
    /// 11 ticks later its 20 monsters are born.
    /// </summary>
    [IterationSetup(Target = nameof(WaveOfTwentyBorn))]
    public void UpToTheBirth()
    {
        Board.MonsterStock!.Warm(wolf, WaveSize);
        Board.CurrentWaveBornMonsterExtraInfo = new WaveBornMonsterExtraInfo { TimeOut = 1 };
        for (int i = 0; i < GenericRoomBornEffectFrames - 1; i++)
        {
            Tick();
        }
    }

    [IterationCleanup(Target = nameof(WaveOfTwentyBorn))]
    public void BackToThreeWaves()
    {
        if (Board.Waves[4].Count != WaveSize)
        {
            throw new InvalidOperationException($"the fourth wave should have {WaveSize} monsters, not {Board.Waves[4].Count}");
        }

        foreach (var monster in Board.Waves[4].Values.ToArray())
        {
            monster.Life!.Disappear();
        }

        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i].GetComponent<LMonsterBornEffect>() is not null)
            {
                LObject.Destroy(roots[i]);
            }
        }

        Board.Waves.Remove(4);
        (Board.CurrentWave, Board.CurrentWaveBornMonsterExtraInfo) = (3, lastWave);
        Frame();
        EngineObject.Destroy(GameClientDL.Instance.NewGameObject("end").Transform.Root.GameObject);
        Tick();
    }

    /// <summary>The tick in which the fourth wave's 20 monsters are born over their born effects.</summary>
    [Benchmark]
    public Status WaveOfTwentyBorn() => Tick();

    /// <summary>Wave 3 times out now; the fourth wave's born effects come from the room's pool.</summary>
    [IterationSetup(Target = nameof(TwentyBornEffectsStart))]
    public void UpToTheEffects() => TimeOutWaveThree(pooled: true);

    /// <summary>Wave 3 times out now; the room has no born effect pool, so the effects are made new.</summary>
    [IterationSetup(Target = nameof(TwentyBornEffectsStartWithoutPool))]
    public void UpToTheEffectsWithoutPool() => TimeOutWaveThree(pooled: false);

    /// <summary>The rest of the way to the birth, then back to three waves; the pool stays for the other benchmarks.</summary>
    [IterationCleanup(Targets = [nameof(TwentyBornEffectsStart), nameof(TwentyBornEffectsStartWithoutPool)])]
    public void PastTheEffects()
    {
        int started = ActiveBornEffects() - effectsBefore;
        if (started != WaveSize)
        {
            throw new InvalidOperationException($"the measured tick should start the fourth wave's {WaveSize} born effects, not {started}");
        }

        for (int i = 1; i < GenericRoomBornEffectFrames; i++)
        {
            Tick();
        }

        BackToThreeWaves();
        Board.BornEffects = effectPool;
    }

    /// <summary>The tick in which the fourth wave's 20 born effects start, their objects from the room's pool.</summary>
    [Benchmark]
    public Status TwentyBornEffectsStart() => Tick();

    /// <summary>As <see cref="TwentyBornEffectsStart"/>, with every effect made new.</summary>
    [Benchmark]
    public Status TwentyBornEffectsStartWithoutPool() => Tick();

    private void TimeOutWaveThree(bool pooled)
    {
        effectPool ??= Board.BornEffects;
        Board.BornEffects = pooled ? effectPool : null;
        effectsBefore = ActiveBornEffects();
        Board.CurrentWaveBornMonsterExtraInfo = new WaveBornMonsterExtraInfo { TimeOut = 1 };
    }

    private static int ActiveBornEffects()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        int count = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            count += roots[i].GetComponent<LMonsterBornEffect>() is not null ? 1 : 0;
        }

        return count;
    }

    private static int GenericRoomBornEffectFrames => (int)LTime.targetFrameRate * 2 / 3;

    private static DungeonRoomSetting Setting()
    {
        // A clock that never runs out within any run of the benchmark, so every tick finds the same room.
        var setting = new DungeonRoomSetting { TimeOut = 100_000_000 };
        for (int wave = 1; wave <= 4; wave++)
        {
            var entries = new List<MonsterBornSetting>();
            for (int i = 0; i < WaveSize; i++)
            {
                entries.Add(new MonsterBornSetting { Id = 1, BornPoint = 1 + (i % BornPoints), BornEffectTime = 0 });
            }

            setting.WaveBornMonsters.Add(wave, entries);
            setting.WaveBornMonsterExtraInfos.Add(wave, new WaveBornMonsterExtraInfo { TimeOut = wave < 3 ? 1 : 0 });
        }

        return setting;
    }

    private void Hero()
    {
        var go = new LGameObject("Hero:me");
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        var hero = go.AddComponent<LHero>();
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = 100 }, Fraction.One, Fraction.One);
        room.GameDL!.SetPlayerHero(hero);
        Board.Heroes[go.GetInstanceID()] = hero;
    }

    private Status Tick()
    {
        room.FrameCounter++;
        tree.UpdateGraph();
        return tree.RootStatus;
    }

    private static void Frame()
    {
        yvLockstep.Game.Update();
        LTime.Tick();
    }
}
