/*
 * Boots the sample scripts and loads the tables through the real asset managers instead of a test
 * bundle source. The constructor packs the bundles, sets the key and starts the managers, then
 * publishes the bundle source and registers the script classes; the test follows with the
 * components that depend on them. Run drives the frames.
 */
using Client.Core.Script;
using Client.Core.Table;
using Client.Resources;
using Client.Tests.Resources;
using Engine.Core;

namespace Client.Tests.Core.Script;

/// <summary>The sample scripts and tables through the resource layer's managers, as the client loads them.</summary>
[Collection(ResourceCollection.Name)]
public sealed class ResourceLayerBootTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    public ResourceLayerBootTests()
    {
        // The bundles must be in the fixture's folder, and the key set, before the bundle manager
        // starts and reads them.
        SampleBundles.Pack(repositoryScripts: true, extraScripts: null, output: fx.Root);
        AESCryptoTextProvider.UseKeyFile(Path.Combine(SampleBundles.RepositoryRoot, "content", "keys", "bundle-key.json"));
        var root = new GameObject("ResourceLoad", fx.Host.World);
        var bundles = root.AddComponent<AssetBundleManager>();
        root.AddComponent<AssetManager>();
        Run(() => bundles.IsInitialized);

        // Start-up registers the script bundle, as the table manager registers its own.
        bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName(LuaScriptMgr.ScriptBundleName), AssetBundleManager.IsTextEncrypted);
        BundleSources.Current = new AssetManagerBundleSource();
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
    }

    public void Dispose()
    {
        // The source is static, so it is cleared before the fixture that its managers live in goes
        // away.
        BundleSources.Current = null;
        fx.Dispose();
    }

    [Fact]
    public void Scripts_boot_and_every_table_loads_through_the_asset_manager()
    {
        var client = new GameObject("GameClient", fx.Host.World);
        var tables = client.AddComponent<TableMgr>();
        // OnConfigLoad links the two sides: loaded tables reach the script state through it, where
        // ConfigTables is read below.
        tables.Connect(BundleSources.Current!, LuaScriptMgr.OnConfigLoad);
        var scripts = new GameObject("LuaScriptMgr", fx.Host.World).AddComponent<LuaScriptMgr>();

        // StartLoad is repeated each frame while the scripts boot. A boot failure ends the wait
        // too, so it shows in the next assertion and not as a spent frame limit.
        Run(() =>
        {
            tables.StartLoad();
            return scripts.IsInitialized || scripts.BootFailure is not null;
        });
        Assert.Null(scripts.BootFailure);
        tables.StartParseConfig();
        Run(() => tables.IsForegroundLoadFinish);
        tables.StartLoadConfigBackground();
        Run(() => tables.IsFinish);

        Assert.True(scripts.GetLuaMemberInPath<bool>("SystemEntry.awake"));
        Assert.Equal("second", scripts.DoString("return ConfigTables.sample['2'][2]")![0]);
        Assert.Equal("4", scripts.DoString("return ConfigTables.scriptconst.BagRooms[2]")![0]);
        Assert.Equal("Connecting...", StringsMgr.GetString("G_Connecting"));
    }

    // Loads finish on worker threads: each frame gives them a millisecond, bounded by the frame count.
    private void Run(Func<bool> condition) => fx.Clock.RunUntil(() =>
    {
        Thread.Sleep(1);
        return condition();
    }, 5000);
}
