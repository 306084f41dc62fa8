/*
 * Covers the facade's object helpers: copying objects, finding the script table name of a holder,
 * handing finished requests to script components, and timed release. The constructor boots a
 * script world and gives the SampleAgent script class handlers that store what they receive, so
 * that tests can read it back by table path. Holders are created inactive, given their class
 * names, activated and, for windows, opened, in that order. Requests are made by hand here, so
 * nothing is loaded.
 */
using System.Numerics;
using Client.Core.Script;
using Client.Resources;
using Client.Shell.Facade;
using Client.Tests.Core.Script;
using Client.Tests.Ui;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Tests.Shell.Facade;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperObjectsTests : IDisposable
{
    private readonly ScriptWorld world;

    public LuaHelperObjectsTests(SampleBundles bundles)
    {
        LuaHelperObjects.Register();
        world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        // The handlers only store their argument in a field of the component's own table, where
        // the tests look for it.
        world.Scripts.DoString("""
            function SampleAgent:OnAssetLoaded(request) self.asset = request end
            function SampleAgent:OnGameObjectRequestBack(request) self.instance = request end
            function SampleAgent:OpenWindow(bind) self.bind = bind self.calls = {} end
            """);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_placement_and_is_active_and_named()
    {
        var holder = new GameObject("holder", world.Host.World);
        // The scaled holder separates local from world placement: the source has local scale 2 and
        // world scale 6, and the copy under an unscaled parent must have local scale 2.
        holder.Transform.LocalScale = new Vector3(3f);
        var source = new GameObject("source", world.Host.World, active: false);
        source.Transform.SetParent(holder.Transform);
        source.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        source.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        source.Transform.LocalScale = new Vector3(2f);
        new GameObject("icon", world.Host.World).Transform.SetParent(source.Transform);
        var parent = new GameObject("list", world.Host.World);
        world.Env.SetGlobal("source", source);
        world.Env.SetGlobal("parent", parent.Transform);

        var copy = (GameObject)world.Env.DoString("return LuaHelper.Instantiate(source, parent, 'row')")[0]!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal((source.Transform.LocalPosition, source.Transform.LocalRotation, source.Transform.LocalScale),
            (copy.Transform.LocalPosition, copy.Transform.LocalRotation, copy.Transform.LocalScale));
        // The source is inactive, yet its copy must be active; the child's name shows that the
        // hierarchy was copied too.
        Assert.Equal(("row", true, "icon"), (copy.Name, copy.ActiveSelf, copy.Transform.GetChild(0).GameObject.Name));
        Assert.False(source.ActiveSelf);
    }

    /// <summary>
    /// A component passed as the source is still copied, as the extra root shows, but the script
    /// does not get a game object back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_scene_object_s_copy_is_handed_back(bool sceneObject)
    {
        var source = new GameObject("source", world.Host.World);
        // Counted after the source was made, so the one additional root is the copy.
        var roots = world.Host.World.Roots.Count;
        world.Env.SetGlobal("source", sceneObject ? source : source.AddComponent<UIGeneralItem>());

        var copy = world.Env.DoString("return LuaHelper.Instantiate(source)")[0];

        Assert.Equal(sceneObject, copy is GameObject { Name: "source" } made && made != source);
        Assert.Equal(roots + 1, world.Host.World.Roots.Count);
    }

    /// <summary>
    /// An empty class name means that the component is absent, and "-" that it is present without a
    /// class name. The window decides whenever there is one: in the row "SampleAgent", "-" the
    /// agent has a table, but the result is still empty.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("SampleAgent", "", "agent")]
    [InlineData("", "SampleAgent", "window")]
    [InlineData("SampleAgent", "SampleAgent", "window")]
    [InlineData("SampleAgent", "-", "")]
    [InlineData("-", "", "")]
    public void The_table_name_is_the_window_s_copy_else_the_agent_s_and_without_one_it_is_logged_and_empty(string agentClass, string windowClass, string owner)
    {
        // Kept inactive until the class names are set, because activation is what wakes the
        // components.
        var go = new GameObject("holder", world.Host.World, active: false);
        var agent = agentClass.Length > 0 ? go.AddComponent<LuaAgent>() : null;
        var window = windowClass.Length > 0 ? go.AddComponent<UILuaAgent>() : null;
        // Trim turns "-" into an empty name and leaves "SampleAgent" as it is.
        agent?.LuaClassName = agentClass.Trim('-');
        window?.LuaClassName = windowClass.Trim('-');
        go.SetActive(true);
        if (window is not null)
        {
            TestWindows.Open(window);
        }

        world.Env.SetGlobal("holder", go);

        var name = (string)world.Env.DoString("return LuaHelper.GetLuaTableName(holder)")[0]!;

        Assert.Equal(owner switch { "agent" => agent!.LuaTableName, "window" => window!.LuaTableName, _ => string.Empty }, name);
        // The error must be logged exactly when no name is found, so a successful lookup has to
        // stay silent.
        Assert.Equal(owner.Length == 0, world.Log.Contains(LogLevel.Error, "Not find lua agent component or lua agent component is not awake on holder"));
        if (owner.Length > 0)
        {
            // Only the prefix is fixed; the rest is particular to the copy, which is why the full
            // name is compared with the component's own.
            Assert.StartsWith("CopiedTables.SampleAgent_", name);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_component_hands_finished_requests_to_its_copy(bool asWindow)
    {
        var go = new GameObject("holder", world.Host.World, active: false);
        // The delegates let one test body serve both component types. The path is a function
        // because the table name is read only after activation and opening.
        Action<object> onAsset, onInstance;
        Func<string> path;
        if (asWindow)
        {
            var window = go.AddComponent<UILuaAgent>();
            window.LuaClassName = "SampleAgent";
            (onAsset, onInstance, path) = (window.OnAssetLoaded, window.OnGameObjectRequestBack, () => window.LuaTableName);
        }
        else
        {
            var agent = go.AddComponent<LuaAgent>();
            agent.LuaClassName = "SampleAgent";
            (onAsset, onInstance, path) = (agent.OnAssetLoaded, agent.OnGameObjectRequestBack, () => agent.LuaTableName);
        }

        go.SetActive(true);
        if (go.GetComponent<UILuaAgent>() is { } opened)
        {
            TestWindows.Open(opened);
        }

        var asset = new AssetRequest();
        var instance = new GameObjectRequest();

        onAsset(asset);
        onInstance(instance);

        // Same rather than Equal: the script must hold the very request that was passed in, not a
        // converted copy.
        Assert.Same(asset, world.Lua<AssetRequest>(path() + ".asset"));
        Assert.Same(instance, world.Lua<GameObjectRequest>(path() + ".instance"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_auto_release_is_added_or_reused_and_set_to_release_the_request_later(bool present)
    {
        var instance = new GameObject("instance", world.Host.World);
        if (present)
        {
            // An existing component with another time shows whether the helper overwrites it,
            // since 9 must become 2.5 without a second component appearing.
            instance.AddComponent<AutoRelease>().releaseTime = 9f;
        }

        var request = new GameObjectRequest { obj = instance };
        // Moves the world's time on first, so that a release time counted from now differs from a
        // bare 2.5.
        world.Clock.RunFrames(3);

        LuaHelperObjects.AddAutoRelease(request, 2.5f);

        var release = Assert.Single(instance.Components.OfType<AutoRelease>());
        Assert.Equal((2.5f, request, world.Host.World.Time.Elapsed + 2.5), (release.releaseTime, release.request, release.curTime));
    }
}
