/*
 * Runs the dynamic icon atlas manager against two icon bundles generated by the constructor.
 * StartUp then makes two grid atlases and loads the bundles, so a test that needs resolved icons
 * calls it first. Tests hand sprites to SetUISprite and read the outcome from the sprite, from the
 * name records in mSpriteInfos and from the atlas list in mExistAtlas. DynamicAtlasMgr is a static
 * instance that outlives a test, so it is reset both before and after each one. Releases pass
 * through a recording handler, which lets a test show that none took place.
 */
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

[Collection(AtlasCollection.Name)]
public sealed class DynamicAtlasMgrTests : IDisposable
{
    /// <summary>
    /// Icons that fill one 1024-pixel atlas with cells of 100: 1024 / 100 gives 10 whole cells a
    /// side, and 10 x 10 = 100.
    /// </summary>
    private const int Grid100 = 100;
    /// <summary>
    /// The same sum for cells of 170: 1024 / 170 gives 6 whole cells a side, so 36 icons.
    /// </summary>
    private const int Grid170 = 36;
    private static readonly Color Ink = new(200, 30, 30);
    private readonly ResourceFixture fx = new();
    private readonly CountingHooks hooks;

    public DynamicAtlasMgrTests()
    {
        fx.Bundle("icon1.abpack").Bundle("icon2.abpack");
        // Each series runs one past the capacity of its grid, so g150_36 exists as the icon that
        // finds the 170 grid full. The two odd sizes probe the limits: t100x170 fits a 170 cell
        // exactly, while w180x100 is 10 pixels too wide for it.
        WriteIcons("icon1",
            Enumerable.Range(0, Grid100 + 1).Select(i => ($"g90_{i}", 90, 90))
                .Concat(Enumerable.Range(0, Grid170 + 1).Select(i => ($"g150_{i}", 150, 150)))
                .Append(("sub/bag_01", 90, 90)).Append(("t100x170", 100, 170)).Append(("w180x100", 180, 100)));
        WriteIcons("icon2", [("x", 64, 64)]);
        fx.Start();
        // The reset drops what an earlier test left in the static manager. Register has to come
        // before the wrapping below, which reads the handler that is installed at that moment.
        DynamicAtlasMgr.Reset();
        DynamicSpriteHooks.Register(fx.Host.World);
        hooks = new CountingHooks(UIServices.Of(fx.Host.World).DynamicSpriteHandler!);
        UIServices.Of(fx.Host.World).DynamicSpriteHandler = hooks;
    }

    private static DynamicAtlasMgr Mgr => DynamicAtlasMgr.Instance;

    public void Dispose()
    {
        // The manager would otherwise carry atlases and records of this world into the next test.
        fx.Dispose();
        DynamicAtlasMgr.Reset();
    }

    /// <summary>
    /// The part before the first slash picks the bundle and the part after the last one becomes the
    /// sprite name. "icon1/Sub/Bag_01" therefore looks in icon1 and shows as "Bag_01". Lookup
    /// ignores case, since the files were written as "sub/bag_01" and "icon2", yet the sprite name
    /// keeps the case it was given.
    /// </summary>
    [Theory]
    [InlineData("icon1/Sub/Bag_01", "Bag_01", 90)]
    [InlineData("ICON2/x", "x", 64)]
    public void A_full_name_shows_the_sprite_of_the_bundle_before_the_first_slash(string fullName, string bare, int size)
    {
        StartUp();
        var sprite = Sprite();

        Mgr.SetUISprite(sprite, fullName);

        Assert.Equal("0_oftenuse_atlas", sprite.Atlas!.Name);
        Assert.Equal(bare, sprite.SpriteName);
        Assert.Equal((size, size), (sprite.GetAtlasSprite()!.Width, sprite.GetAtlasSprite()!.Height));
        Assert.Equal(size, sprite.Width);
    }

    /// <summary>
    /// Without a slash there is no bundle to load from, so the record is made with no atlas and
    /// merely holds the sprite.
    /// </summary>
    [Fact]
    public void A_name_without_a_slash_stays_unresolved_and_only_remembers_the_sprite()
    {
        StartUp();
        var sprite = Sprite();

        Mgr.SetUISprite(sprite, "Bag_01");

        var record = Mgr.mSpriteInfos["Bag_01"];
        Assert.Null(record.DynAtlas);
        Assert.True(record.Contains(sprite));
        Assert.Null(sprite.Atlas);
    }

