/*
 * Tests how sprites follow their atlases, how atlas assets load, and how controls report changes
 * of value. Most tests build a small UIScene, change properties or send pointer input, and run
 * frames so that the engine can react. They then read the results from a recording handler, the
 * captured log or the draw calls of the scene's renderer. The loading tests need no scene: they
 * feed a TemplateLoader from assets held in memory and look at the atlas or the error that comes
 * back.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class AtlasAndControlTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sprite_on_a_runtime_atlas_tells_the_handler_of_every_name_it_lets_go_and_an_ordinary_one_never(bool dynamic)
    {
        var scene = new UIScene();
        var handler = new Handler();
        UIServices.Of(scene.World).DynamicSpriteHandler = handler;
        var atlas = Atlas("icons", "a", "b");
        atlas.IsDynamicAtlas = dynamic;
        var other = Atlas("other", "c");
        var sprite = scene.Add<UISprite>("S");
        sprite.Atlas = atlas;
        sprite.SpriteName = "a";
        sprite.SpriteName = "b";
        // The name stays \"b\" while the atlas changes, and the other atlas holds only \"c\".
        // Going back finds \"b\" again, which is why it is released twice.
        sprite.Atlas = other;
        sprite.Atlas = atlas;
        sprite.SpriteName = "a";
        Engine.Core.EngineObject.Destroy(sprite.GameObject);
        // The released names are read only after a frame has followed the destruction, so the last
        // \"a\" has had its chance to arrive.
        scene.Frame();
        // Each change lets go of the name shown before it: a for b, b for the other atlas, b again on the way back for a, a on destruction.
        Assert.Equal(dynamic ? ["a", "b", "b", "a"] : [], handler.Released);
    }

    [Fact]
    public void An_atlas_change_reattaches_its_sprites_without_a_notice()
    {
        var scene = new UIScene();
        var handler = new Handler();
        UIServices.Of(scene.World).DynamicSpriteHandler = handler;
        var asset = Atlas("icons", "a");
        asset.IsDynamicAtlas = true;
        var component = scene.Add<UIAtlas>("Atlas");
        // The component passes lookups on to the asset, so one sprite reaches the entry directly
        // and the other through one more step.
        component.Replacement = asset;
        var direct = scene.Add<UISprite>("Direct");
        direct.Atlas = asset;
        direct.SpriteName = "a";
        var viaComponent = scene.Add<UISprite>("Via");
        viaComponent.Atlas = component;
        viaComponent.SpriteName = "a";
        Assert.NotNull(direct.GetAtlasSprite());
        // The new entry has the same name but X 2 instead of 0, so a sprite still holding the old
        // entry would fail below. The atlas is dynamic, yet swapping an entry must not count as
        // letting a name go.
        asset.Remove("a");
        asset.Add(new UISpriteData("a", 2, 2, 4, 4));
        asset.MarkAsChanged();
        Assert.Equal(2, direct.GetAtlasSprite()!.X);
        Assert.Equal(2, viaComponent.GetAtlasSprite()!.X);
        Assert.Same(asset, direct.Atlas);
        Assert.Same(component, viaComponent.Atlas);
        Assert.Empty(handler.Released);
    }

    [Fact]
    public void An_atlas_rectangle_outside_its_texture_is_refused_naming_atlas_and_sprite()
    {
        var source = new MemoryAssetSource()
            .Add("art", "sheet", MemoryAssetSource.SolidPng(16, 16, Color.White))
            .Add("art", "icons", """{"texture": "@art:sheet", "sprites": [{"name": "wide", "x": 8, "y": 0, "w": 16, "h": 8}]}""");
        // The sprite starts at x 8 and is 16 wide, so it would end at 24 in a texture only 16
        // wide.
        var error = Assert.Throws<TemplateException>(() => new TemplateLoader(ComponentRegistry.WithEngineTypes(), source).LoadAtlas("art", "icons"));
        Assert.Contains("atlas 'art:icons'", error.Message);
        Assert.Contains("'wide'", error.Message);
    }

    [Fact]
    public void An_atlas_and_its_texture_may_share_a_name()
    {
        // As a packed bundle does: the atlas under its own spelling, the texture under the lower-case file name.
        var source = new ExactNameSource(new Dictionary<string, byte[]>
        {
            ["art:icons"] = MemoryAssetSource.SolidPng(16, 16, Color.White),
            ["art:Icons"] = Encoding.UTF8.GetBytes("""{"texture": "@art:icons", "sprites": [{"name": "dot", "x": 0, "y": 0, "w": 8, "h": 8}]}"""),
        });

        var atlas = new TemplateLoader(ComponentRegistry.WithEngineTypes(), source).LoadAtlas("art", "Icons");

        // 16 can only come from the texture and 8 only from the sprite, which shows that each name
        // led to its own asset.
        Assert.Equal((16, 8), (atlas.Texture!.Width, atlas.GetSprite("dot")!.Width));
    }

    [Fact]
    public void A_sprite_name_missing_from_its_atlas_is_reported_once_and_the_frame_goes_on()
    {
        using var log = new CapturingLogSink();
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var sprite = UIScene.Quad(scene, "S", panel.Transform, 0, 0, 10, 10);
        sprite.SpriteName = "ghost";
        // The missing name is met in three frames, while the log may hold just one entry about it.
        scene.Frame(3);
        var error = Assert.Single(log.Entries, e => e.Message.Contains("ghost", StringComparison.Ordinal));
        Assert.Contains("atlas 'S-atlas'", error.Message);
        Assert.Empty(scene.Renderer.Calls);
    }

    [Theory]
    [InlineData("ui/icons.atlas.json", "icons")]
    [InlineData("art/hero.mat.json", "hero")]
    [InlineData("audio/main.mixer.json", "main")]
    [InlineData("ui/login/bg.png", "bg")]
    [InlineData("ui/window.json", "window")]
    public void Two_part_extensions_go_whole_from_a_short_name(string name, string shortName) =>
        Assert.Equal(shortName, AssetNames.ShortName(name));

    [Fact]
    public void Toggles_sliders_and_progress_bars_fire_their_change_lists()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var receiver = scene.Add<Receiver>("R");

        var toggleSprite = UIScene.Quad(scene, "Toggle", panel.Transform, -200, 0, 40, 40);
        toggleSprite.GameObject.AddComponent<BoxCollider>();
        var toggle = toggleSprite.GameObject.AddComponent<UIToggle>();
        toggle.OnChange.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("toggled"));

        // The track is 200 wide around x 100, so it runs from 0 to 200. Pressing at 50 gives 0.25
        // and moving to 150 gives 0.75.
        var track = UIScene.Quad(scene, "Slider", panel.Transform, 100, 0, 200, 20);
        track.GameObject.AddComponent<BoxCollider>();
        var slider = track.GameObject.AddComponent<UISlider>();
        slider.OnChange.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("slid"));

        var bar = UIScene.Quad(scene, "Bar", panel.Transform, 0, -200, 100, 10);
        // A filled sprite is cut to its FillAmount, which the progress bar drives through
        // Foreground. At 0.3 a width of 100 is drawn as 30.
        bar.Type = UISpriteType.Filled;
        var progress = bar.GameObject.AddComponent<UIProgressBar>();
        progress.Foreground = bar;
        scene.Frame();

        scene.Click(scene.Screen(-200, 0));
        Assert.True(toggle.Value);
        scene.Click(scene.Screen(-200, 0));
        Assert.False(toggle.Value);

        scene.Press(scene.Screen(50, 0));
        Assert.Equal(0.25f, slider.Value, 2);
        scene.MoveTo(scene.Screen(150, 0));
        Assert.Equal(0.75f, slider.Value, 2);
        scene.Release();

        progress.Value = 0.3f;
        Assert.Equal(0.3f, bar.FillAmount);
        scene.Frame();
        var drawn = scene.Renderer.Calls.Single(c => c.Label == "Bar");
        Assert.Equal(30f, drawn.Rect.Width, 3);
        // Two clicks give two toggles. The slider fires for the press and for the move but not for
        // the release, and the progress bar has no listener.
        Assert.Equal(["toggled", "toggled", "slid", "slid"], receiver.Heard);
    }

    /// <summary>
    /// Each named sprite gets the same 8 by 8 rectangle at the origin of a white 16 by 16 texture,
    /// so tests tell them apart by name only.
    /// </summary>
    private static AtlasAsset Atlas(string name, params string[] sprites)
    {
        var atlas = new AtlasAsset(name, new Texture(name, MemoryAssetSource.SolidPng(16, 16, Color.White)));
        foreach (var s in sprites)
        {
            atlas.Add(new UISpriteData(s, 0, 0, 8, 8));
        }

        return atlas;
    }

    private sealed class Handler : IDynamicSpriteHandler
    {
        public List<string> Released { get; } = [];

        /// <summary>
        /// Names are kept in the order of the calls, repeats included, since the test compares the
        /// whole sequence.
        /// </summary>
        public void Release(UISprite sprite, string spriteName) => Released.Add(spriteName);
    }

    /// <summary>
    /// The dictionary compares keys exactly, case included, so \"art:icons\" and \"art:Icons\" are
    /// two assets. An unknown key gives null.
    /// </summary>
    private sealed class ExactNameSource(Dictionary<string, byte[]> assets) : IAssetSource
    {
        public byte[]? LoadBytes(string bundle, string asset) => assets.GetValueOrDefault($"{bundle}:{asset}");
    }
}
