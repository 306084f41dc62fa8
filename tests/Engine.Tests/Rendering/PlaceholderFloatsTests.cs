/*
 * Checks which shapes a placeholder model draws, and with what alpha, when outline and dissolve
 * floats reach it through a property block. The constructor builds a world with an orthographic
 * camera and one red model. Each test sets a block and then calls Shapes, which runs a frame on
 * the host and reads back what the null renderer recorded. xUnit makes a new instance for each
 * case, so the host, model and recorded calls start fresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PlaceholderFloatsTests
{
    private readonly NullRenderer renderer = new();
    private readonly Host host;
    private readonly PlaceholderModel model;

    public PlaceholderFloatsTests()
    {
        host = new Host(renderer);
        var camera = new GameObject("camera", host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        // With the facing marker off, a plain body is a single shape call, which the expected
        // lists count on.
        model = new GameObject("model", host.World).AddComponent<PlaceholderModel>();
        (model.Color, model.ShowFacing) = (new Color(200, 40, 40), false);
    }

    /// <summary>
    /// Alphas are listed in drawing order, the shell before the body. An outline of 0.5 gives 0.5 *
    /// 255 = 127.5, cut to 127; a clip of 1 leaves no call at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, new byte[] { 255 })]
    [InlineData(0.5f, 0f, new byte[] { 127, 255 })]
    [InlineData(0f, 0.5f, new byte[] { 127 })]
    [InlineData(0f, 1f, new byte[0])]
    public void The_outline_draws_a_shell_of_its_opacity_and_the_dissolve_fades_the_body(float outline, float clip, byte[] alphas)
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat(Shader.PropertyToID(PlaceholderModel.OutlineOpaqueAlphaProperty), outline);
        block.SetFloat(Shader.PropertyToID(PlaceholderModel.ClipValueProperty), clip);
        model.SetPropertyBlock(block);

        Assert.Equal(alphas, Shapes().Select(c => c.Color.A));
    }

    [Fact]
    public void Clearing_the_floats_brings_the_plain_body_back()
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat(Shader.PropertyToID(PlaceholderModel.OutlineOpaqueAlphaProperty), 1f);
        block.SetFloat(Shader.PropertyToID(PlaceholderModel.ClipValueProperty), 0.7f);
        model.SetPropertyBlock(block);
        // Counted before the block is cleared, because the next call to Shapes runs another frame.
        var marked = Shapes().Count;

        model.SetPropertyBlock(null);

        Assert.Equal(2, marked);
        Assert.Equal([new Color(200, 40, 40)], Shapes().Select(c => c.Color));
    }

    // The skeleton's pose stands inside the body in the same colour: were it left whole, a dissolving body would
    // show no change where the pose covers it.
    [Theory]
    [InlineData(0f, false, new byte[] { 255, 255 })]
    [InlineData(0.5f, false, new byte[] { 127, 127 })]
    [InlineData(1f, false, new byte[0])]
    [InlineData(0.5f, true, new byte[] { 255, 127 })]
    public void A_skeleton_on_the_body_fades_with_the_dissolve_given_to_the_body_or_to_itself(float clip, bool onSkeleton, byte[] alphas)
    {
        // The skeleton shares the model's object, so a plain frame has two shapes. A block on the
        // skeleton fades it alone: the body stays at 255 and comes first.
        var skeleton = model.GameObject.AddComponent<Engine.Animation.SkeletonAnimation>();
        skeleton.Color = model.Color;
        var block = new MaterialPropertyBlock();
        block.SetFloat(Shader.PropertyToID(PlaceholderModel.ClipValueProperty), clip);
        ((Drawable)(onSkeleton ? skeleton : model)).SetPropertyBlock(block);

        Assert.Equal(alphas, Shapes().Select(c => c.Color.A));
    }

    private List<DrawCall> Shapes()
    {
        host.Frame(1f / 60f);
        return renderer.Calls.Where(c => c.Kind == DrawKind.Shape).ToList();
    }
}
