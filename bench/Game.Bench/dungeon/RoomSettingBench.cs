using BenchmarkDotNet.Attributes;
using Client.Dungeon.Host;
using Client.Tests.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Loop;
using Game.Bench.Script;
using yvLockstep;

namespace Game.Bench.Dungeon;

/// <summary>
/// A room record of 60 monster entries (20 waves of three, each with a born pool and two loot rolls) converted from its
/// script table with its generator draws, the same record taken from the cache, and the room blackboard's named values
/// written and read as the scripts use them.
/// </summary>
[MemoryDiagnoser]
public class RoomSettingBench
{
    private const string Room = """
        local waves = {}
        for i = 1, 60 do
          waves[i] = { Wave = (i - 1) // 3 + 1, DelayTime = 18, BornSetting = { Id = 1000 + i, BornGroup = 'g', BornPoint = i,
            BornPoolId = 4, LootDropId = 7, LootDropCount = 2, MonsterHpFactor = 10000 } }
        end
        LuaDungeonRoomSettingManager = {
          room = { Name = 'Bench', RoomTemplate = 'Generic', TimeOut = 60, BottomTelePoints = { 1, 2 }, WaveBornMonsters = waves },
          GetRoomSetting = function(self, name) return self.room end,
          RandBornPoint = function(self, pool, v, dungeon) return { BornGroup = 'pool', BornPoint = v % 5 } end,
        }
        """;

    private static readonly string[] Names = ["a", "b", "c", "d", "e", "f", "g", "h"];

    private SampleScripts samples = null!;
    private Host host = null!;
    private DungeonRoomBlackboard blackboard = null!;

    [GlobalSetup]
    public void Setup()
    {
        samples = new SampleScripts();
        host = new Host();
        if (!SampleScripts.Boot(host, out var scripts))
        {
            throw new InvalidOperationException("the sample scripts did not boot", scripts.BootFailure);
        }

        _ = new GameClientDLFixture(host);
        scripts.DoString(Room);
        DungeonRoomSettingManager.Instance.Init();
        var room = new Client.Dungeon.Run.Dungeon().AddRoom<DungeonRoom>("Bench", new DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        blackboard = room.RoomBlackboard!;
        FirstConversion();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DungeonRoomSettingManager.Instance.ClearCache();
        host.Quit();
        samples.Dispose();
    }

    /// <summary>A fresh generator and an empty cache: the conversion with its 180 draws.</summary>
    [Benchmark]
    public int FirstConversion()
    {
        DungeonRoomSettingManager.Instance.ClearCache();
        GameClientDL.Instance.DungeonRngInitState = 1;
        GameClientDL.Instance.DungeonRngInitSeq = 2;
        GameClientDL.Instance.SeedDungeonRng();
        return DungeonRoomSettingManager.Instance.GetRoomSetting("Bench", 1)!.WaveBornMonsters.Count;
    }

    [Benchmark]
    public int CachedLookup() => DungeonRoomSettingManager.Instance.GetRoomSetting("Bench", 1)!.WaveBornMonsters.Count;

    /// <summary>Eight names written as 64-bit values, read, rewritten as strings, read, then removed.</summary>
    [Benchmark]
    public long NamedValues()
    {
        long sum = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            blackboard.SetLuaLong(Names[i], new LuaLong(i + 1));
        }

        for (int i = 0; i < Names.Length; i++)
        {
            sum += blackboard.GetLuaLong(Names[i]).Value;
            blackboard.SetString(Names[i], "v");
            sum += blackboard.GetString(Names[i]).Length;
            blackboard.SetLuaLong(Names[i], LuaLong.Zero);
        }

        return sum;
    }
}
