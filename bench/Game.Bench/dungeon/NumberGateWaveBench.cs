using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Game.Bench.Combat;
using yvLockstep;

namespace Game.Bench.Dungeon;

/// <summary>
/// The wave branch of a number-gate room in the tick the scroller reaches a new section: the section check, the release
/// of a wave of 30 entries over spawn groups of one, two and three monsters (slot draws, two loot rolls per monster,
/// births) and the section count. The wave's 60 monsters vanish again between iterations.
/// </summary>
[MemoryDiagnoser]
public class NumberGateWaveBench
{
    private const int Entries = 30;

    // The wave benchmark's monster without an AI, and three spawn groups whose slots stand at born points 1 to 3.
    private const string Classes = MonsterWaveBench.Classes + """

        Wolf.AIBehaviour = ''
        local function group(n)
          local slots = {}
          for i = 1, 3 do slots[i] = { BornNumber = n, BornPoint = i, LootDropId = 7, LootDropCount = 2 } end
          return { BornSettings = slots }
        end
        LuaDungeonRoomSettingManager = { gates = { group(1), group(2), group(3) } }
        function LuaDungeonRoomSettingManager:GetNumberGateBornSettings(id) return self.gates[id] end
        """;

    private readonly IsReachNextSection _reach = new();
    private readonly BornNumberGateWaveMonster _release = new();
    private readonly IncNumberSection _count = new();
    private CombatRoom combat = null!;

    private DungeonRoomBlackboard Board => combat.Room.RoomBlackboard!;

    [GlobalSetup]
    public void Setup()
    {
        combat = new CombatRoom(Classes);
        combat.Room.Forward = new GameForward();
        MonsterSettingManager.Instance.Init();
        LootSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
        DungeonRoomSettingManager.Instance.Init();
        GameClientDL.Instance.Random = new TarnRandom(1);
        GameClientDL.Instance.SeedDungeonRng();
        var dungeon = combat.Room.OwnerDungeon!;
        dungeon.Setting = new DungeonSetting();
        dungeon.Blackboard.CurrentRoomRandomSetting = new RoomRandomSetting { JingJie = 3 };
        var entries = new List<MonsterBornSetting>();
        for (int i = 0; i < Entries; i++)
        {
            entries.Add(new MonsterBornSetting { Id = 1, BornPoint = 1 + (i % 3) });
        }

        combat.Room.Setting.WaveBornMonsters.Add(1, entries);
        for (int i = 1; i <= 3; i++)
        {
            var point = new LGameObject("born").AddComponent<LBornPoint>();
            point.Number = i;
            point.BornPosition = new FVector2(FScalar.FromInt32(3 * i), FScalar.FromInt32(2));
            Board.AddBornPoint(point);
        }

        new RegNumberSection().Execute(Board);
        Board.NumberGate.Section = 0;
        Release();
        Restore();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameClientDL.Instance.Random = null;
        MonsterSettingManager.Instance.ClearCache();
        combat.Dispose();
    }

    /// <summary>The tick in which the section is reached and the wave of 30 entries is released.</summary>
    [Benchmark]
    public int Release()
    {
        if (_reach.Check(Board) == Status.Success)
        {
            _release.Execute(Board);
            _count.Execute(Board);
        }

        return Board.Monsters.Count;
    }

    [IterationCleanup(Target = nameof(Release))]
    public void Restore()
    {
        if (Board.Monsters.Count != 60)
        {
            throw new InvalidOperationException($"the wave should have made 60 monsters, not {Board.Monsters.Count}");
        }

        foreach (var monster in Board.Monsters.Values.ToArray())
        {
            monster.Life!.Disappear();
        }

        Board.Waves.Clear();
        Board.CurrentWave = 0;
        Board.Variables.Remove("NumberSection");
        new RegNumberSection().Execute(Board);
        yvLockstep.Game.Update();
    }
}
