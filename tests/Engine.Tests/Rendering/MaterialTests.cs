/*
 * Checks materials, per-renderer property blocks, pooled render textures and camera image effects.
 * A drawn value is looked up in the block for its material index, then in the renderer-wide block,
 * then in the material itself. Several tests measure allocations, because overrides are written
 * during play. The image effect tests run whole frames on a NullRenderer, whose Views and Calls
 * show what the last frame drew, and check that borrowed textures went back to the pool.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tests.Loop;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void A_copy_takes_the_shader_and_every_property_but_has_its_own_id_and_values()
    {
        var texture = new Texture("t", new Image(1, 1, [1, 2, 3, 4]).EncodePng());
        var source = new Material("m", new Shader(Shader.BlackWhiteScreenName)) { MainTexture = texture };
        source.SetFloat(Shader.LerpProperty, 0.5f);
        source.SetColor("_Color", Color.Black);

        var copy = new Material(source);
        // Changed after copying: the source must still read 0.5 below, which shows that the two do
        // not share their values.
        copy.SetFloat(Shader.LerpProperty, 1f);

        Assert.NotEqual(source.InstanceId, copy.InstanceId);
        Assert.Equal(source.Shader, copy.Shader);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(Color.Black, copy.GetColor(Shader.PropertyToID("_Color")));
        Assert.Equal(0.5f, source.GetFloat(Shader.LerpProperty));
        Assert.False(copy.HasProperty("_Other"));
        // The property holds a float, and reading it as an int gives 0 and not a converted 1.
        Assert.Equal(0, copy.GetInt(Shader.LerpProperty));
    }

    [Theory]
    [InlineData("whole renderer only", -1, 1f, 1f, 1f)]
    [InlineData("one material over the whole renderer", 1, 1f, 2f, 1f)]
    [InlineData("material index without a block of its own", 0, 1f, 1f, 1f)]
    public void A_property_block_overrides_the_materials_per_renderer_and_per_material_index(string why, int blockIndex, float index0, float index1, float index2)
    {
        var id = Shader.PropertyToID("_ClipValue");
        var renderer = new GameObject("r", new World()).AddComponent<SpriteRenderer>();
        var shared = new Material("m", new Shader(Shader.DefaultName));
        shared.SetFloat(id, 9f);
        renderer.SharedMaterials = [shared, shared, shared];
        var block = new MaterialPropertyBlock();
        block.SetFloat(id, 1f);
        renderer.SetPropertyBlock(block);
        // Only the case with index 1 writes a block of its own. The cases -1 and 0 skip this, so
        // all three indices show the renderer-wide 1, which in turn hides the material's 9.
        if (blockIndex >= 1)
        {
            block.SetFloat(id, 2f);
            renderer.SetPropertyBlock(block, blockIndex);
        }

        // The block has already been handed over twice. The expected 1 and 2 show that the
        // renderer keeps the values as they were at each SetPropertyBlock, so a caller may reuse
        // one block.
        block.SetFloat(id, 7f);

        Assert.Equal([index0, index1, index2], [renderer.GetDrawnProperty<float>(0, id), renderer.GetDrawnProperty<float>(1, id), renderer.GetDrawnProperty<float>(2, id)]);
        Assert.Equal(9f, shared.GetFloat(id));
        // Index 2 has no block of its own. The read empties the passed block, which still held 7,
        // and does not fall back to the renderer-wide values.
        renderer.GetPropertyBlock(block, 2);
        Assert.True(block.IsEmpty, why);
    }

    [Fact]
    public void Every_kind_of_value_reads_back_as_written_and_as_no_other_kind_and_a_fade_written_each_frame_allocates_nothing()
    {
        var texture = new Texture("t", new Image(1, 1, [1, 2, 3, 4]).EncodePng());
        var matrix = Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var block = new MaterialPropertyBlock();
        block.SetFloat(1, 0.25f);
        block.SetInt(2, -7);
        block.SetColor(3, new Color(1, 2, 3, 4));
        block.SetVector(4, new Vector4(1, 2, 3, 4));
        block.SetMatrix(5, matrix);
        block.SetTexture(6, texture);
        var renderer = new GameObject("r", new World()).AddComponent<SpriteRenderer>();
        renderer.SharedMaterials = [new Material("m", new Shader(Shader.DefaultName))];
        renderer.SetPropertyBlock(block);

        Assert.Equal((0.25f, -7, new Color(1, 2, 3, 4), new Vector4(1, 2, 3, 4), matrix), (block.GetFloat(1), block.GetInt(2), block.GetColor(3), block.GetVector(4), block.GetMatrix(5)));
        Assert.Same(texture, renderer.GetDrawnProperty<ITexture>(0, 6));
        Assert.Equal(-7, renderer.GetDrawnProperty<int>(0, 2));
        // Id 1 holds a float, 2 an int and 5 a matrix; asking for another kind gives that kind's
        // default.
        Assert.Equal((0, 0f, (ITexture?)null), (block.GetInt(1), block.GetFloat(2), block.GetTexture(5)));
        // A float implements IComparable, so asking by that interface finds the value as well.
        Assert.Equal(0.25f, renderer.GetDrawnProperty<IComparable>(0, 1));

        var windows = AllocationWindows.Measure(() =>
        {
            // The ids are already present in the block and in the renderer, so each pass only
            // overwrites values. The last one writes 63 / 64, which is checked at the end.
            for (var frame = 0; frame < 64; frame++)
            {
                block.SetFloat(1, frame / 64f);
                renderer.SetPropertyBlock(block);
                renderer.GetPropertyBlock(block);
            }
        });

        // The smallest window counts: a single one free of allocations proves that the code itself
        // needs none, even if something else allocated during another.
        Assert.Equal(0, windows.Min());
        Assert.Equal(63 / 64f, renderer.GetDrawnProperty<float>(0, 1));
    }

    // A pooled model serves monster after monster: each one's death fade writes overrides, its end drops them.
    [Fact]
    public void Overrides_dropped_and_written_again_on_the_same_renderer_allocate_nothing_and_drop_every_old_value()
    {
        var renderer = new GameObject("r", new World()).AddComponent<SpriteRenderer>();
        renderer.SharedMaterials = [new Material("m", new Shader(Shader.DefaultName))];
        var fade = new MaterialPropertyBlock();
        fade.SetFloat(1, 0.5f);
        var outline = new MaterialPropertyBlock();
        outline.SetFloat(2, -0.01f);
        // One round is a fade on and off, then an outline on and off, which use different ids on
        // the same material index. It ends with no overrides.
        void Deaths()
        {
            for (var death = 0; death < 32; death++)
            {
                renderer.SetPropertyBlock(fade, 0);
                renderer.SetPropertyBlock(null, 0);
                renderer.SetPropertyBlock(outline, 0);
                renderer.SetPropertyBlock(null, 0);
            }
        }

        // Run once unmeasured, so that storage the renderer sets up at its first write is not
        // counted.
        Deaths();
        var windows = AllocationWindows.Measure(Deaths);
        // Deaths leaves the index empty, so the outline is written once more to have something to
        // read. Id 1 must then read 0: the 0.5 of the earlier fades may not come back with it.
        renderer.SetPropertyBlock(outline, 0);

        Assert.True(windows.Min() == 0, $"bytes allocated per 32 deaths: {string.Join(", ", windows)}");
        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read, 0);
        Assert.Equal((0f, -0.01f), (read.GetFloat(1), read.GetFloat(2)));
    }

    // A model loaded for a pooled view is reserved as it arrives: its first death fade comes in the middle of a fight.
    [Fact]
    public void A_renderer_with_reserved_overrides_takes_its_first_fade_and_outline_without_allocating()
    {
        var world = new World();
        var renderers = Enumerable.Range(0, 3).Select(i => new GameObject("r" + i, world).AddComponent<SpriteRenderer>()).ToArray();
        foreach (var renderer in renderers)
        {
            // Done before measuring, so what the reservation itself allocates is outside the
            // windows.
            renderer.ReserveOverrides(2);
        }

        var fade = new MaterialPropertyBlock();
        fade.SetFloat(1, 0.5f);
        fade.SetFloat(2, -0.01f);
        int next = 0;

        // Each run takes a fresh renderer, because only the first write to one is of interest. The
        // test relies on exactly three runs: fewer would leave renderers[2] without values for the
        // check below, and a fourth would run past the array.
        var windows = AllocationWindows.Measure(() => renderers[next++].SetPropertyBlock(fade, 0));

        Assert.True(windows.Min() == 0, $"bytes allocated per first write: {string.Join(", ", windows)}");
        var read = new MaterialPropertyBlock();
        renderers[2].GetPropertyBlock(read, 0);
        // HasPropertyBlock without an index asks about the renderer-wide block, which neither
        // reserving nor a write to index 0 creates.
        Assert.Equal((0.5f, -0.01f, false), (read.GetFloat(1), read.GetFloat(2), renderers[2].HasPropertyBlock()));
    }

    [Fact]
    public void A_renderer_s_own_material_is_a_copy_made_once_and_the_shared_one_stays()
    {
        var renderer = new GameObject("r", new World()).AddComponent<SpriteRenderer>();
        var shared = new Material("m", new Shader(Shader.DefaultName));
        renderer.SharedMaterial = shared;

        // Reading Material makes the copy and puts it in the renderer's place for drawing; later
        // reads return that same copy.
        var own = renderer.Material!;
        own.SetFloat("_Lerp", 1f);

        Assert.Same(own, renderer.Material);
        Assert.NotSame(shared, own);
        Assert.False(shared.HasProperty("_Lerp"));
        Assert.Equal(1f, renderer.GetDrawnProperty<float>(0, Shader.PropertyToID("_Lerp")));
    }

    [Fact]
    public void Temporary_render_textures_come_back_for_the_next_borrower_of_that_size()
    {
        var renderer = new NullRenderer();
        var pool = RenderTexturePool.Of(renderer);

        // The same width and height must give back the same object, while 32 by 64 is another size
        // although it has as many pixels.
        var first = pool.Get(64, 32);
        pool.Release(first);
        var again = pool.Get(64, 32);
        var other = pool.Get(32, 64);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(2, pool.LentCount);
        // This release is valid; the second one is refused, since otherwise one texture could be
        // lent to two borrowers at once.
        pool.Release(again);
        var twice = Assert.Throws<ArgumentException>(() => pool.Release(again));
        Assert.Contains("not lent by this pool", twice.Message);
        // The size fits, but the texture was made by the renderer directly, and the pool takes
        // back only what it lent.
        Assert.Throws<ArgumentException>(() => pool.Release(renderer.CreateRenderTexture(64, 32)));
    }

    [Fact]
    public void A_camera_image_effect_gets_the_camera_s_image_and_its_result_is_copied_to_the_output()
    {
        var renderer = new NullRenderer();
        var host = new Host(renderer);
        host.Screen.Resize(200, 100);
        var camera = new GameObject("Camera", host.World).AddComponent<Camera>();
        var effect = camera.GameObject.AddComponent<GreyEffect>();

        host.Frame(1f / 60f);

        // With an effect present the camera draws into a borrowed texture of the screen's size,
        // and that same texture is the effect's source.
        var view = Assert.Single(renderer.Views);
        Assert.NotNull(view.Target);
        Assert.Equal((200, 100), (view.Target!.Width, view.Target.Height));
        // Two copies follow: the effect writes to its destination texture, then that result goes
        // to the output, which is the call with a null target.
        Assert.Equal(["blit:200x100:" + Shader.BlackWhiteScreenName, "blit:200x100:copy"], renderer.Calls.Select(c => c.What));
        Assert.Null(renderer.Calls[^1].Target);
        Assert.Equal(new Rect(0, 0, 200, 100), renderer.Calls[^1].Rect);
        Assert.Same(view.Target, effect.Sources.Single());
        Assert.Equal(0, RenderTexturePool.Of(renderer).LentCount);

        // Without an enabled effect the camera draws straight to the output, with no texture
        // between and no copy.
        effect.Enabled = false;
        host.Frame(1f / 60f);
        Assert.Null(Assert.Single(renderer.Views).Target);
        Assert.Empty(renderer.Calls);
    }

    [Fact]
    public void A_failing_image_effect_is_logged_and_the_camera_s_own_image_still_reaches_the_output()
    {
        var renderer = new NullRenderer();
        var host = new Host(renderer);
        var camera = new GameObject("Camera", host.World).AddComponent<Camera>();
        camera.GameObject.AddComponent<FailingEffect>();
        using var log = new Diagnostics.CapturingLogSink();

        host.Frame(1f / 60f);

        Assert.True(log.Contains(Diagnostics.LogLevel.Exception, "image effect FailingEffect on 'Camera'"));
        // The effect drew nothing, so the only call is the plain copy of the camera's image. The
        // size is the host's own, as this test does not resize the screen.
        Assert.Equal("blit:720x1560:copy", Assert.Single(renderer.Calls).What);
        // The borrowed textures must go back even when the effect throws, or each failing frame
        // would keep some.
        Assert.Equal(0, RenderTexturePool.Of(renderer).LentCount);
    }

    public sealed class GreyEffect : Behaviour, IImageEffect
    {
        private readonly Material _material = new(new Shader(Shader.BlackWhiteScreenName));

        public List<RenderTexture> Sources { get; } = [];

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Sources.Add(source);
            _material.SetFloat(Shader.LerpProperty, 1f);
            Graphics.Blit(source, destination, _material);
        }
    }

    public sealed class FailingEffect : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination) =>
            throw new InvalidOperationException("broken effect");
    }
}