    [Fact]
    public void The_same_sprite_and_name_again_change_nothing()
    {
        StartUp();
        var sprite = Sprite();
        Mgr.SetUISprite(sprite, "icon1/sub/bag_01");
        var atlas = Mgr.mExistAtlas[0];
        // A rise in the texture version would betray a redraw and a changed rect a second
        // placement, so both are captured before the repeated call.
        var version = atlas.Texture.Version;
        var rects = atlas.MyAtlas.Sprites.ToArray();

        Mgr.SetUISprite(sprite, "icon1/sub/bag_01");

        Assert.Equal(version, atlas.Texture.Version);
        Assert.Equal(rects, atlas.MyAtlas.Sprites);
        Assert.Empty(hooks.Released);
        Assert.Same(atlas.MyAtlas, sprite.Atlas);
    }

    /// <summary>
    /// The start-up grids have cells of 100 and 170. 90 x 90 fits the first; 150 x 150 and 100 x
    /// 170 need the second, where a side of exactly 170 still fits. A width of 180 exceeds both, so
    /// a packed atlas is made and takes the next number, 2.
    /// </summary>
    [Theory]
    [InlineData("icon1/sub/bag_01", "0_oftenuse_atlas")] // 90 x 90
    [InlineData("icon1/g150_0", "1_oftenuse_atlas")] // 150 x 150
    [InlineData("icon1/t100x170", "1_oftenuse_atlas")]
    [InlineData("icon1/w180x100", "2_once_atlas")] // wider than any grid may take
    public void A_new_icon_goes_to_the_smallest_start_up_grid_that_fits_it_or_the_packed_atlas(string name, string atlas)
    {
        StartUp();
        var sprite = Sprite();

        Mgr.SetUISprite(sprite, name);

        Assert.Equal(atlas, sprite.Atlas!.Name);
        Assert.Equal(atlas, Mgr.mSpriteInfos[sprite.SpriteName].DynAtlas!.AtlasName);
    }

    [Fact]
    public void With_both_grids_full_a_small_icon_makes_a_third_grid_and_then_the_packed_atlas_takes_what_fits_no_grid()
    {
        StartUp();
        // Each icon goes to a sprite of its own that stays alive, so none of the cells becomes
        // free for reuse.
        for (var i = 0; i < Grid100; i++)
        {
            Mgr.SetUISprite(Sprite(), $"icon1/g90_{i}");
        }

        for (var i = 0; i < Grid170; i++)
        {
            Mgr.SetUISprite(Sprite(), $"icon1/g150_{i}");
        }

        // The 64-pixel icon would fit the 100 grid, but that one is full and so is the 170 grid,
        // hence a new grid of 100. The next 150-pixel icon finds no free cell and goes to the
        // packed atlas, which the wide icon then shares.
        var small = Sprite();
        Mgr.SetUISprite(small, "icon2/x");
        var large = Sprite();
        Mgr.SetUISprite(large, $"icon1/g150_{Grid170}");
        var wide = Sprite();
        Mgr.SetUISprite(wide, "icon1/w180x100");

        Assert.Equal("2_oftenuse_atlas", small.Atlas!.Name);
        Assert.Equal(100, Mgr.mSpriteInfos["x"].DynAtlas!.IconSize);
        Assert.Equal("3_once_atlas", large.Atlas!.Name);
        Assert.Same(large.Atlas, wide.Atlas);
        // The list is ordered by cell size with the packed atlas last, not by creation: 100, 100,
        // 170, packed. The number in a name does follow creation.
        Assert.Equal(["0_oftenuse_atlas", "2_oftenuse_atlas", "1_oftenuse_atlas", "3_once_atlas"], Mgr.mExistAtlas.Select(a => a.AtlasName));
        // With three grids in place a further one is refused with null, which is why the large
        // icon above had to go to the packed atlas.
        Assert.Null(Mgr.CreateOftenUseDynAtlas(100, 1024));
    }

