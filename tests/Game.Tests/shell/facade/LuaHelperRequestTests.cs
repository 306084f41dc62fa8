/*
 * Follows asset and instance requests from the facade through the resource managers and back into
 * the script component that asked. The constructor publishes one small bundle, registers the
 * script classes, supplies packed scripts and waits for the script manager to boot before it
 * defines handlers on SampleAgent. Loading spans simulated frames and real time, so results are
 * awaited through Run. The bundle source is static and is cleared in Dispose.
 */
using Client.Core.Script;
using Client.Core.Table;
using Client.Net.Rpc;
using Client.Resources;
using Client.Shell.Facade;
using Client.Social;
using Client.Tests.Resources;
using Client.Tests.Core.Script;
using Client.Tests.Ui;
using Client.Ui;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests.Shell.Facade;

/// <summary>Assets and instances loaded for script components through the resource managers, with the sample scripts booted.</summary>
[Collection(ResourceCollection.Name)]
public sealed class LuaHelperRequestTests : IDisposable
{
    private readonly ResourceFixture fx = new();
    private readonly LuaScriptMgr scripts;

    public LuaHelperRequestTests()
    {
        // The bundle holds one asset for each request kind: "icon" for LoadAsset and "row", a
        // template, for RequestGameObject.
        fx.Bundle("ui.abpack", null, ("icon.txt", AssetKind.Bytes, "icon"), ("row.json", AssetKind.Template, """{"name": "row"}""")).Start();
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
        NetLuaClasses.Register();
        SocialLuaClasses.Register();
        LuaHelperObjects.Register();
        BundleSources.Current = new PackedBundleSource(SampleBundles.Pack(repositoryScripts: true, extraScripts: null), SampleBundles.Key);
        scripts = new GameObject("LuaScriptMgr", fx.Host.World).AddComponent<LuaScriptMgr>();
        // A failed boot ends the wait as well, so it does not run on to the limit.
        Run(() => scripts.IsInitialized || scripts.BootFailure is not null);
        scripts.DoString("""
            function SampleAgent:OnAssetLoaded(request) self.asset = request end
            function SampleAgent:OnGameObjectRequestBack(request) self.instance = request end
            function SampleAgent:OpenWindow(bind) self.bind = bind self.calls = {} end
            """);
    }

    public void Dispose()
    {
        BundleSources.Current = null;
        fx.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_that_is_no_script_component_gets_nothing_and_loads_nothing(bool withComponent)
    {
        var other = withComponent ? new GameObject("label", fx.Host.World).AddComponent<UIGeneralItem>() : null;

        scripts.GlobalLuaEnv!.SetGlobal("Other", other);

        var results = scripts.DoString("return LuaHelper.LoadAsset(Other, 'ui', 'icon', 2), LuaHelper.RequestGameObject(Other, 'ui', 'row', 2)");
        // A request that was wrongly accepted would get three frames to start reading, which the
        // read log below would show.
        fx.Clock.RunFrames(3);

        Assert.Equal<object?>([null, null], results!);
        Assert.False(fx.Io.Reads.ContainsKey("ui.abpack"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_component_s_copy_hears_its_finished_asset_and_instance(bool asWindow)
    {
        // Inactive until the class name is set, since activation wakes the component.
        var go = new GameObject("holder", fx.Host.World, active: false);
        Component component = asWindow ? go.AddComponent<UILuaAgent>() : go.AddComponent<LuaAgent>();
        (component as UILuaAgent)?.LuaClassName = "SampleAgent";
        (component as LuaAgent)?.LuaClassName = "SampleAgent";
        go.SetActive(true);
        if (component is UILuaAgent window)
        {
            TestWindows.Open(window);
        }

        var path = asWindow ? ((UILuaAgent)component).LuaTableName : ((LuaAgent)component).LuaTableName;

        // The request object is returned at once and fills in later; the handler must then receive
        // this same object.
        var asset = LuaHelperObjects.LoadAsset(component, "ui", "icon", AssetBundleLoadQueue.Normal);
        var instance = LuaHelperObjects.RequestGameObject(component, "ui", "row", AssetBundleLoadQueue.Normal);
        // Waits for both fields, so the test does not depend on which request finishes first.
        Run(() => scripts.GetLuaMemberInPath<object>(path + ".asset") is not null && scripts.GetLuaMemberInPath<object>(path + ".instance") is not null);

        Assert.Same(asset, scripts.GetLuaMemberInPath<AssetRequest>(path + ".asset"));
        Assert.Equal("icon", asset!.Asset!.Text);
        Assert.Same(instance, scripts.GetLuaMemberInPath<GameObjectRequest>(path + ".instance"));
        Assert.Equal("row", instance!.obj!.Name);
    }

    /// <summary>
    /// The short sleep before each check gives work outside the simulated clock real time to
    /// progress between frames.
    /// </summary>
    private void Run(Func<bool> condition) => fx.Clock.RunUntil(() =>
    {
        Thread.Sleep(1);
        return condition();
    }, 5000);
}
