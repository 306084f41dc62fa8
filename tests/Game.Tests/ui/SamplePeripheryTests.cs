/*
 * Instantiates the tutorial window and the spark effect straight from the content folder, without
 * bundles, and checks the minimap picture. The two tests use a host each, so they share no world.
 */
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The sample content of the UI periphery read from the content folder: the tutorial mask window, a UI effect, the minimap image.</summary>
public sealed class SamplePeripheryTests
{
    private readonly TemplateLoader _templates = new(UiTemplateTypes.Registry(), new ContentFolderSource(Repository.Content));

    [Fact]
    public void The_tutorial_window_carries_its_mask_which_starts_off()
    {
        var host = new Host();
        var window = _templates.LoadTemplate("ui/uinewbieguide", "uinewbieguide").Instantiate(host.World);
        // A frame runs first, so the checks show that the mask is still off after the window's
        // components have had their start, not merely as loaded.
        host.Frame(1f / 60f);

        var guide = window.GetComponent<UIGuideMask>()!;
        Assert.False(guide.Enabled);
        Assert.NotNull(guide.maskCamera);
        Assert.False(guide.displayTex!.GameObject.ActiveSelf);
        Assert.Equal(64, guide.mask!.MainTexture!.Width);
    }

    [Fact]
    public void The_ui_effect_holds_particle_systems_and_the_minimap_image_is_a_texture()
    {
        var host = new Host();
        var effect = _templates.LoadTemplate("effect/uisparks", "uisparks").Instantiate(host.World);

        Assert.Equal(2, effect.GetComponentsInChildren<ParticleSystem>().Count);
        // The size is read from the PNG bytes alone, without a texture being created.
        Assert.Equal((64, 64), Image.ReadPngSize(File.ReadAllBytes(Path.Combine(Repository.Content, "textures", "minimap", "minimap_scene1.png"))));
    }
}