    [Fact]
    public void Two_sprites_keep_a_name_until_both_let_go_and_the_cached_icon_comes_back_without_a_load()
    {
        StartUp();
        var first = Sprite();
        var second = Sprite();
        Mgr.SetUISprite(first, "icon1/sub/bag_01");
        Mgr.SetUISprite(second, "icon1/sub/bag_01");
        var atlas = Mgr.mExistAtlas[0];
        var version = atlas.Texture.Version;
        var rect = atlas.MyAtlas.GetSprite("bag_01");

        EngineObject.Destroy(first.GameObject);
        // A frame has to run after each destroy before the atlas is checked for the dropped
        // reference.
        fx.Clock.RunFrames(1);
        Assert.True(atlas.HasSprite("bag_01"));

        EngineObject.Destroy(second.GameObject);
        fx.Clock.RunFrames(1);
        // Once the last user is gone the name record is removed, but the icon keeps its cell as a
        // cached entry.
        Assert.True(atlas.IsSpriteCached("bag_01"));
        Assert.DoesNotContain("bag_01", Mgr.mSpriteInfos.Keys);

        var again = Sprite();
        Mgr.SetUISprite(again, "icon1/sub/bag_01");

        Assert.True(atlas.HasSprite("bag_01"));
        // An unchanged version and the same rect show that the cached pixels were taken back into
        // use rather than drawn again.
        Assert.Equal(version, atlas.Texture.Version);
        Assert.Equal(rect, again.GetAtlasSprite());
        Assert.Same(atlas.MyAtlas, again.Atlas);
    }

    [Theory]
    [InlineData("icon1/g90_0")] // the same grid
    [InlineData("icon1/g150_0")] // another grid
    [InlineData("icon1/w180x100")] // the packed atlas
    public void A_sprite_switched_to_another_icon_drops_its_one_reference_on_the_old_name(string next)
    {
        // The other sprite's reference must survive the switch, however many times the old name is reported.
        StartUp();
        var switched = Sprite();
        var other = Sprite();
        Mgr.SetUISprite(switched, "icon1/sub/bag_01");
        Mgr.SetUISprite(other, "icon1/sub/bag_01");

        Mgr.SetUISprite(switched, next);

        // The old name must still be in use by the other sprite. If the switch had dropped two
        // references, the icon would already be cached here.
        var old = Mgr.mSpriteInfos["bag_01"];
        Assert.False(old.Contains(switched));
        Assert.True(old.Contains(other));
        Assert.True(Mgr.mExistAtlas[0].HasSprite("bag_01"));
        Assert.Equal(DynamicAtlasMgr.BareName(next), switched.SpriteName);
        Assert.True(Mgr.mSpriteInfos[switched.SpriteName].Contains(switched));

        // Moving the second sprite away removes the last reference, so the old icon now goes from
        // in use to cached.
        Mgr.SetUISprite(other, next);
        Assert.True(Mgr.mExistAtlas[0].IsSpriteCached("bag_01"));
    }

    [Fact]
    public void Clearing_the_name_of_an_auto_set_sprite_lets_its_icon_go()
    {
        StartUp();
        var go = new GameObject("auto", fx.Host.World);
        var sprite = go.AddComponent<UISprite>();
        var auto = go.AddComponent<AutoSetDynSprite>();
        // Setting the name only takes effect in the next frame, hence the null atlas before the
        // clock runs. Clearing it further down acts at once, without a frame.
        auto.spriteName = "icon1/sub/bag_01";
        Assert.Null(sprite.Atlas);
        fx.Clock.RunFrames(1);
        Assert.Equal("bag_01", sprite.SpriteName);

        auto.spriteName = string.Empty;

        Assert.True(Mgr.mExistAtlas[0].IsSpriteCached("bag_01"));
        Assert.DoesNotContain("bag_01", Mgr.mSpriteInfos.Keys);
        Assert.Null(sprite.Atlas);
    }

    [Fact]
    public void The_icons_count_as_loaded_only_once_both_bundles_have_answered()
    {
        // Reads are held back so that the bundles can be answered one at a time. Waiting for two
        // pending reads proves that both were requested before the first is let through.
        fx.Io.Hold = true;
        Mgr.LoadIconAsset();
        fx.Clock.RunUntil(() => fx.Io.Waiting.Count == 2, 20);
        fx.Io.Finish("icon1.abpack");
        fx.Clock.RunUntil(() => Mgr.GetBundle("icon1") is not null, 20);

        Assert.False(Mgr.IsIconAssetLoadOver);

        fx.Io.Finish();
        fx.Clock.RunUntil(() => Mgr.IsIconAssetLoadOver, 20);
        Assert.True(Mgr.IsIconAssetLoadOver);
    }

    [Fact]
    public void A_failed_icon_bundle_keeps_the_icons_unloaded_and_is_logged_by_name()
    {
        // Just one read of icon2 fails. Icon1 still arrives and can be used, but the overall
        // loaded flag stays false.
        fx.Io.FailNextReads["icon2.abpack"] = 1;
        Mgr.LoadIconAsset();
        fx.Clock.RunUntil(() => fx.Log.Contains(LogLevel.Error, "icon bundle icon2"), 20);

        Assert.True(fx.Log.Contains(LogLevel.Error, "icon bundle icon2 could not be loaded"));
        Assert.NotNull(Mgr.GetBundle("icon1"));
        Assert.Null(Mgr.GetBundle("icon2"));
        Assert.False(Mgr.IsIconAssetLoadOver);
    }

