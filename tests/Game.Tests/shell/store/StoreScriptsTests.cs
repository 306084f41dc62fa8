/*
 * Runs the store's script bridge against real sample Lua bundles instead of a recorder. Calls go
 * both ways: LuaStoreScripts asks the scripts about a purchase, and Lua code reads and sets
 * members of the C# managers.
 */
using Client.Shell;
using Client.Shell.Store;
using Client.Tests.Core.Script;

namespace Client.Tests.Shell.Store;

/// <summary>The store's questions to the sample scripts, and what the scripts see of the store and the ads.</summary>
[Collection(ScriptCollection.Name)]
public sealed class StoreScriptsTests : IDisposable
{
    private readonly ScriptWorld _world;

    public StoreScriptsTests(SampleBundles bundles)
    {
        // Services and Lua classes are registered before the script world is created, so its
        // scripts can reach them.
        ShellServices.Register();
        ShellLuaClasses.Register();
        _world = new ScriptWorld(bundles.Folder);
        _ = _world.BootFrames;
    }

    public void Dispose()
    {
        // A test sets the static ads switch from Lua, so it is reset here.
        AdManager.Reset();
        _world.Dispose();
    }

    [Fact]
    public void The_sample_scripts_take_no_purchase_over_and_keep_the_last_payment_record()
    {
        var scripts = new LuaStoreScripts();
        var product = new IAPProduct { InernalProductID = "7", ProductType = 1, Price = 6 };

        Assert.False(scripts.CheckHasGMMoney(product));
        scripts.SetPayData("""{"ProductId":"p"}""");

        Assert.Equal("""{"ProductId":"p"}""", _world.Scripts.DoString("return IAPMgr.lastPayData")![0]);
    }

    [Fact]
    public void A_script_that_takes_a_purchase_over_reads_the_products_id_type_and_price()
    {
        // Replaces the sample handler with one that checks three fields, so true proves that all
        // of them reached Lua; the second product differs in type alone.
        _world.Scripts.DoString("""
            function ClientEvent.CheckHasGMMoney(p) return p.InernalProductID == '7' and p.ProductType == 1 and p.Price == 6 end
            """);
        var scripts = new LuaStoreScripts();

        Assert.True(scripts.CheckHasGMMoney(new IAPProduct { InernalProductID = "7", ProductType = 1, Price = 6 }));
        Assert.False(scripts.CheckHasGMMoney(new IAPProduct { InernalProductID = "7", ProductType = 2, Price = 6 }));
    }

    [Fact]
    public void The_scripts_see_the_store_and_set_the_ads_switch()
    {
        // Lua sees the enum as a number: 1 before the change, and writing 2 selects Skip.
        var seen = _world.Scripts.DoString("""
            local before = AdManager.AdOpenState
            AdManager.AdOpenState = 2
            return IAPManager.TASKGROUP, before
            """)!;

        Assert.Equal([3001L, 1L], seen.Select(Convert.ToInt64));
        Assert.Equal(eAdOpenState.Skip, AdManager.AdOpenState);
    }
}
