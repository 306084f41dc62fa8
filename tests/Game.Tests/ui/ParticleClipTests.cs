/*
 * Exercises ClipParticleOnUIPanel, which puts particle renderers under a clipping panel on a clip
 * shader and hands them the panel's area. Copied materials sit in the static ReplacedMaterials,
 * keyed by the source material's InstanceId and counted by use. Clipped builds a component with
 * one particle system per material, and a frame must then run before clipping can be seen;
 * releasing a copy needs a frame too. Because the dictionary is shared, the tests destroy their
 * components and run a last frame.
 */
using System.Numerics;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>Particle renderers clipped to their panel through shared, counted clip copies of their materials.</summary>
public sealed class ParticleClipTests
{
    private readonly UiScene _scene = new();
    private readonly UIPanel _panel;

    public ParticleClipTests()
    {
        // The region is centre x, centre y, width and height, so it reaches 100 units to either
        // side of the origin and 50 up and down.
        _panel = _scene.Add<UIPanel>("Panel");
        (_panel.Clipping, _panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 200, 100));
    }

    [Fact]
    public void Two_renderers_sharing_a_material_get_one_clip_copy_counted_twice_which_goes_with_the_component()
    {
        var material = Material("Shared/A");
        var clip = Clipped(material, material);
        _scene.Frames(1);

        var entry = ClipParticleOnUIPanel.ReplacedMaterials[material.InstanceId];
        // The count goes by renderer, not by component: one component with two renderers on the
        // same material makes 2.
        Assert.Equal(2, entry.RefCount);
        Assert.All(clip.GameObject.GetComponentsInChildren<ParticleSystem>(), r => Assert.Same(entry.ReplacedMat, r.SharedMaterial));
        Assert.Equal(ClipParticleOnUIPanel.FallbackClipShader, entry.ReplacedMat.Shader.Name);

        EngineObject.Destroy(clip.GameObject);
        // The entry goes once the destroyed component has let go of it, so a frame runs before the
        // lookup.
        _scene.Frames(1);
        Assert.False(ClipParticleOnUIPanel.ReplacedMaterials.ContainsKey(material.InstanceId));
    }

    [Fact]
    public void Two_components_over_one_material_share_its_copy_until_the_last_lets_go()
    {
        var material = Material("Shared/B");
        var first = Clipped(material);
        var second = Clipped(material);
        _scene.Frames(1);
        // Each component holds one reference here. Destroying the first takes the count from 2 to
        // 1, and destroying the second removes the entry.
        Assert.Equal(2, ClipParticleOnUIPanel.ReplacedMaterials[material.InstanceId].RefCount);

        EngineObject.Destroy(first.GameObject);
        _scene.Frames(1);
        Assert.Equal(1, ClipParticleOnUIPanel.ReplacedMaterials[material.InstanceId].RefCount);

        EngineObject.Destroy(second.GameObject);
        _scene.Frames(1);
        Assert.False(ClipParticleOnUIPanel.ReplacedMaterials.ContainsKey(material.InstanceId));
    }

    [Fact]
    public void A_material_already_on_a_clip_shader_keeps_it_and_gets_the_area()
    {
        // This shader is a clip shader already, so no copy is needed: the renderer keeps the very
        // same material and receives the area through its property block.
        var material = Material("Custom/Glow Clip");
        var clip = Clipped(material);
        _scene.Frames(1);

        var renderer = clip.GameObject.GetComponentInChildren<ParticleSystem>()!;
        Assert.Same(material, renderer.SharedMaterial);
        Assert.True(renderer.HasPropertyBlock());
        EngineObject.Destroy(clip.GameObject);
        _scene.Frames(1);
    }

    [Fact]
    public void A_shader_without_a_clip_variant_falls_back_with_only_the_main_texture_and_one_warning()
    {
        using var log = new CapturingLogSink();
        var material = Material("Shared/NoVariant");
        material.MainTexture = new Texture("spark", 4, 4);
        material.SetFloat("_Glow", 3f);
        var clip = Clipped(material);
        // A second material on the same shader name gets its own copy, since copies go by
        // material, but it must not bring a second warning.
        var other = Clipped(Material("Shared/NoVariant"));
        _scene.Frames(1);

        var copy = ClipParticleOnUIPanel.ReplacedMaterials[material.InstanceId].ReplacedMat;
        Assert.Same(material.MainTexture, copy.MainTexture);
        // The fallback copy takes over the main texture and nothing of the source's other
        // properties, so the _Glow set above is absent.
        Assert.False(copy.HasProperty("_Glow"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("can't find clip shader for shader:Shared/NoVariant", StringComparison.Ordinal));
        EngineObject.Destroy(clip.GameObject);
        EngineObject.Destroy(other.GameObject);
        _scene.Frames(1);
    }

    [Fact]
    public void A_panel_that_does_not_clip_never_clips_and_a_reclip_is_done_after_the_next_frame()
    {
        _panel.Clipping = UIClipping.None;
        var material = Material("Shared/C");
        var clip = Clipped(material);
        var renderer = clip.GameObject.GetComponentInChildren<ParticleSystem>()!;
        // Two frames pass to show that waiting alone doesn't start the clipping while the panel
        // has none.
        _scene.Frames(2);
        Assert.Same(material, renderer.SharedMaterial);

        // Switching the panel to soft clipping is noticed in the next frame without any call on
        // the component.
        _panel.Clipping = UIClipping.SoftClip;
        _scene.Frames(1);
        Assert.NotSame(material, renderer.SharedMaterial);
        var before = Area(renderer);

        // Once clipped, the component doesn't follow a changed region by itself; the area stays as
        // it was until ReClip is called and a frame has run.
        _panel.BaseClipRegion = new Vector4(0, 0, 400, 100);
        _scene.Frames(1);
        Assert.Equal(before, Area(renderer));

        clip.ReClip();
        _scene.Frames(1);
        // Z grows with the region's width: going from 200 to 400 doubles it.
        Assert.Equal(before.Z * 2, Area(renderer).Z, 5);
        EngineObject.Destroy(clip.GameObject);
        _scene.Frames(1);
    }

    /// <summary>
    /// Reads _Area from the renderer's own property block, not from the material, which several
    /// renderers may share.
    /// </summary>
    private static Vector4 Area(Drawable renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetVector(Shader.PropertyToID("_Area"));
    }

    private static Material Material(string shader) => new(new Shader(shader));

    /// <summary>
    /// Materials are assigned through SharedMaterial, so the renderer holds the given instance and
    /// its InstanceId can serve as the dictionary key. The children are added after the component,
    /// which works because clipping waits for a frame.
    /// </summary>
    private ClipParticleOnUIPanel Clipped(params Material[] materials)
    {
        var clip = _scene.Add<ClipParticleOnUIPanel>("Clip", _panel.Transform);
        for (var i = 0; i < materials.Length; i++)
        {
            _scene.Add<ParticleSystem>($"p{i}", clip.Transform).SharedMaterial = materials[i];
        }

        return clip;
    }
}