    [Fact]
    public void A_given_ordinary_atlas_is_used_as_it_is_and_a_runtime_atlas_for_an_unknown_name_is_an_error()
    {
        StartUp();
        var plain = new AtlasAsset("plain", Icons.Solid("p", 16, 16, Ink));
        // The 8 x 4 sprite lies inside a 16 x 16 texture, so the size checked below can only come
        // from the sprite data.
        plain.Add(new UISpriteData("a", 0, 0, 8, 4));
        var sprite = Sprite();

        Mgr.SetUISprite(sprite, "plain/a", plain);
        // The name is unknown to the runtime atlas passed along with it, so the call logs an error
        // and leaves no record behind.
        Mgr.SetUISprite(Sprite(), "icon1/zz", Mgr.mExistAtlas[0].MyAtlas);

        Assert.Same(plain, sprite.Atlas);
        Assert.Equal((8, 4), ((int)sprite.Width, (int)sprite.Height));
        Assert.True(fx.Log.Contains(LogLevel.Error, "not exist sprite 'zz' in dynAtlas"));
        Assert.DoesNotContain("zz", Mgr.mSpriteInfos.Keys);
    }

    [Theory]
    [InlineData("icon1/Bag_01", true)]
    [InlineData("icon1/missing", false)]
    public void With_built_in_icons_a_present_one_is_shown_and_a_missing_one_is_reported_and_forgotten(string name, bool present)
    {
        // The built-in file is found by the lowercased bare name alone: "icon1/Bag_01" leads to
        // bag_01.png, and the bundle part plays no role in the path.
        fx.WriteFile("content/builtin/bag_01.png", Icons.Png(90, 90, Ink));
        BuiltinResourceHolder.Resources = new BuiltinResources(Path.Combine(fx.Root, "content"));
        DynamicAtlasMgr.UseResource = true;
        try
        {
            StartUp();
            var sprite = Sprite();

            Mgr.SetUISprite(sprite, name);

            var bare = DynamicAtlasMgr.BareName(name);
            Assert.Equal(present, Mgr.mSpriteInfos.ContainsKey(bare));
            Assert.Equal(present ? "0_oftenuse_atlas" : null, sprite.Atlas?.Name);
            Assert.Equal(!present, fx.Log.Contains(LogLevel.Error, bare + " is not exist"));
        }
        finally
        {
            // Both switches are static, so they are restored even when an assertion throws;
            // otherwise later tests would look for built-in icons.
            DynamicAtlasMgr.UseResource = false;
            BuiltinResourceHolder.Resources = null;
        }
    }

    /// <summary>
    /// The order of the two calls fixes the names: the smaller grid becomes "0_oftenuse_atlas" and
    /// the 170 one "1_oftenuse_atlas". Tests rely on this when they take mExistAtlas[0] as the grid
    /// for 90-pixel icons.
    /// </summary>
    private void StartUp()
    {
        Mgr.CreateOftenUseDynAtlas(DynAtlasInfo.icon_size, 1024);
        Mgr.CreateOftenUseDynAtlas(170, 1024);
        Mgr.LoadIconAsset();
        fx.Clock.RunUntil(() => Mgr.IsIconAssetLoadOver, 20);
    }

    private UISprite Sprite() => new GameObject("sprite", fx.Host.World).AddComponent<UISprite>();

    /// <summary>
    /// Entries are stored under the bundle name, such as "icon1/sub/bag_01.png", which matches the
    /// full names the tests pass in.
    /// </summary>
    private void WriteIcons(string bundle, IEnumerable<(string Name, int Width, int Height)> icons)
    {
        var entries = icons.Select(i => new BundleEntry($"{bundle}/{i.Name}.png", AssetKind.Texture, Icons.Png(i.Width, i.Height, Ink))).ToArray();
        fx.WriteFile(bundle + BundleNames.Extension, AssetBundleWriter.Write(bundle + BundleNames.Extension, entries, compress: false));
    }

    /// <summary>
    /// Notes each released name and then forwards the call, so the manager behaves as it does
    /// without the wrapper.
    /// </summary>
    private sealed class CountingHooks(IDynamicSpriteHandler inner) : IDynamicSpriteHandler
    {
        public List<string> Released { get; } = [];

        public void Release(UISprite sprite, string spriteName)
        {
            Released.Add(spriteName);
            inner.Release(sprite, spriteName);
        }
    }
}
