/*
 * Checks how room and number gate tables written in Lua become setting objects: grouping and
 * sorting of spawns, fixed-point reads, random draws, caching and errors for members of the wrong
 * kind. A test writes its table through world, asks the manager singleton for the converted object
 * and inspects it. The Rounds counter of the shared DungeonRng shows how many random values a
 * conversion used. Where exact values matter, a second generator with the same seed predicts them,
 * so the order of the draws is checked as well as their number.
 */
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using yvMath;

namespace Client.Tests.Dungeon.Settings;

/// <summary>
/// The manager and GameClientDL are reached through static instances, so these tests must not run
/// beside others that use the same scripts. Membership in one collection makes xUnit run them one
/// after another.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class RoomSettingTests(SampleBundles bundles) : IDisposable
{
    private readonly DungeonScripts world = new(bundles);

    private static DungeonRoomSettingManager Manager => DungeonRoomSettingManager.Instance;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Pastes the room text into a Lua table constructor, so it must be a comma-separated list of
    /// fields. The table is replaced at each call, but the manager may still answer from its cache
    /// for a known name and dungeon, so a test that converts the same pair twice has to clear the
    /// cache first.
    /// </summary>
    private DungeonRoomSetting Convert(string room, string name = "R", int dungeon = 1)
    {
        world.Run($"Rooms['{name}'] = {{ Name = '{name}', TimeOut = 60, {room} }}");
        return Manager.GetRoomSetting(name, dungeon)!;
    }

    private static string Born(string fields) => $"BornSetting = {{ {fields} }}";

    [Fact]
    public void Entries_of_one_wave_share_its_list_in_script_order_and_the_last_entry_s_timing()
    {
        var room = Convert($"WaveBornMonsters = {{ {{ Wave = 2, DelayTime = 30, {Born("Id = 11")} }}, {{ Wave = 2, DelayTime = 45, TimeOut = 9, IsSoloWave = 1, {Born("Id = 12")} }} }}");

        var wave = Assert.Single(room.WaveBornMonsters);
        Assert.Equal(2, wave.Key);
        Assert.Equal([11, 12], wave.Value.Select(m => m.Id));
        var info = room.WaveBornMonsterExtraInfos[2];
        // Both entries have Wave = 2, so the 45, 9 and 1 of the second replace the delay of 30
        // from the first, while the two spawns are kept side by side.
        Assert.Equal((45, 9, 1), (info.DelayTime, info.TimeOut, info.IsSoloWave));
    }

    [Fact]
    public void Waves_and_time_entries_sort_by_their_numbers()
    {
        var room = Convert($"WaveBornMonsters = {{ {{ Wave = 3, {Born("")} }}, {{ Wave = 1, {Born("")} }}, {{ Wave = 2, {Born("")} }} }}, "
            + $"TimeBornMonsters = {{ {{ Time = 90, {Born("")} }}, {{ Time = 18, {Born("")} }} }}");

        Assert.Equal([1, 2, 3], room.WaveBornMonsters.Keys);
        Assert.Equal([1, 2, 3], room.WaveBornMonsterExtraInfos.Keys);
        Assert.Equal([18, 90], room.TimeBornMonsters.Keys);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, "g", 4)]
    [InlineData(5, 0, 0, 0, 1, "pool5", -1)]
    [InlineData(0, 0, 3, 0, 0, "g", 4)]
    [InlineData(0, 7, 3, 3, 3, "g", 4)]
    [InlineData(5, 7, 2, 2, 3, "pool5", -1)]
    public void A_spawn_draws_its_pool_point_and_then_its_loot_rolls(int pool, int loot, int count, int rolls, int draws, string group, int point)
    {
        // A pool above 0 costs one draw, and a loot id above 0 costs LootDropCount more. Pool 5
        // with loot 7 and count 2 therefore takes 1 + 2 = 3 draws, while a count of 3 with loot id
        // 0 takes none.
        var born = Assert.Single(Convert($"TimeBornMonsters = {{ {{ Time = 1, {Born($"BornGroup = 'g', BornPoint = 4, BornPoolId = {pool}, LootDropId = {loot}, LootDropCount = {count}")} }} }}").TimeBornMonsters[1]);

        // The pair 1, 2 has to match the seed that DungeonRng starts from in this fixture. The
        // pool value is drawn before the rolls; the other way round, every expected number would
        // shift.
        var expected = new PCG32Random(1, 2);
        // The bound is exclusive, so 10001 gives values from 0 to 10000.
        var poolValue = pool > 0 ? expected.BoundedRandom(10001) : 0;
        var expectedRolls = Enumerable.Range(0, rolls).Select(_ => expected.BoundedRandom(10001)).ToArray();
        Assert.Equal((ulong)draws, GameClientDL.Instance.DungeonRng.Rounds);
        Assert.Equal(expectedRolls, born.LootRandomValues);
        Assert.All(born.LootRandomValues, v => Assert.InRange(v, 0u, 10000u));
        // A pool overrides the group 'g' and point 4 of the table. The rows mark this with a point
        // of -1, and the expected point is then the drawn value modulo 7.
        Assert.Equal((group, point < 0 ? (int)(poolValue % 7) : point), (born.BornGroup, born.BornPoint));
        // PoolCalls holds the values handed to the pool lookup. They are compared as long because
        // Lua integers arrive boxed as long, and a script that returns nothing may yield null.
        Assert.Equal(pool > 0 ? [(long)poolValue] : Array.Empty<object?>(), world.Scripts.Scripts.DoString("return table.unpack(PoolCalls)") ?? []);
    }

    [Fact]
    public void A_room_converts_once_per_dungeon_and_names_are_compared_exactly()
    {
        // One loot roll per conversion makes Rounds a count of conversions.
        const string Spawn = "TimeBornMonsters = { { Time = 1, BornSetting = { LootDropId = 1, LootDropCount = 1 } } }";
        var first = Convert(Spawn);
        // Both names refer to the same Lua table, so a separate result for 'r' shows that the
        // cache goes by the exact name and not by the table.
        world.Run("Rooms['r'] = Rooms['R']");

        Assert.Same(first, Manager.GetRoomSetting("R", 1));
        Assert.Equal(1UL, GameClientDL.Instance.DungeonRng.Rounds);
        Assert.NotSame(first, Manager.GetRoomSetting("R", 2));
        Assert.NotSame(first, Manager.GetRoomSetting("r", 1));
        // One draw each for R in dungeon 1, R in dungeon 2 and r in dungeon 1; the repeated
        // request for the first pair added none.
        Assert.Equal(3UL, GameClientDL.Instance.DungeonRng.Rounds);
    }

    [Fact]
    public void Regions_read_raw_fixed_point_and_draw_nothing()
    {
        var region = Assert.Single(Convert("RegionMonsters = { { Name = 'gate', BornPoint = 2, ColliderRadius = 1536, ColliderCenterX = 2048, ColliderCenterY = -512, AirWallGroup = 'w' } }").RegionMonsters);

        // Raw values have 1024 to the unit: 1536 / 1024 = 3/2, 2048 / 1024 = 2 and -512 / 1024 =
        // -1/2.
        Assert.Equal(new FScalar(3) / new FScalar(2), region.ColliderRadius);
        Assert.Equal(new FVector2(new FScalar(2), -FScalar.half), region.ColliderCenter);
        Assert.Equal(("gate", "", 2, "w"), (region.Name, region.BornGroup, region.BornPoint, region.AirWallGroup));
        Assert.Equal(0UL, GameClientDL.Instance.DungeonRng.Rounds);
    }

    [Fact]
    public void Region_and_death_trigger_spawns_group_by_name_and_the_last_region_delay_wins()
    {
        var room = Convert($"RegionBornMonsters = {{ {{ Name = 'a', RegionBornDelayTime = 5, {Born("Id = 1")} }}, {{ Name = 'a', RegionBornDelayTime = 8, {Born("Id = 2")} }} }}, "
            + $"DeathTriggerMonsters = {{ {{ DeathTrigger = 'd', {Born("Id = 3, HideBornEffect = 2, MonsterHpFactor = -500")} }} }}");

        Assert.Equal([1, 2], room.RegionBornMonsters["a"].Select(m => m.Id));
        Assert.Equal(8, room.RegionBornMonsterDelayInfos["a"]);
        var death = Assert.Single(room.DeathTriggerMonsters["d"]);
        // HideBornEffect is a number in the table, and 2 reads as true, so the flag is not limited
        // to 1. The 60 is the TimeOut that Convert writes.
        Assert.Equal((true, -500L, 60), (death.HideBornEffect, death.MonsterHpFactor.Value, room.TimeOut));
        Assert.Null(room.BottomTelePoints);
    }

    [Fact]
    public void A_number_gate_group_takes_its_last_entry_s_born_number_and_is_converted_at_every_call()
    {
        world.Run("Gates[4] = { BornSettings = { { BornNumber = 2, BornGroup = 'a' }, { BornNumber = 3 }, { BornNumber = 1, LootDropId = 6, LootDropCount = 2 } } }");

        var group = Manager.GetNumberGateBornSettings(4)!;

        // The numbers 2, 3 and 1 are neither summed nor compared; the last one stays. It need not
        // match the length of the list, which is 3 here.
        Assert.Equal(1, group.BornNumber);
        Assert.Equal(["a", "", ""], group.BornPointSettings.Select(s => s.BornGroup));
        Assert.Equal((6, 2), (group.BornPointSettings[2].LootDropId, group.BornPointSettings[2].LootDropCount));
        Assert.NotSame(group, Manager.GetNumberGateBornSettings(4));
        Assert.Null(Manager.GetNumberGateBornSettings(5));
    }

    [Theory]
    [InlineData("Id = 'x'", "Id")]
    [InlineData("BornGroup = {}", "BornGroup")]
    public void A_spawn_member_of_the_wrong_kind_fails_naming_the_room_and_the_member_and_caches_nothing(string fields, string member)
    {
        // Convert is not used here because it would already start the conversion, and the
        // exception would escape before Assert.Throws.
        world.Run($"Rooms['R'] = {{ WaveBornMonsters = {{ {{ Wave = 1, {Born(fields)} }} }} }}");

        var error = Assert.Throws<InvalidDataException>(() => Manager.GetRoomSetting("R", 1));

        Assert.Contains("Room setting R", error.Message, StringComparison.Ordinal);
        Assert.Contains(member, error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => Manager.GetRoomSetting("R", 1));
        // A failed conversion leaves nothing in the cache, so the second request goes to the
        // scripts again.
        Assert.Equal(2L, world.AskedCount);
    }

    // (state, sequence) seeds the run's generator; a room of three spawns: a pooled wave monster with two rolls, a
    // time monster with one roll of each table, a death-trigger monster with a pool and no loot.
    private const string ThreeSpawns = """
        WaveBornMonsters = { { Wave = 1, BornSetting = { BornPoolId = 3, LootDropId = 1, LootDropCount = 2 } } },
        TimeBornMonsters = { { Time = 5, BornSetting = { BornPoint = 1, LootDropId = 1, LootDropCount = 1, LootDropId2 = 2, LootDropCount2 = 1 } } },
        DeathTriggerMonsters = { { DeathTrigger = 'd', BornSetting = { BornPoolId = 9 } } }
        """;

    /// <summary>
    /// Points read group:point, and the time monster has no group, hence ":1". Rolls are split by
    /// "|" per spawn, and the empty last part belongs to the death-trigger monster. The 6 draws are
    /// 1 + 2 for the wave monster, 1 + 1 for the time monster and 1 for the last pool.
    /// </summary>
    public static TheoryData<ulong, ulong, string, string, ulong> Seeds => new()
    {
        { 1, 2, "pool3:2 :1 pool9:1", "3911,2344|4138,8184|", 6 },
        { 42, 54, "pool3:2 :1 pool9:4", "6287,3608|8814,5465|", 6 },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_seed_pair_fixes_the_born_points_the_loot_rolls_and_the_draw_count(ulong state, ulong sequence, string points, string rolls, ulong draws)
    {
        var runs = Enumerable.Range(0, 2).Select(_ =>
        {
            // Both runs ask for the same room and dungeon. Without the clearing, the second would
            // get the objects of the first and draw nothing from the newly seeded generator.
            Manager.ClearCache();
            DungeonScripts.Seed(state, sequence);
            var room = Convert(ThreeSpawns);
            var spawns = room.WaveBornMonsters[1].Concat(room.TimeBornMonsters[5]).Concat(room.DeathTriggerMonsters["d"]).ToList();
            return (
                Points: string.Join(' ', spawns.Select(s => $"{s.BornGroup}:{s.BornPoint}")),
                Rolls: string.Join('|', spawns.Select(s => string.Join(',', s.LootRandomValues.Concat(s.LootRandomValues2)))),
                Draws: GameClientDL.Instance.DungeonRng.Rounds);
        }).ToList();

        Assert.Equal(runs[0], runs[1]);
        Assert.Equal((points, rolls, draws), runs[0]);
    }

    [Fact]
    public void With_the_wall_clock_set_the_seed_fields_default_to_its_ticks_read_state_first()
    {
        // The source returns a higher number at each read, so the two fields reveal which was read
        // first: the state gets the value ending in 000 and the sequence the one ending in 001.
        long ticks = 638_000_000_000_000_000;
        Engine.Loop.WallClock.SetSource(() => ticks++);
        try
        {
            GameClientDL.Instance.ReadSeedsFromClock();

            Assert.Equal((638_000_000_000_000_000UL, 638_000_000_000_000_001UL), (GameClientDL.Instance.DungeonRngInitState, GameClientDL.Instance.DungeonRngInitSeq));
        }
        finally
        {
            // The clock source is static, so it is cleared even when the assertion fails;
            // otherwise later tests would read this counter.
            Engine.Loop.WallClock.SetSource(null);
        }
    }
}
