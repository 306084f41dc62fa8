/*
 * Checks how dungeon records written as Lua tables become settings objects: the padding and limits
 * applied on conversion, what is cached, and how bad or missing script data fails. A test that
 * needs a record writes number 5 through the Dungeon helper and then asks the singleton manager
 * for it. The script world's AskedCount tells a cached answer from a fresh request to the scripts.
 */
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Dungeon.Settings;

[Collection(ScriptCollection.Name)]
public sealed class DungeonSettingTests(SampleBundles bundles) : IDisposable
{
    private readonly DungeonScripts world = new(bundles);

    private static DungeonSettingManager Manager => DungeonSettingManager.Instance;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The extra text lands after the other fields, so it must bring its own leading comma. A Name
    /// or Stages given there repeats a key already written, and the tests rely on the later value
    /// winning.
    /// </summary>
    private void Dungeon(int id, string stage, string extra = "") =>
        world.Run($"Dungeons[{id}] = {{ Id = {id}, Name = 'D{id}', DungeonType = 6, DungeonTemplate = 'Generic', Rooms = {{ 'A', 'B' }}, Stages = {{ {stage} }} {extra} }}");

    /// <summary>
    /// A short factor list is padded up to ClearCount with 10000 in each value, so one factor and a
    /// count of 3 give 12000, 10000, 10000. A longer list is kept whole: four factors stay four
    /// with a count of 2. A field left out of a factor that is present reads 0, not 10000, and a
    /// negative value is kept.
    /// </summary>
    [Theory]
    [InlineData(3, "{ { Hp = 12000, Attack = 9000 } }", new long[] { 12000, 10000, 10000 }, new long[] { 9000, 10000, 10000 })]
    [InlineData(2, "{ { Hp = 1 }, { Hp = 2 }, { Hp = 3 }, { Hp = 4 } }", new long[] { 1, 2, 3, 4 }, new long[] { 0, 0, 0, 0 })]
    [InlineData(0, "nil", new long[0], new long[0])]
    [InlineData(1, "{ { Hp = -10000 } }", new long[] { -10000 }, new long[] { 0 })]
    public void A_stage_has_at_least_its_clear_count_of_factors_and_keeps_the_script_s_signs(int clearCount, string factors, long[] hp, long[] attack)
    {
        Dungeon(5, $"{{ ClearCount = {clearCount}, AttribFactors = {factors} }}");

        var stage = Assert.Single(Manager.GetDungeonSetting(5)!.Stages);

        Assert.Equal(hp, stage.AttribFactors.Select(f => f.Hp.Value));
        Assert.Equal(attack, stage.AttribFactors.Select(f => f.Attack.Value));
    }

    /// <summary>
    /// Values below 1 are raised to 1, so 0 and -5 both read 1, while 7 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(7, 7)]
    public void A_room_entry_s_realm_level_is_at_least_1(int script, int expected)
    {
        Dungeon(5, $"{{ ClearCount = 1, Rooms = {{ {{ Name = 'A', Weight = 3, Sole = 1, JingJie = {script} }} }} }}");

        var room = Assert.Single(Manager.GetDungeonSetting(5)!.Stages[0].Rooms);

        Assert.Equal((expected, "A", 3, 1, false, false), (room.JingJie, room.Name, room.Weight, room.Sole, room.SoleSelected, room.SoleEntered));
    }

    [Fact]
    public void The_record_is_converted_once_and_again_after_the_cache_is_cleared_with_fresh_run_flags()
    {
        // The levels are written as 2 then 1, so the check on HeroLevelUpExps below also shows
        // that conversion sorts them by level.
        Dungeon(5, "{ ClearCount = 1, Rooms = { { Name = 'A' } } }", ", HeroLevelUpExps = { { Level = 2, Exp = 30 }, { Level = 1, Exp = 10 } }");
        var first = Manager.GetDungeonSetting(5)!;
        // Marks the cached object itself; the flag must be gone after the cache is cleared, or one
        // run's state would leak into the next.
        first.Stages[0].Rooms[0].SoleEntered = true;

        Assert.Same(first, Manager.GetDungeonSetting(5));
        Manager.ClearCache();
        var second = Manager.GetDungeonSetting(5)!;

        Assert.NotSame(first, second);
        Assert.False(second.Stages[0].Rooms[0].SoleEntered);
        // Three lookups cost two requests: the first and the one after ClearCache. The middle one
        // came from the cache.
        Assert.Equal(2L, world.AskedCount);
        Assert.Equal((DungeonType.Pvp, "Generic"), (second.DungeonType, second.DungeonTemplate));
        Assert.Equal(["A", "B"], second.Rooms);
        Assert.Equal([new(1, 10), new(2, 30)], second.HeroLevelUpExps);
    }

    /// <summary>
    /// A miss is not cached, so a record the scripts add later can still be found.
    /// </summary>
    [Fact]
    public void An_unknown_id_gives_none_and_asks_the_scripts_each_time()
    {
        Assert.Null(Manager.GetDungeonSetting(404));
        Assert.Null(Manager.GetDungeonSetting(404));

        Assert.Equal(2L, world.AskedCount);
    }

    /// <summary>
    /// The cases are a repeated level, a table where a string belongs, and a string where a number
    /// belongs. Each message must name both the dungeon and the offending part.
    /// </summary>
    [Theory]
    [InlineData(", HeroLevelUpExps = { { Level = 3, Exp = 1 }, { Level = 3, Exp = 2 } }", "level 3 twice")]
    [InlineData(", Name = {}", "Name")]
    [InlineData(", Stages = { { ClearCount = 'x' } }", "ClearCount")]
    public void A_bad_record_fails_naming_the_dungeon_and_the_member_and_caches_nothing(string extra, string member)
    {
        Dungeon(5, "{ ClearCount = 1 }", extra);

        var error = Assert.Throws<InvalidDataException>(() => Manager.GetDungeonSetting(5));
        Assert.Contains("Dungeon setting 5", error.Message, StringComparison.Ordinal);
        Assert.Contains(member, error.Message, StringComparison.Ordinal);

        // The second lookup must fail afresh, raising the count to 2; a half-converted record left
        // in the cache would be returned instead.
        Assert.Throws<InvalidDataException>(() => Manager.GetDungeonSetting(5));
        Assert.Equal(2L, world.AskedCount);
    }

    [Fact]
    public void Without_the_script_objects_each_manager_logs_its_error_and_a_lookup_fails_clearly()
    {
        // With the globals gone, Init only logs. The failure reaches the caller at the first
        // lookup, as an InvalidOperationException.
        world.Run("LuaDungeonSettingManager = nil LuaDungeonRoomSettingManager = nil");
        Manager.Init();
        DungeonRoomSettingManager.Instance.Init();

        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaDungeonSettingManager failed."));
        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaDungeonRoomSettingManager failed."));
        Assert.Throws<InvalidOperationException>(() => Manager.GetDungeonSetting(5));
    }
}
