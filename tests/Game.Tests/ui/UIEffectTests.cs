/*
 * Checks components that load their own content from bundles: AutoLoadUIEffect puts a particle
 * effect under its object, and AutoSetUITexture fills a widget. The constructor registers one
 * effect template and two textures, gives the pool a template loader that reads from loaded
 * bundles, and creates a UIRoot to which the effect hosts are attached. Loading takes frames, so
 * the tests run the clock until the content appears. ResetUIParticleSize is also called directly,
 * to check its sizes at a root scale chosen by the test.
 */
using System.Numerics;
using Client.Resources;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>Effects and textures that fill themselves from bundles, their particle sizes under the UI root, and clipping to a panel.</summary>
[Collection(ResourceCollection.Name)]
public sealed class UIEffectTests : IDisposable
{
    /// <summary>
    /// The nested child gives the effect two particle systems, so a resize that reached just the
    /// top object would be noticed.
    /// </summary>
    private const string EffectJson = """
        {"name": "sparks", "components": [{"type": "ParticleSystem"}],
         "children": [{"name": "inner", "components": [{"type": "ParticleSystem"}]}]}
        """;

    private readonly ResourceFixture _fx = new();
    private readonly GameObject _root;

    public UIEffectTests()
    {
        _fx.Bundle("effect/ui.abpack", null, ("sparks.json", AssetKind.Template, EffectJson))
            .Bundle("textures.abpack",
                new BundleEntry("a.png", AssetKind.Texture, Icons.Png(8, 4, Color.White)),
                new BundleEntry("b.png", AssetKind.Texture, Icons.Png(16, 2, Color.White)))
            .Start();
        // Set after the bundles are started and before an effect is requested, since the pool
        // needs this loader to build the template.
        _fx.Pool.Templates = new TemplateLoader(UiTemplateTypes.Registry(), new LoadedBundleSource());
        _root = new GameObject("UIRoot", _fx.Host.World);
        _root.AddComponent<UIRoot>();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The root's own scale must cancel out: a system with start size 1 stays at 1 for scale 1 and
    /// becomes 2 for scale 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    public void Under_the_design_scaled_ui_root_an_effect_keeps_its_particle_sizes_times_its_scale(float scale, float size)
    {
        var effect = Effect(scale);

        var systems = effect.EffectObj!.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, systems.Count);
        Assert.All(systems, s => Assert.Equal(size, s.StartSizeMultiplier, 4));
        Assert.Equal(new Vector3(scale), effect.EffectObj.Transform.LocalScale);
    }

    [Fact]
    public void Per_axis_sizes_and_mesh_shapes_grow_with_a_larger_root_and_other_scaling_modes_stay()
    {
        var go = new GameObject("fx", _fx.Host.World);
        go.Transform.SetParent(_root.Transform, false);
        // Sizes are corrected by the root scale divided by the authored one, so three times the
        // authored scale gives a factor of 3.
        _root.Transform.LocalScale = new Vector3(ResetUIParticleSize.AuthoredRootScale * 3);
        var system = go.AddComponent<ParticleSystem>();
        (system.StartSize3D, system.Shape.Enabled, system.Shape.UsesMesh) = (true, true, true);
        var child = new GameObject("world", _fx.Host.World);
        child.Transform.SetParent(go.Transform, false);
        var world = child.AddComponent<ParticleSystem>();
        // A system in Hierarchy mode must be left alone, so its size stays 1 beside the tripled
        // one.
        world.ScalingMode = ParticleScalingMode.Hierarchy;

        ResetUIParticleSize.resetUIParticleSize(go.Transform, 1f);

        // With per-axis sizes the factor goes into the axis multipliers and the common multiplier
        // stays 1. The mesh shape makes the object's own scale grow to 3 as well.
        Assert.Equal((3f, 3f, 3f, 1f), (MathF.Round(system.StartSizeXMultiplier, 3), MathF.Round(system.StartSizeZMultiplier, 3), MathF.Round(go.Transform.LocalScale.X, 3), system.StartSizeMultiplier));
        Assert.Equal(1f, world.StartSizeMultiplier);
    }

    [Fact]
    public void An_effect_released_when_disabled_stays_away_after_enabling_until_it_is_loaded_again()
    {
        var effect = Effect(1f, releaseWhenDisabled: true);
        var first = effect.EffectObj!;

        effect.Enabled = false;
        // Enabling must not bring the effect back after a release; the five frames give an
        // unwanted reload time to show up.
        effect.Enabled = true;
        _fx.Clock.RunFrames(5);
        Assert.Null(effect.EffectObj);
        // Either state is accepted, because destruction may still be pending at this point.
        Assert.True(first.IsDestroying || first.IsDestroyed);

        effect.LoadEffect();
        _fx.Clock.RunUntil(() => effect.EffectObj is not null, 20);
    }

    [Fact]
    public void A_missing_effect_template_leaves_nothing_under_the_object()
    {
        var go = new GameObject("host", _fx.Host.World);
        go.Transform.SetParent(_root.Transform, false);
        var effect = go.AddComponent<AutoLoadUIEffect>();

        // The bundle exists but holds no template of this name, so the failure comes after the
        // bundle has been found.
        effect.InitEffect("effect/ui", "nothing", 1f, Vector3.Zero, false, 0, -1, false);
        _fx.Clock.RunFrames(10);

        Assert.Null(effect.EffectObj);
        Assert.Equal(0, go.Transform.ChildCount);
    }

    [Fact]
    public void Changing_to_the_same_texture_does_nothing_and_to_another_releases_the_old_one_first()
    {
        var go = new GameObject("tex", _fx.Host.World);
        // The widget and the names are set while the object is inactive, so that activating it
        // starts the load with them filled in.
        go.SetActive(false);
        var widget = go.AddComponent<UITexture>();
        var auto = go.AddComponent<AutoSetUITexture>();
        (auto.Tex, auto.AbName, auto.ResName) = (widget, "textures", "a");
        go.SetActive(true);
        _fx.Clock.RunUntil(() => widget.MainTexture is not null, 20);
        var first = auto.TextureContext!;

        auto.ChangeTex("textures", "a");
        // The same context object shows that no new request was made.
        Assert.Same(first, auto.TextureContext);

        auto.ChangeTex("textures", "b");
        // No frame has run since the change, so the old hold is dropped before the new texture can
        // arrive.
        Assert.False(first.IsHeld);
        // Texture b is 16 wide and a is 8, so the width tells that b has arrived and resized the
        // widget.
        _fx.Clock.RunUntil(() => widget.Width == 16, 20);
        Assert.Equal(0, _fx.Assets.FindLoader("textures")!.AssetRefCount("a"));
    }

    /// <summary>
    /// Returns an effect whose object has already arrived, so callers can inspect EffectObj at
    /// once.
    /// </summary>
    private AutoLoadUIEffect Effect(float scale, bool releaseWhenDisabled = false)
    {
        var go = new GameObject("host", _fx.Host.World);
        go.Transform.SetParent(_root.Transform, false);
        var effect = go.AddComponent<AutoLoadUIEffect>();
        effect.InitEffect("effect/ui", "sparks", scale, new Vector3(1, 2, 0), releaseWhenDisabled, 0, -1, false);
        _fx.Clock.RunUntil(() => effect.EffectObj is not null, 20);
        return effect;
    }
}
