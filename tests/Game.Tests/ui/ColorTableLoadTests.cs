/*
 * Loads the sample table by registering the UI reader, starting the load and the parse, and
 * running frames until the foreground load ends, then reads it through ColorManager.Instance.
 */
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Diagnostics;

namespace Client.Tests.Ui;

/// <summary>The sample "adjustcolor" table through the table manager and the UI part's reader.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ColorTableLoadTests(SampleBundles bundles)
{
    [Fact]
    public void The_sample_colour_table_loads_in_the_foreground_into_the_colour_manager_in_use()
    {
        UiSettingTables.Register();
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);

        Assert.False(world.Log.Contains(LogLevel.Error, "load adjustcolor failed!"));
        Assert.Equal("[FFFFFFFF]", ColorManager.Instance.GetColorStr("white", ColorManager.LightSet));
        // Six digits mean opaque, so this is white's light colour and turns into its dark one,
        // opaque black.
        Assert.Equal("x[000000FF]y", ColorManager.Instance.ReplaceColor("x[ffffff]y", toLightColor: false));
    }
}
