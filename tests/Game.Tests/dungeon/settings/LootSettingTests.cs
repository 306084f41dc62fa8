/*
 * Checks the loot, surprise and monster-loot managers against small Lua fakes that count or record
 * each call. The constructor installs the fakes and then initialises the three singletons; a test
 * fills the Loots or Surprises table, calls a manager, and reads the Lua counters back to see
 * whether the scripts were asked. Loots and surprises are cached by the singletons, so Dispose
 * clears them between tests.
 */
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Dungeon.Settings;

[Collection(ScriptCollection.Name)]
public sealed class LootSettingTests : IDisposable
{
    /// <summary>
    /// The counters rise before the table lookup, so a miss counts too. RandSurpriseId answers ten
    /// times its argument, which makes a drawn id easy to tell from the one passed in.
    /// RandMonsterLoots writes its arguments into Rolls, reading the list from index 1 as Lua does.
    /// </summary>
    private const string Managers = """
        Loots = {} Surprises = {} LootAsks = 0 SurpriseAsks = 0 Draws = {} Rolls = nil
        LuaLootSettingManager = {}
        function LuaLootSettingManager:GetLootSetting(id) LootAsks = LootAsks + 1 return Loots[id] end
        LuaSurpriseSettingManager = {}
        function LuaSurpriseSettingManager:GetSurpriseSetting(id) SurpriseAsks = SurpriseAsks + 1 return Surprises[id] end
        function LuaSurpriseSettingManager:RandSurpriseId(id) Draws[#Draws + 1] = id return id * 10 end
        LuaMonsterLootSettingManager = {}
        function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values)
          Rolls = drop .. ':' .. count .. ':' .. values[1] .. ',' .. values[2]
          return { 0, drop, -1 }
        end
        """;

    private readonly DungeonScripts world;

    public LootSettingTests(SampleBundles bundles)
    {
        world = new DungeonScripts(bundles);
        // The fakes must be in place before the Init calls, which log an error for a manager
        // global they cannot find.
        world.Run(Managers);
        LootSettingManager.Instance.Init();
        SurpriseSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
    }

    public void Dispose()
    {
        // The singletons outlive the test, and tests reuse ids, so a setting left cached here
        // could answer a later lookup in place of that test's own record.
        LootSettingManager.Instance.ClearCache();
        SurpriseSettingManager.Instance.ClearCache();
        world.Dispose();
    }

    [Fact]
    public void A_loot_converts_once_until_the_cache_is_cleared()
    {
        world.Run("Loots[5] = { Id = 5, Type = 1, TriggerAction = 'AddHp', Int32Param1 = 2000, ColliderRadius = 300, ColliderCenterY = -7 }");

        var first = LootSettingManager.Instance.GetLootSetting(5)!;

        Assert.Same(first, LootSettingManager.Instance.GetLootSetting(5));
        // Collider numbers are taken as raw fixed-point values, not scaled: 300 in the script is
        // rawValue 300, and -7 keeps its sign.
        Assert.Equal((1, "AddHp", 2000, 300, -7), (first.Type, first.TriggerAction, first.Int32Param1, first.ColliderRadius.rawValue, first.ColliderCenter.y.rawValue));
        LootSettingManager.Instance.ClearCache();
        Assert.NotSame(first, LootSettingManager.Instance.GetLootSetting(5));
        // Of the three lookups only the first and the one after ClearCache reached the script.
        Assert.Equal(2L, world.Lua("LootAsks"));
    }

    /// <summary>
    /// A nil answer is not remembered by either manager, so two lookups of 404 mean two requests
    /// each.
    /// </summary>
    [Fact]
    public void Unknown_loots_and_surprises_are_asked_again_at_every_lookup()
    {
        Assert.Null(LootSettingManager.Instance.GetLootSetting(404));
        Assert.Null(LootSettingManager.Instance.GetLootSetting(404));
        Assert.Null(SurpriseSettingManager.Instance.GetSurpriseSetting(404));
        Assert.Null(SurpriseSettingManager.Instance.GetSurpriseSetting(404));

        Assert.Equal((2L, 2L), (world.Lua("LootAsks"), world.Lua("SurpriseAsks")));
    }

    /// <summary>
    /// A nil group becomes an empty string rather than null, so readers need no null check. The
    /// record also leaves out Int32Param2, which reads 0.
    /// </summary>
    [Theory]
    [InlineData("nil", "")]
    [InlineData("'west'", "west")]
    public void A_missing_born_group_reads_empty(string group, string expected)
    {
        world.Run($"Surprises[3] = {{ Id = 3, BornTiming = 2, BornGroup = {group}, BornPoint = 4, Int32Param1 = 11, Int32Param3 = 13 }}");

        var surprise = SurpriseSettingManager.Instance.GetSurpriseSetting(3)!;

        Assert.Equal((expected, 2, 4, 11, 0, 13), (surprise.BornGroup, surprise.BornTiming, surprise.BornPoint, surprise.Int32Param1,
            surprise.Int32Param2, surprise.Int32Param3));
    }

    /// <summary>
    /// Only a positive id is passed to the script: 4 gives 4 * 10 = 40 and one draw. For 0 and -3
    /// the result is 0 and Draws stays empty; had -3 been passed on, the fake would have answered
    /// -30.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(4, 40)]
    public void A_room_without_a_random_surprise_gets_none_without_asking(int randSurpriseId, int expected)
    {
        var room = new DungeonRoomSetting { RandSurpriseId = randSurpriseId };

        Assert.Equal(expected, SurpriseSettingManager.Instance.RandSurprise(room));
        Assert.Equal(randSurpriseId > 0 ? 1L : 0L, world.Lua("#Draws"));
    }

    [Fact]
    public void The_drop_list_is_the_scripts_own()
    {
        var loots = MonsterLootSettingManager.Instance.RandMonsterLoots(9, 2, [17u, 10000u]);

        // The 0 and -1 entries come through untouched, so whoever uses the list has to expect
        // values that are not positive.
        Assert.Equal([0, 9, -1], loots);
        // The drop id, the count and both values reach the script in order, with the first C#
        // element at Lua index 1.
        Assert.Equal("9:2:17,10000", world.Lua("Rolls"));
    }

    /// <summary>
    /// Nil and an empty table both give an empty list, the float 2.0 reads as the integer 2, and a
    /// list of 17 entries arrives whole.
    /// </summary>
    [Theory]
    [InlineData("nil", new int[0])]
    [InlineData("{}", new int[0])]
    [InlineData("{ 3, 2.0, 7 }", new[] { 3, 2, 7 })]
    [InlineData("{ 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 }", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 })]
    public void Any_list_the_script_answers_reads_in_its_order(string answer, int[] expected)
    {
        // Replaces the function on the table that Init already found, so the manager picks up the
        // new one without another Init.
        world.Run($"function LuaMonsterLootSettingManager:RandMonsterLoots(drop, count, values) return {answer} end");

        Assert.Equal(expected, MonsterLootSettingManager.Instance.RandMonsterLoots(9, 1, [17u]));
    }

    [Fact]
    public void Without_the_script_managers_init_says_so()
    {
        // The constructor has already initialised the managers successfully; the globals are
        // removed so that this second Init finds nothing and logs one error per manager.
        world.Run("LuaLootSettingManager = nil LuaSurpriseSettingManager = nil LuaMonsterLootSettingManager = nil");

        LootSettingManager.Instance.Init();
        SurpriseSettingManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();

        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaLootSettingManager failed."));
        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaSurpriseSettingManager failed."));
        Assert.True(world.Log.Contains(LogLevel.Error, "Get LuaMonsterLootSettingManager failed."));
    }
}
