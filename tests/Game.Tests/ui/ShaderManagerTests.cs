/*
 * Tests shader lookup through a ShaderManager whose bundle comes from a ResourceFixture, comparing
 * the result with what the host's renderer gives for the same name. A test packs its bundle,
 * starts the fixture, calls LoadShaderBundle and then steps the fixture's clock, because the load
 * finishes over later frames and not within the call. StartWithShaderBundle does this for the
 * tests whose bundle loads; the failing load is set up by hand, since its read failures must be
 * planted before loading starts.
 */
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Client.Tests.Ui;

[Collection(ResourceCollection.Name)]
public sealed class ShaderManagerTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Find_returns_the_bundle_s_shader_over_the_renderer_s_of_the_same_name()
    {
        var shaders = StartWithShaderBundle(hold: false, ("shader/unlit.shader", Shader.DefaultName));

        var found = shaders.FindShader(Shader.DefaultName);

        Assert.NotNull(found);
        Assert.NotSame(fx.Host.Renderer.FindShader(Shader.DefaultName), found);
        // A second lookup must hand back the same instance, not build another shader from the
        // bundle.
        Assert.Same(found, shaders.FindShader(Shader.DefaultName));
    }

    [Fact]
    public void Before_the_bundle_arrives_the_renderer_s_shader_is_cached_and_the_bundle_s_replaces_it_on_arrival()
    {
        var shaders = StartWithShaderBundle(hold: true, ("shader/unlit.shader", Shader.DefaultName));
        var engine = fx.Host.Renderer.FindShader(Shader.DefaultName);

        Assert.Same(engine, shaders.FindShader(Shader.DefaultName));
        Assert.Same(engine, shaders.FindShader(Shader.DefaultName));

        // Stops once the bundle's read is waiting in the held IO, so the next lookup happens with
        // the load under way and not before it began.
        fx.Clock.RunUntil(() => fx.Io.Waiting.Contains("shader.abpack"), 10);
        Assert.Same(engine, shaders.FindShader(Shader.DefaultName));
        fx.Io.Finish();
        fx.Clock.RunFrames(3);

        var after = shaders.FindShader(Shader.DefaultName);
        Assert.NotNull(after);
        Assert.NotSame(engine, after);
        Assert.Equal(Shader.DefaultName, after.Name);
    }

    [Theory]
    [InlineData("a name neither the bundle nor the renderer has", "Custom/Unknown", null)]
    [InlineData("a bundle shader the renderer does not supply", "Custom/Toon", "Custom/Toon")]
    [InlineData("an empty name", "", null)]
    public void A_shader_name_the_renderer_does_not_supply_finds_nothing_and_a_bundle_one_is_logged_by_name(string why, string name, string? inBundle)
    {
        // With a null inBundle the bundle still loads, but holds a shader of another name, so the
        // lookup misses for want of the name and not of a bundle.
        var shaders = StartWithShaderBundle(hold: false, ("shader/x.shader", inBundle ?? Shader.BlackWhiteScreenName));

        Assert.True(shaders.FindShader(name) is null, why);
        Assert.Equal(inBundle is not null, fx.Log.Contains(LogLevel.Error, $"shader {inBundle} (shader.abpack:shader/x.shader"));
        Assert.NotNull(shaders.FindShader(Shader.RenderTexEffectsName));
    }

    [Fact]
    public void A_shader_bundle_that_cannot_load_is_logged_and_lookups_fall_back_to_the_renderer()
    {
        fx.Bundle("shader.abpack", null, ("shader/x.shader", AssetKind.Shader, Shader.DefaultName)).Start();
        // Must be set before LoadShaderBundle, so that the reads it starts meet the failures.
        fx.Io.FailNextReads["shader.abpack"] = 10;
        var shaders = new ShaderManager();

        shaders.LoadShaderBundle();
        fx.Clock.RunFrames(5);

        Assert.True(fx.Log.Contains(LogLevel.Error, "shader bundle shader could not be loaded"));
        Assert.Same(fx.Host.Renderer.FindShader(Shader.DefaultName), shaders.FindShader(Shader.DefaultName));
    }

    private ShaderManager StartWithShaderBundle(bool hold, params (string Name, string Text)[] assets)
    {
        fx.Bundle("shader.abpack", null, [.. assets.Select(a => (a.Name, AssetKind.Shader, a.Text))]).Start();
        fx.Io.Hold = hold;
        var shaders = new ShaderManager();
        shaders.LoadShaderBundle();
        // A held read cannot finish, so the frames are run here just for the unheld case; a
        // holding test steps the clock itself.
        if (!hold)
        {
            fx.Clock.RunFrames(3);
        }

        return shaders;
    }
}
