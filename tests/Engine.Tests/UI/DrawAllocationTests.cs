/*
 * Checks that drawing labels and textures allocates no memory once a scene has settled. Each test
 * runs some frames first, so that one-time work is over, then measures several windows of 60
 * frames. It also looks at the draw calls, since a scene that draws nothing would pass without
 * proving anything.
 */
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
        // The smallest window counts: an allocation made in each frame would show in all of them,
        // while a stray one elsewhere spoils only some.
        Assert.True(windows.Min() == 0, $"bytes allocated per 60 frames: {string.Join(", ", windows)}");
    }

    // A damage figure: a label sized by its text, with symbols none of its numbers holds, given another number every
    // frame, with the texts made beforehand.
    [Fact]
    public void Drawing_a_label_whose_plain_text_changes_every_frame_allocates_nothing()
    {
        var scene = new UIScene();
        var panel = scene.Panel("Panel");
        var label = scene.Add<UILabel>("Label", panel.Transform);
        (label.Font, label.FontSize, label.Symbols) = (Font, 28, [new UIFontSymbol(":)", "smile"), new UIFontSymbol("<3", "heart")]);
        // Sixteen texts from \"0\" to \"2055\", made here so that formatting numbers is not
        // measured.
        var numbers = Enumerable.Range(0, 16).Select(n => (n * 137).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The counter runs on between calls, so each frame, the first measured one included, gets
        // a text different from the one before.
        var next = 0;
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                label.Text = numbers[next++ % numbers.Length];
                scene.Frame(1);
            }
        }

        Frames(30);

        var windows = AllocationWindows.Measure(() => Frames(60));

        Assert.Contains(scene.Renderer.Calls, c => c.Kind == DrawKind.Text && c.Label == label.Text);
        // The label has followed its last text and was not left at an earlier width.
        Assert.Equal(label.PrintedSize.X, label.Width);
        Assert.True(windows.Min() == 0, $"bytes allocated per 60 frames: {string.Join(", ", windows)}");
    }
}
