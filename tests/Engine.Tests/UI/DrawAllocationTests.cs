using Engine.Rendering;
using Engine.Tests.Loop;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DrawAllocationTests
{
    private static readonly FontAsset Font = new("font", new byte[16]);

    // A window that stands still is drawn every frame: a clamped label and a texture on the null renderer.
    [Fact]
    public void Drawing_an_unchanged_label_and_texture_allocates_nothing()
    {
        var scene = new UIScene();
        var panel = scene.Panel("Panel");
        var label = scene.Add<UILabel>("Label", panel.Transform);
        (label.Font, label.FontSize, label.Overflow, label.Width, label.Height) = (Font, 20, UILabelOverflow.ClampContent, 100, 40);
        label.Text = "[ff0000]three lines[-] of text that wrap";
        var picture = scene.Add<UITexture>("Picture", panel.Transform);
        (picture.MainTexture, picture.Width, picture.Height) = (new Texture("probe", new Image(4, 4, new byte[64]).EncodePng()), 4, 4);
        scene.Frame(30);

        var windows = AllocationWindows.Measure(() => scene.Frame(60));

        Assert.Contains(scene.Renderer.Calls, c => c.Kind == DrawKind.Sprite);
        Assert.Contains(scene.Renderer.Calls, c => c.Kind == DrawKind.Text);
        Assert.True(windows.Min() == 0, $"bytes allocated per 60 frames: {string.Join(", ", windows)}");
    }
}
