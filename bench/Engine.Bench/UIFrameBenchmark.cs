/*
 * Builds a fixed widget tree once and then measures how long the host takes to run a frame over
 * it. Setup creates the root, its camera and the shared atlas and font, fills each panel with
 * items, and finally places the pointer and runs one frame. The benchmark changes nothing between
 * frames, so its figure is for a steady, unchanging UI.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// One UI frame on the null renderer: 20 clipped panels, each holding 100 widgets (anchored backgrounds, simple and
/// sliced sprites with colliders, and 10 labels with colour, bold and link tags), so 2,000 widgets and 200 labels;
/// the pointer rests over the first panel so every frame runs a hit test.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmark
{
    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var input = new ManualInputSource();
        _host = new Host(new NullRenderer(), input);
        var world = _host.World;
        var rootObject = new GameObject("UIRoot", world);
        rootObject.AddComponent<UIRoot>();
        var camera = Child("Camera", rootObject.Transform).AddComponent<UICamera>();
        // The pixels are all zero; only the sheet's size and the two 32 x 32 regions cut from it
        // below matter to the layout.
        var texture = new Texture("sheet", new Image(64, 64, new byte[64 * 64 * 4]).EncodePng());
        var atlas = new AtlasAsset("sheet", texture);
        atlas.Add(new UISpriteData("plain", 0, 0, 32, 32));
        atlas.Add(new UISpriteData("frame", 32, 0, 32, 32) { BorderLeft = 8, BorderBottom = 8, BorderRight = 8, BorderTop = 8 });
        var font = new FontAsset("font", new byte[16]);
        for (var p = 0; p < 20; p++)
        {
            var panel = Child($"Panel{p}", rootObject.Transform).AddComponent<UIPanel>();
            (panel.Depth, panel.Clipping, panel.BaseClipRegion) = (p, UIClipping.SoftClip, new Vector4(0, 0, 300, 300));
            // Panels stand in four columns, 160 apart, and five rows, 300 apart. Panel 5 is in
            // column 1, row 1, at (-80, -300).
            panel.Transform.LocalPosition = new Vector3(((p % 4) * 160) - 240, ((p / 4) * 300) - 600, 0);
            var background = Child("Background", panel.Transform).AddComponent<UISprite>();
            (background.Atlas, background.SpriteName, background.Type) = (atlas, "frame", UISpriteType.Sliced);
            background.SetAnchor(panel.Transform, 4, 4, -4, -4);
            // Starts at 1 because the background is already the panel's first widget, which brings
            // the total to 100.
            for (var i = 1; i < 100; i++)
            {
                var go = Child($"Item{i}", panel.Transform);
                // Ten items to a row, 40 apart in both directions: item 37 is in column 7, row 3,
                // at (100, -60).
                go.Transform.LocalPosition = new Vector3(((i % 10) * 40) - 180, ((i / 10) * 40) - 180, 0);
                // Items 10, 20 and so on to 90 become labels, and these get no collider; the other
                // 90 become sprites with one.
                if (i % 10 == 0)
                {
                    var label = go.AddComponent<UILabel>();
                    (label.Font, label.FontSize, label.Depth) = (font, 16, 2);
                    label.Text = $"[ff0000]gold[-] [b]{i}[/b] [url=item{i}]see[/url]";
                    continue;
                }

                var sprite = go.AddComponent<UISprite>();
                (sprite.Atlas, sprite.SpriteName, sprite.Width, sprite.Height, sprite.Depth) = (atlas, i % 3 == 0 ? "frame" : "plain", 36, 36, 1);
                sprite.Type = i % 3 == 0 ? UISpriteType.Sliced : UISpriteType.Simple;
                go.AddComponent<BoxCollider>();
            }
        }

        // This is the position given to panel 0 above, (0 * 160 - 240, 0 * 300 - 600). If the
        // panel grid moves, this point must move with it, or the pointer no longer rests there.
        var over = camera.UIToScreenPoint(new Vector3(-240, -600, 0));
        input.State = input.State with { PointerPosition = new Vector2(over.X, over.Y) };
        _host.Frame(0.02f);
    }

    [Benchmark]
    public void UIFrame() => _host.Frame(0.02f);

    /// <summary>
    /// Needs _host to be set first. Parenting without keeping the world position makes the
    /// LocalPosition values set by Setup relative to the parent.
    /// </summary>
    private GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name, _host.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
