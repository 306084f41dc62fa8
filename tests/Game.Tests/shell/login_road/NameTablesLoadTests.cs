/*
 * Loads the sample name tables by way of the table manager and then asks for names from Lua, as
 * game scripts do. The settings and Lua classes have to be registered first, and the tables must
 * finish their foreground load before the script runs. The draws are truly random here, so the
 * checks look at shape and range and not at exact names.
 */
using Client.Core.Script.Binding;
using Client.Shell;
using Client.Shell.LoginRoad;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>The sample name tables through the table manager and the shell's reader, and the names as scripts draw them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class NameTablesLoadTests(SampleBundles bundles)
{
    /// <summary>
    /// These parts mirror the sample tables and must change together with them.
    /// </summary>
    private static readonly string[] MiddleParts = ["Ash", "Bright", "Cold", "Dawn", "Iron", "Storm", "Wild"];
    private static readonly string[] LastPartsOfFaction1 = ["blade", "heart", "fang", "guard"];

    [Fact]
    public void The_sample_name_tables_load_in_the_foreground_and_give_names_of_both_parts()
    {
        ShellSettingTables.Register();
        ShellLuaClasses.Register();
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);
        using var env = new LuaEnv();

        // The table text is well formed, so the refusal comes from part number 3.
        var results = env.DoString("""
            local names = PlayerRandName.Instance
            return names:GetName(1), names:GetRandNameType(), names:LoadPartName("Name\tFaction\nZed\t", 3, "names_9")
            """);

        foreach (var table in (string[])["randname", "firstname_1", "firstname_2", "midname_1", "midname_2", "lastname_1", "lastname_2"])
        {
            Assert.False(world.Log.Contains(LogLevel.Error, $"load {table} failed!"), table);
        }

        Assert.Equal([1, 2], PlayerRandName.Instance.dicRandNameData.Keys);
        var name = (string)results[0]!;
        // Parts join without a separator: "Ashblade" passes as "Ash" followed by "blade".
        Assert.Contains(MiddleParts, middle => name.StartsWith(middle, StringComparison.Ordinal) && LastPartsOfFaction1.Contains(name[middle.Length..]));
        Assert.InRange((long)results[1]!, 1, 2);
        Assert.Equal(false, results[2]);
        Assert.True(world.Log.Contains(LogLevel.Error, "[PlayerRandName]no this part!!!"));
    }
}
