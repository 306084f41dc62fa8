/*
 * Drives a UIMiniMap through a fixture that supplies the asset bundle, the clock and file loading
 * that can be held back. The constructor wires the map's widgets by hand and sets the target.
 * Arrive then requests the image, activates the map and runs the clock until the image is there.
 * After that a test moves the player or adds markers, and runs a frame where the result depends on
 * the map's update. Most expected numbers come from one scale, the map widget's width divided by
 * the scene's width.
 */
using System.Numerics;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The minimap on a 512 x 512 image: scale, the player's marker, the view that stops at the edges, and the markers.</summary>
[Collection(ResourceCollection.Name)]
public sealed class MiniMapTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly UIMiniMap _map;
    private readonly Transform _offsetRoot;
    private readonly UISprite _portrait;
    private readonly Transform _player;

    public MiniMapTests()
    {
        // The image is only 8 x 8, while the widget is set to 512 x 512 below. The expected scale
        // of 0.25 therefore comes from the widget's size and not from the image's.
        _fx.Bundle("minimap.abpack", new BundleEntry("scene1.png", AssetKind.Texture, Icons.Png(8, 8, Color.White))).Start();
        var world = _fx.Host.World;
        var go = new GameObject("MiniMap", world);
        // The object stays inactive while its fields are filled in; Arrive switches it on after
        // the load has been requested.
        go.SetActive(false);
        _map = go.AddComponent<UIMiniMap>();
        _offsetRoot = Child<UIWidget>("Offset", go.Transform).Transform;
        var texture = Child<UITexture>("Map", _offsetRoot);
        (texture.Width, texture.Height) = (512, 512);
        var marker = Child<UISprite>("Marker", _offsetRoot);
        marker.GameObject.SetActive(false);
        _portrait = Child<UISprite>("Portrait", _offsetRoot);
        (_map.MapTex, _map.MapPos, _map.MapOffsetRoot, _map.ObjSprite, _map.PortraitItem) =
            (texture, Child<UILabel>("Pos", go.Transform), _offsetRoot, marker, _portrait);
        _player = new GameObject("Player", world).Transform;
        _map.SetTarget(_player);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_map_512_wide_for_a_scene_2048_wide_draws_the_player_at_a_quarter_of_its_place()
    {
        Arrive();
        _player.Position = new Vector3(1000, 400, 0);

        _fx.Clock.RunFrames(1);

        Assert.Equal(0.25f, _map.mMapScale);
        // The scale is 512 / 2048 = 0.25, so (1000, 400) becomes (250, 100). The width's scale
        // serves both axes: 512 / 1024 would have put y at 200.
        Assert.Equal(new Vector3(250, 100, 0), _portrait.Transform.LocalPosition);
        Assert.Equal(new Vector3(250, 100, 0), _map.ScenePosToUI(_player.Position));
    }

    /// <summary>
    /// Coordinates are in map pixels. The offset is the negated player position, held between 125
    /// and 387 across and between 70 and 442 up, which keeps 125 and 70 pixels from the edges of
    /// 512. For example x = 50 is raised to 125, x = 500 is lowered to 387, and y = 300 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(50, 300, -125, -300)]
    [InlineData(500, 300, -387, -300)]
    [InlineData(256, 20, -256, -70)]
    [InlineData(256, 500, -256, -442)]
    public void The_view_follows_the_player_and_stops_at_the_map_s_edges(float x, float y, float offsetX, float offsetY)
    {
        Arrive();
        // Multiplying by 4 undoes the scale of 0.25, so the player lands on map pixel (x, y).
        _player.Position = new Vector3(x * 4, y * 4, 0);

        _fx.Clock.RunFrames(1);

        Assert.Equal(new Vector3(offsetX, offsetY, 0), _offsetRoot.LocalPosition);
    }

    [Fact]
    public void The_position_text_has_thousands_separators_and_no_decimals()
    {
        Arrive();
        _player.Position = new Vector3(1234.6f, 56.2f, 0);

        _fx.Clock.RunFrames(1);

        // Each number is rounded and not cut off: 1234.6 gives 1,235 and 56.2 gives 56. The comma
        // between the two coordinates looks the same as the thousands separator.
        Assert.Equal("(1,235,56)", _map.MapPos!.Text);
    }

    [Fact]
    public void Nothing_moves_before_the_image_arrives()
    {
        // Must be set before the load is requested, so that the three frames run with the image
        // still outstanding.
        _fx.Io.Hold = true;
        _map.LoadMapTex("minimap", "scene1", 2048, 1024);
        _map.GameObject.SetActive(true);
        _player.Position = new Vector3(1000, 400, 0);
        _fx.Clock.RunFrames(3);

        Assert.False(_map.IsTexLoaded);
        Assert.Equal(Vector3.Zero, _portrait.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, _offsetRoot.LocalPosition);

        _fx.Io.Finish();
        _fx.Clock.RunUntil(() => _map.IsTexLoaded, 10);
        _fx.Clock.RunFrames(1);
        Assert.Equal(new Vector3(250, 100, 0), _portrait.Transform.LocalPosition);
    }

    [Fact]
    public void A_fixed_marker_is_placed_in_texture_pixels_and_sized_as_asked()
    {
        Arrive();

        var sized = _map.AddStaticObj("flag", new Vector2(512, 256), new Vector2(20.7f, 10.2f), 5);

        // The position is halved, (512, 256) to (256, 128), and does not use the scene scale of
        // 0.25, which would give (128, 64).
        Assert.Equal(new Vector3(256, 128, 0), sized.Transform.LocalPosition);
        // Sizes are cut to whole pixels: 20.7 becomes 20, where rounding would give 21.
        Assert.Equal((20, 10, 5, true), (sized.Width, sized.Height, sized.Depth, sized.GameObject.ActiveSelf));
        Assert.Equal("flag", sized.SpriteName);
        Assert.NotSame(_map.ObjSprite, sized);
    }

    [Fact]
    public void Markers_go_back_to_the_pool_and_are_taken_again_and_one_target_keeps_one_marker()
    {
        Arrive();
        var target = new GameObject("Monster", _fx.Host.World).Transform;
        target.Position = new Vector3(400, 800, 0);

        _map.AddDynObj(target, "enemy", 3);
        _map.AddDynObj(target, "boss", 7);
        _fx.Clock.RunFrames(1);

        var marker = Assert.Single(_map.DynamicMarkers);
        // The second call for the same target changes the sprite to boss but keeps the depth of 3
        // from the first call.
        Assert.Equal(("boss", 3), (marker.SpriteName, marker.Depth));
        Assert.Equal(new Vector3(100, 200, 0), marker.Transform.LocalPosition);

        _map.RemoveDynObj(target);
        Assert.False(marker.GameObject.ActiveSelf);
        // The marker freed by RemoveDynObj comes back as a fixed marker, so both kinds draw on one
        // pool.
        Assert.Same(marker, _map.AddStaticObj("flag", Vector2.Zero, new Vector2(4, 4), 1));

        _map.Clear();
        Assert.Empty(_map.StaticMarkers);
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void Selecting_another_map_releases_the_first_image_and_the_same_map_again_changes_nothing()
    {
        Arrive();
        var loader = _fx.Assets.FindLoader("minimap")!;
        // Same bundle and image, but a narrower scene: the scale is recomputed to 512 / 1024 =
        // 0.5, while the loaded image stays and its reference count remains 1.
        _map.LoadMapTex("minimap", "scene1", 1024, 1024);
        Assert.Equal((1, 0.5f, true), (loader.AssetRefCount("scene1"), _map.mMapScale, _map.IsTexLoaded));

        _map.LoadMapTex("minimap", "scene2", 1024, 1024);

        // Checked without running a frame, so the old image is released during the call and does
        // not wait for the new one.
        Assert.Equal(0, loader.AssetRefCount("scene1"));
        Assert.False(_map.IsTexLoaded);
    }

    private void Arrive()
    {
        _map.LoadMapTex("minimap", "scene1", 2048, 1024);
        _map.GameObject.SetActive(true);
        _fx.Clock.RunUntil(() => _map.IsTexLoaded, 10);
    }

    private T Child<T>(string name, Transform parent)
        where T : Component, new()
    {
        var go = new GameObject(name, _fx.Host.World);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }
}
