/*
 * Follows the sample icons from the packing plan to sprites. One test reads only the plan; the
 * other runs the packer into the fixture's folder, starts the bundle and asset managers, loads the
 * icon assets and sets three sprites by name. The order matters: the bundles must be initialized
 * before the icons are loaded, and the icons loaded before a sprite asks for one. DynamicAtlasMgr
 * is shared, so it is reset both before use and in Dispose.
 */
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using ContentPacker;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The sample icon bundles as the packer ships them, shown through the atlas manager.</summary>
[Collection(AtlasCollection.Name)]
public sealed class SampleIconBundleTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    public void Dispose()
    {
        fx.Dispose();
        DynamicAtlasMgr.Reset();
    }

    [Fact]
    public void Every_file_of_an_icon_area_is_packed_into_that_one_bundle()
    {
        var (assets, _) = ContentLayout.Plan(Path.Combine(ResourceFixture.RepositoryRoot, "content"));

        var icons = assets.Where(a => a.SourcePath.StartsWith("icon", StringComparison.Ordinal)).ToArray();

        Assert.Contains(icons, a => a.SourcePath == "icon1/sub/bag_01.png" && a.BundleName == "icon1.abpack");
        // The first five characters are the area: "icon1/sub/bag_01.png" gives "icon1", hence
        // "icon1.abpack", whatever the subfolder.
        Assert.All(icons, a => Assert.Equal(a.SourcePath[..5] + ".abpack", a.BundleName));
    }

    [Fact]
    public void The_packed_icon_bundles_load_and_their_icons_show_by_full_name()
    {
        var repository = ResourceFixture.RepositoryRoot;
        new Packer(new PackerOptions(Path.Combine(repository, "content"), fx.Root, Path.Combine(repository, "content", "keys", "bundle-key.json"))).Run();
        var root = new GameObject("ResourceLoad", fx.Host.World);
        var bundles = root.AddComponent<AssetBundleManager>();
        root.AddComponent<AssetManager>();
        RunUntil(() => bundles.IsInitialized);
        DynamicAtlasMgr.Reset();
        DynamicSpriteHooks.Register(fx.Host.World);
        var mgr = DynamicAtlasMgr.Instance;
        // Two often-used atlases exist before any icon is placed. The icons 90 and 64 wide land in
        // the first, while the one 180 wide exceeds even the 170 of the second and gets a once
        // atlas.
        mgr.CreateOftenUseDynAtlas(DynAtlasInfo.icon_size, 1024);
        mgr.CreateOftenUseDynAtlas(170, 1024);

        mgr.LoadIconAsset();
        RunUntil(() => mgr.IsIconAssetLoadOver);
        var bag = new GameObject("bag", fx.Host.World).AddComponent<UISprite>();
        var x = new GameObject("x", fx.Host.World).AddComponent<UISprite>();
        var wide = new GameObject("wide", fx.Host.World).AddComponent<UISprite>();
        // The names carry no extension and differ in case from the files, such as
        // icon1/sub/bag_01.png, so the lookup must ignore case.
        mgr.SetUISprite(bag, "icon1/Sub/Bag_01");
        mgr.SetUISprite(x, "ICON2/x");
        mgr.SetUISprite(wide, "icon2/wide_180x100");

        Assert.Equal(("0_oftenuse_atlas", 90), (bag.Atlas!.Name, bag.GetAtlasSprite()!.Width));
        Assert.Equal(("0_oftenuse_atlas", 64), (x.Atlas!.Name, x.GetAtlasSprite()!.Width));
        Assert.Equal(("2_once_atlas", 180), (wide.Atlas!.Name, wide.GetAtlasSprite()!.Width));
    }

    // Real file reads finish on the thread pool; each frame gives them a moment.
    private void RunUntil(Func<bool> condition) => fx.Clock.RunUntil(() =>
    {
        Thread.Sleep(1);
        return condition();
    }, 3000);
}
