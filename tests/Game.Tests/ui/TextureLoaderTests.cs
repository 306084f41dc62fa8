/*
 * Checks how UITextureContext requests a texture for a widget, counts its hold on the asset and
 * lets go of it, and how UILingQiSort orders grid children. The constructor fills one bundle with
 * a picture and a bytes asset, starts the fixture and creates an empty widget. A test then makes a
 * context, runs the clock until the asset arrives, and reads the widget and the bundle loader's
 * reference count.
 */
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>A texture context holds its asset from the request to its release, and a widget gone in between gets nothing.</summary>
[Collection(ResourceCollection.Name)]
public sealed class TextureLoaderTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly UITexture _widget;

    public TextureLoaderTests()
    {
        _fx.Bundle("maps.abpack",
            new BundleEntry("map.png", AssetKind.Texture, Icons.Png(32, 16, Color.White)),
            new BundleEntry("notes.txt", AssetKind.Bytes, [1, 2, 3])).Start();
        _widget = new GameObject("Texture", _fx.Host.World).AddComponent<UITexture>();
    }

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(true, 32, 16)]
    [InlineData(false, 100, 100)]
    public void A_mixed_case_bundle_name_loads_the_lower_case_bundle_and_sizes_the_widget_on_request(bool resetSize, int width, int height)
    {
        // The bundle is registered in lower case, so "Maps" loads just because the context lowers
        // the name. With resetSize false the widget stays at 100 by 100 although the picture is 32
        // by 16.
        var context = new UITextureContext(_widget, "Maps", "map", resetSize);
        _fx.Clock.RunUntil(() => _widget.MainTexture is not null, 10);

        Assert.Equal("maps", context.AbName);
        Assert.Equal((32, 16), (_widget.MainTexture!.Width, _widget.MainTexture.Height));
        Assert.Equal((width, height), (_widget.Width, _widget.Height));
        Assert.Equal(1, RefCount("map"));
    }

    [Fact]
    public void Releasing_twice_lets_go_once()
    {
        var context = new UITextureContext(_widget, "maps", "map", false);
        var other = new UITextureContext(_widget, "maps", "map", false);
        _fx.Clock.RunUntil(() => _widget.MainTexture is not null, 10);
        Assert.Equal(2, RefCount("map"));

        // Two contexts hold the same asset, so a second release that counted would drop the hold
        // of the other context and leave 0 instead of 1.
        context.Release();
        context.Release();

        Assert.Equal(1, RefCount("map"));
        Assert.True(other.IsHeld);
    }

    [Fact]
    public void A_widget_destroyed_before_the_arrival_shows_nothing_and_the_request_is_released()
    {
        // Holding the reads keeps the asset from arriving before the widget is destroyed.
        _fx.Io.Hold = true;
        var context = new UITextureContext(_widget, "maps", "map", true);
        EngineObject.Destroy(_widget.GameObject);
        _fx.Clock.RunFrames(2);

        _fx.Io.Finish();
        // The test never calls Release here; the context must give up its hold by itself once the
        // asset arrives for a dead widget.
        _fx.Clock.RunUntil(() => !context.IsHeld, 10);

        Assert.Null(_widget.MainTexture);
        Assert.True(_fx.Assets.FindLoader("maps")!.IsUnused);
    }

    [Fact]
    public void An_asset_that_is_no_texture_leaves_the_widget_empty_but_stays_held()
    {
        // An old texture is set first, so that the wait for null ends when the arrival clears it
        // and not at once.
        _widget.MainTexture = Icons.Solid("old", 4, 4, Color.White);
        var context = new UITextureContext(_widget, "maps", "notes", false);
        _fx.Clock.RunUntil(() => _widget.MainTexture is null, 10);

        Assert.True(context.IsHeld);
        Assert.Equal(1, RefCount("notes"));
    }

    [Fact]
    public void Children_named_by_numbers_sort_by_value_and_a_name_that_is_no_number_ties()
    {
        var go = new GameObject("Grid", _fx.Host.World);
        // The grid stays inactive until its sorter, sorting mode and children are in place, so
        // activation finds them complete.
        go.SetActive(false);
        var grid = go.AddComponent<UIGrid>();
        go.AddComponent<UILingQiSort>().uiGrid = grid;
        grid.Sorting = UIGridSorting.Custom;
        foreach (var name in new[] { "10", "9", "100" })
        {
            new GameObject(name, _fx.Host.World).Transform.SetParent(go.Transform, false);
        }

        go.SetActive(true);
        _fx.Clock.RunFrames(1);

        // Sorting as text would give 10, 100, 9.
        Assert.Equal(["9", "10", "100"], grid.GetChildList().Select(c => c.Name));
        Assert.Equal(0, UILingQiSort.Compare(go.Transform.GetChild(0), new GameObject("icon", _fx.Host.World).Transform));
    }

    private int RefCount(string asset) => _fx.Assets.FindLoader("maps")!.AssetRefCount(asset);
}
