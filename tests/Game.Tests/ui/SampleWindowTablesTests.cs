/*
 * Loads the sample window tables through the real managers and compares them with the bundles that
 * the content layout plans. Two tests go through LoadForeground, which runs the foreground load to
 * its end and hands over a world that the caller disposes; the atlas test works on the content
 * plan alone. The background test then starts the second load and keeps reading the managers while
 * it runs. UIManager and OpenSystemManager are reached through static instances, so what they hold
 * can outlast a single test.
 */
using Client.Tests.Core.Script;
using Client.Ui;
using ContentPacker;
using Engine.Assets;
using Engine.Diagnostics;
using static Client.Tests.Ui.WindowTableKit;

namespace Client.Tests.Ui;

/// <summary>The sample window tables through the real table manager, on both of its threads.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleWindowTablesTests(SampleBundles bundles)
{
    /// <summary>
    /// The length of this list is also the expected number of distinct bundles, so a name entered
    /// twice would make the first test fail.
    /// </summary>
    private static readonly string[] NamedWindows =
    [
        "UIMsgBox", "UINoticeAndMessage", "UINewbieGuide", "UILogin", "UIRoleList", "UICreateRole", "UICOL", "UIMain",
        "UIDungeon", "UIFighting", "UIDisaster", "UISettle", "UIRevive",
    ];

    [Fact]
    public void The_sample_tables_load_every_named_window_each_with_a_bundle_of_its_own_holding_its_template()
    {
        using var world = LoadForeground();
        // Other logged errors are let through; an error fails the test when its message contains
        // one of these four texts.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error && (e.Message.Contains("systemopen") || e.Message.Contains("systemtab") || e.Message.Contains("fontemoticons") || e.Message.Contains("not find ui")));

        var windows = NamedWindows.Select(name => UIManager.Instance.GetUISystemDetailInfo(name)).ToArray();
        Assert.All(windows, Assert.NotNull);
        Assert.Equal(NamedWindows.Length, windows.Select(w => w!.AssetBundleName).Distinct().Count());
        // The name a window is looked up by and its class can differ: UIMainRole leads to the
        // class UIMain.
        Assert.Equal("UIMain", UIManager.Instance.GetUISystemDetailInfo("UIMainRole")!.ClassName);
        Assert.NotEmpty(UIManager.Instance.FontSymbols);

        var (assets, _) = ContentLayout.Plan(Path.Combine(SampleBundles.RepositoryRoot, "content"));
        foreach (var window in windows)
        {
            Assert.NotNull(window);
            // The bundle name must match exactly, while the template is compared by its short name
            // without regard to case.
            Assert.Contains(assets, a => a.BundleName == window.AssetBundleName + BundleNames.Extension &&
                string.Equals(AssetNames.ShortName(a.AssetName), window.PrefabName, StringComparison.OrdinalIgnoreCase));

            // A selected-tab effect is asked for as a bundle of its own holding the asset its last segment names.
            var effect = window.TabSelectedEffect;
            // An empty value means the window has no effect to look for. With "a/b" the bundle is
            // "a/b" plus the extension and the asset is "b"; without a slash LastIndexOf gives -1,
            // so the slice starts at 0 and takes the whole name.
            if (effect.Length > 0)
            {
                Assert.Contains(assets, a => a.BundleName == effect + BundleNames.Extension &&
                    string.Equals(AssetNames.ShortName(a.AssetName), effect[(effect.LastIndexOf('/') + 1)..], StringComparison.OrdinalIgnoreCase));
            }
        }
    }

    [Fact]
    public void The_shared_atlases_and_bundles_are_packed_where_the_window_manager_asks_for_them()
    {
        var (assets, _) = ContentLayout.Plan(Path.Combine(SampleBundles.RepositoryRoot, "content"));

        Assert.Contains(assets, a => a.BundleName == "ui/uicommonatlas.abpack" && a.Kind == AssetKind.Atlas && AssetNames.ShortName(a.AssetName) == "uicommonatlas");
        Assert.Contains(assets, a => a.BundleName == "ui/emoticonsatlas.abpack" && a.Kind == AssetKind.Atlas && AssetNames.ShortName(a.AssetName) == "emoticonsatlas");
        Assert.Contains(assets, a => a.BundleName == "ui/font.abpack");
        Assert.Contains(assets, a => a.BundleName == "textures/firstpkgcommonuse.abpack" && a.Kind == AssetKind.Texture);

        // The start-up asks for the chat-bubble and head-frame bundles before the social windows exist.
        Assert.Contains(assets, a => a.BundleName == Client.Social.ChatBubbleMgr.BubbleAbName + BundleNames.Extension && a.Kind == AssetKind.Atlas);
        Assert.Contains(assets, a => a.BundleName == Client.Social.HeadPortraitMgr.HeadFrameBundle + BundleNames.Extension && a.Kind == AssetKind.Atlas);
    }

    [Fact]
    public void Background_tables_published_on_the_table_thread_are_never_seen_half_built()
    {
        LoadMutex(string.Empty);
        // The unlock table may already hold rows from an earlier load, so its present size is
        // recorded as the one legal count besides the finished one.
        var unlocksBefore = OpenSystemManager.Instance.mDictOpenItemDatas.Count;
        using var world = LoadForeground();
        var tables = world.Tables!;
        var reads = 0;

        tables.StartLoadConfigBackground();
        world.RunUntil(() =>
        {
            // Each poll reads 200 times to raise the chance of meeting the moment of publication;
            // reads adds up over the polls.
            for (var i = 0; i < 200; i++, reads++)
            {
                var settle = UIManager.Instance.GetMutexList("UISettle");
                // Either no list or the full pair is accepted, so a list holding just UIFighting
                // would fail. Sorting makes the order of the pair irrelevant.
                Assert.True(settle is null || settle.Order().SequenceEqual(["UIFighting", "UIRevive"]), $"exclusions of UISettle: {string.Join(",", settle ?? [])}");
                var unlocks = OpenSystemManager.Instance.mDictOpenItemDatas.Count;
                Assert.True(unlocks == unlocksBefore || unlocks == 3, $"{unlocks} unlock rows");
            }

            return tables.IsBackgroundLoadFinish;
        });

        // Guards against a pass in which the polling body did not run at all.
        Assert.True(reads > 0);
        // Exclusion has a direction: UIMain excludes UILogin, but the same pair asked the other
        // way round gives false.
        Assert.True(UIManager.Instance.IsUIMutex("UIMain", "UILogin"));
        Assert.False(UIManager.Instance.IsUIMutex("UILogin", "UIMain"));
        Assert.False(UIManager.Instance.IsUIMutex("UIDungeon", "UIMain"));
        Assert.Equal("UICOL", OpenSystemManager.Instance.GetUIName(3));
        Assert.False(world.Log.Contains(LogLevel.Error, "load uimutex failed!"));
        Assert.False(world.Log.Contains(LogLevel.Error, "load OpenSystem failed!"));
    }

    /// <summary>
    /// The setting tables are registered before the world is created, then loading and parsing are
    /// started in that order. Frames run until the foreground flag is set, so callers can query the
    /// managers at once; the background load is left for the caller to start.
    /// </summary>
    private ScriptWorld LoadForeground()
    {
        UiSettingTables.Register();
        var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);
        return world;
    }
}
