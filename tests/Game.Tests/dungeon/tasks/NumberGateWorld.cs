using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

/// <summary>
/// The spawn room with number-gate groups from the scripts' "Gates" table: slot n of every group stands at born point
/// 10 + n, placed at x = 10 × n (y 4), so a monster's x tells its slot. The runner starts at section 0.
/// </summary>
public sealed class NumberGateWorld : IDisposable
{
    private const string Manager = """
        Gates = {}
        LuaDungeonRoomSettingManager = {}
        function LuaDungeonRoomSettingManager:GetNumberGateBornSettings(id) return Gates[id] end
        """;

    public NumberGateWorld(SampleBundles bundles)
    {
        Spawn = new SpawnWorld(bundles);
        Spawn.World.Scripts.Scripts.DoString(Manager);
        DungeonRoomSettingManager.Instance.Init();
        for (int slot = 0; slot < 3; slot++)
        {
            Spawn.BornPoint(10 + slot, 10 * slot, 4);
        }
    }

    public SpawnWorld Spawn { get; }

    /// <summary>A group of the given number whose three slots drop loot 5 that many times (0: no loot).</summary>
    public void Group(int id, int bornNumber, int lootCount = 0, int missingPointSlot = -1)
    {
        var slots = string.Join(", ", Enumerable.Range(0, 3).Select(n =>
            $"{{ BornNumber = {bornNumber}, BornPoint = {(n == missingPointSlot ? 77 : 10 + n)}, LootDropId = {(lootCount > 0 ? 5 : 0)}, LootDropCount = {lootCount} }}"));
        Spawn.World.Scripts.Scripts.DoString($"Gates[{id}] = {{ BornSettings = {{ {slots} }} }}");
    }

    /// <summary>Wave 1 of the room: monster 1 from each of the groups in turn.</summary>
    public void Wave(params int[] groups) => Spawn.Setting.WaveBornMonsters[1] = [.. groups.Select(g => SpawnWorld.Monster(bornPoint: g))];

    /// <summary>Seeds the run's generator so that its first slot draw (1 to 10000) is the value; a bounded search.</summary>
    public static void FirstDraw(uint value)
    {
        var probe = new yvMath.PCG32Random();
        for (ulong state = 1; state < 2_000_000; state++)
        {
            probe.SRandom(state, 54);
            if (probe.BoundedRandom(10000) + 1 == value)
            {
                DungeonScripts.Seed(state, 54);
                return;
            }
        }

        throw new InvalidOperationException($"no seed below the bound starts with {value}");
    }

    /// <summary>The slots of the room's monsters in the map's order, as their x places them.</summary>
    public string Slots() => string.Concat(Spawn.Room.Monsters.Values.Select(m => (m.transform!.position.x.whole / 10).ToString()));

    public void Dispose()
    {
        Spawn.Dispose();
    }
}
