/*
 * Loads the sample item tables in the order the client needs: the bundle load until the scripts
 * are up, then the foreground configuration, then the background configuration. While that last
 * load runs, the waiting predicate keeps calling Lua from the main thread, so both threads want
 * the scripts at once. The closing checks read attributes, costs and sort entries that only a
 * finished load can supply.
 */
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Player;

/// <summary>The sample item tables load on the background table thread while the main thread keeps calling the scripts.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ItemTableThreadTests(SampleBundles bundles)
{
    private static readonly string[] ItemTables = ["scriptitems", "gem", "armor", "gemid", "attribgrow", "levelattribgrow", "refineLevelCost", "BagSort"];

    [Fact]
    public void Attribute_names_reach_the_scripts_from_the_table_thread_beside_the_main_thread_s_script_calls()
    {
        PlayerSettingTables.Register();
        PlayerLuaClasses.Register();
        using var world = new ScriptWorld(bundles.Folder);
        var tables = world.Tables!;
        world.RunUntil(() =>
        {
            tables.StartLoad();
            return world.Scripts.IsInitialized;
        });
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);
        var calls = 0;

        tables.StartLoadConfigBackground();
        world.RunUntil(() =>
        {
            // The calls sit inside the wait predicate, before its finish check, so even a load
            // that ends at once is met by 50 calls.
            for (var i = 0; i < 50; i++, calls++)
            {
                Assert.Equal(3L, world.Scripts.DoString("return AttributeHelper:GetAttribIdByString('attack') + #CultivationManager.GetCulPreNameByIndex(9)")![0]);
            }

            return tables.IsBackgroundLoadFinish;
        });

        // Without any script call beside the load, the checks below would prove nothing about the
        // two threads.
        Assert.True(calls > 0);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error && ItemTables.Any(t => e.Message == $"load {t} failed!"));
        Assert.Equal([1, 2, 3], ItemSetting.Get<BASICPROP_EQUIPMENT>(new ItemIndex(1, 4, 1, 1))!.aryBasic.Select(a => (int)a.nAttrib));
        Assert.Equal(1, ItemSetting.Get<BASICPROP_GEM>(new ItemIndex(17, 1, 1, 1))!.aryBasic[0].nAttrib);
        Assert.Equal("3,500", ItemSetting.GetEquipUpLevelInfo(4, 1)!.Cost!.ToString());
        Assert.True(BagInfo.Instance.GetBagSortIndex(new ItemIndex(18, 1, 1, 1)) >= 0);
    }
}
