/*
 * Checks the loaders for the tab-separated model-type, low-effect and weapon-kind tables, which
 * take raw UTF-8 bytes and fill static tables. Each test builds its own bytes, loads them and
 * reads the static lookups. The two keyed tables treat a repeated key differently: model types log
 * it and keep the first row, weapon kinds throw.
 */
using System.Text;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Dungeon.Settings;

// The model-type table is process-wide and the monster tests load it too, so these run in their collection.
[Collection(ScriptCollection.Name)]
public sealed class ModelAndWeaponTableTests
{
    /// <summary>
    /// The first line holds the column names, the second their types, and data rows follow; cells
    /// are split by tabs and lines by a newline.
    /// </summary>
    private static byte[] Table(string header, string types, params string[] rows) =>
        Encoding.UTF8.GetBytes(string.Join("\n", [header, types, .. rows]));

    private static byte[] ResTypes(params string[] rows) =>
        Table("ResType\tScaleX\tScaleY\tLifeBarWidth\tLifeBarHeight\tLifeBarOffsetY\tOutline", "string\tfloat\tfloat\tint\tint\tfloat\tint", rows);

    /// <summary>
    /// Blank cells and cells missing from the end of a row read alike: scales 1, bar sizes 0, and
    /// the bar offset float.Epsilon rather than 0. Outline is true for 1 but false for 2, so it is
    /// not a plain non-zero test.
    /// </summary>
    [Theory]
    [InlineData("wolf\t2.5\t0.5\t80\t6\t1.25\t1", 2.5f, 0.5f, 80, 6, 1.25f, true)]
    [InlineData("wolf\t\t\t\t\t\t2", 1.0f, 1.0f, 0, 0, float.Epsilon, false)]
    [InlineData("wolf", 1.0f, 1.0f, 0, 0, float.Epsilon, false)]
    public void A_model_type_row_reads_its_columns_with_blank_scales_at_1(string row, float x, float y, int width, int height, float offset, bool outline)
    {
        ResTypeSetting.LoadConfig("ResType", ResTypes(row));

        var data = ResTypeSetting.GetResTypeData("wolf")!;

        Assert.Equal((x, y, width, height, offset, outline), (data.ScaleX, data.ScaleY, data.LifeBarWidth, data.LifeBarHeight, data.LifeBarOffsetY, data.Outline));
    }

    [Fact]
    public void Of_two_rows_with_one_key_the_first_stays_and_the_second_is_logged()
    {
        // The sink is opened before the load because the repeated key is reported while loading.
        using var log = new CapturingLogSink();

        ResTypeSetting.LoadConfig("ResType", ResTypes("wolf\t2", "wolf\t3"));

        Assert.Equal(2.0f, ResTypeSetting.GetResTypeData("wolf")!.ScaleX);
        Assert.True(log.Contains(LogLevel.Error, "ResType Repetition Key:wolf"));
    }

    [Fact]
    public void A_second_load_replaces_the_model_types_and_an_unknown_one_is_logged()
    {
        ResTypeSetting.LoadConfig("ResType", ResTypes("wolf"));
        ResTypeSetting.LoadConfig("ResType", ResTypes("bear"));
        // Opened only after both loads, so the captured error comes from the lookup of wolf and
        // not from loading.
        using var log = new CapturingLogSink();

        Assert.Null(ResTypeSetting.GetResTypeData("wolf"));
        Assert.NotNull(ResTypeSetting.GetResTypeData("bear"));
        Assert.True(log.Contains(LogLevel.Error, "没有找到资源配置wolf"));
    }

    [Fact]
    public void Before_the_table_has_loaded_a_model_type_is_none_and_logged()
    {
        // An earlier test in the process may have loaded the table, so it is set back to null by
        // reflection to recreate the state before any load.
        typeof(ResTypeSetting).GetProperty(nameof(ResTypeSetting.ResTypeDatas))!.SetValue(null, null);
        using var log = new CapturingLogSink();

        Assert.Null(ResTypeSetting.GetResTypeData("wolf"));
        Assert.True(log.Contains(LogLevel.Error, "没有找到资源配置wolf"));
    }

    [Fact]
    public void Low_effects_are_the_names_the_table_lists()
    {
        // This table has no header or type line: the first line is already a name.
        ResTypeSetting.LoadLowEff("loweff", Encoding.UTF8.GetBytes("fire_big\nsmoke"));

        Assert.Equal((true, true, false), (ResTypeSetting.HasLowEff("fire_big"), ResTypeSetting.HasLowEff("smoke"), ResTypeSetting.HasLowEff("rain")));
    }

    [Fact]
    public void A_weapon_kind_keeps_its_low_byte_and_a_second_load_starts_afresh()
    {
        // 259 is 256 + 3, so its low byte, and therefore its key, is 3. Loading the same table
        // twice would fail on repeated keys if the first load's rows were not dropped.
        var table = Table("WeaponType\tPrefix\tAbilityGroup", "int\tstring\tstring", "259\tsword\tg1", "4\tknife\tg2");

        WeaponSetting.LoadWeaponType("weaponType", table);
        WeaponSetting.LoadWeaponType("weaponType", table);

        var sword = WeaponSetting.WeaponTypeDatas[3];
        Assert.Equal(((byte)3, "sword", "g1"), (sword.WeaponType, sword.Prefix, sword.AbilityGroup));
        Assert.Equal([3, 4], WeaponSetting.WeaponTypeDatas.Keys.Order());
    }

    [Fact]
    public void A_weapon_kind_twice_in_one_table_fails_and_keeps_the_rows_before_it()
    {
        // 3 and 259 both reduce to key 3, so the second row collides. The load is not undone: the
        // sword row added before the exception stays.
        var table = Table("WeaponType\tPrefix\tAbilityGroup", "int\tstring\tstring", "3\tsword\tg1", "259\tfan\tg2");

        Assert.Throws<ArgumentException>(() => WeaponSetting.LoadWeaponType("weaponType", table));
        Assert.Equal("sword", WeaponSetting.WeaponTypeDatas[3].Prefix);
    }
}
