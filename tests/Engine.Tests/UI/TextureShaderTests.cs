/*
 * Draws a texture widget that names a shader the null renderer lacks, and checks that it is still
 * drawn as a sprite while a single warning names the shader.
 */
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextureShaderTests
{
    [Fact]
    public void A_texture_whose_shader_the_renderer_lacks_draws_the_default_way_and_says_so_once()
    {
        using var log = new CapturingLogSink();
        var scene = new UIScene();
        var panel = scene.Panel("Panel");
        var picture = scene.Add<UITexture>("Picture", panel.Transform);
        (picture.MainTexture, picture.Width, picture.Height) = (new Texture("probe", new Image(4, 4, new byte[64]).EncodePng()), 4, 4);
        picture.ShaderName = "Custom/Only In A Bundle";

        // Three frames rather than one, so a warning repeated on each frame would break the
        // single-entry check below.
        scene.Frame(3);

        Assert.Contains(scene.Renderer.Calls, c => c.Kind == DrawKind.Sprite);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Custom/Only In A Bundle", StringComparison.Ordinal));
    }
}
