/*
 * Drives a whole headless frame and compares the draw calls a recording renderer collected with an
 * expected list. The constructor builds a world with an orthographic camera, a model instantiated
 * from a JSON template, and a sword sprite whose sorting order lies between those of the model's
 * two parts. Each test then changes switches on that model or clones it, runs one frame and reads
 * the calls through Describe, which turns a call into a short label. The order of the labels is
 * the draw order, so sorting and switching are checked together.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>A split skeleton draws its pose in flat bands that sort and switch on and off one by one.</summary>
public sealed class SkeletonPartSplitterTests
{
    /// <summary>
    /// The splitter names its skeleton and part renderers by "#path:Component" references, which
    /// have to resolve within the instantiated tree. Orders 0 and 2 leave room for the sword at 1.
    /// </summary>
    private const string Template = """
        { "name": "Model",
          "components": [ { "type": "SkeletonPartSplitter", "Skeleton": "#Body:SkeletonAnimation",
                            "PartRenderers": ["#Body/Lower:SkeletonPartRenderer", "#Body/Upper:SkeletonPartRenderer"] } ],
          "children": [ { "name": "Body", "components": [ { "type": "SkeletonAnimation" } ],
            "children": [
              { "name": "Lower", "components": [ { "type": "SkeletonPartRenderer", "SortingOrder": 0 } ] },
              { "name": "Upper", "components": [ { "type": "SkeletonPartRenderer", "SortingOrder": 2 } ] } ] } ] }
        """;

    private readonly NullRenderer _renderer = new();
    private readonly Host _host;
    private readonly GameObject _model;

    public SkeletonPartSplitterTests()
    {
        _host = new Host(_renderer);
        _host.Screen.Resize(720, 1560);
        var camera = new GameObject("Camera", _host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var view = camera.AddComponent<Camera>();
        (view.Projection, view.OrthographicSize) = (Projection.Orthographic, 10);
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new MemoryAssetSource().Add("model", "split", Template));
        _model = loader.LoadTemplate("model", "split").Instantiate(_host.World);
        _model.Transform.Position = new Vector3(0, 0, 1);
        var between = new GameObject("Sword", _host.World).AddComponent<SpriteRenderer>();
        (between.Texture, between.SortingOrder) = (new Texture("sword", MemoryAssetSource.SolidPng(2, 2, Color.White)), 1);
    }

    /// <summary>
    /// With splitting off the body comes out as one cube shape and no bands appear, even though
    /// both part renderers are enabled. With only Lower off, the upper band still draws after the
    /// sword.
    /// </summary>
    [Theory]
    [InlineData(true, true, "band -0.50|sprite:sword|band 0.00")]
    [InlineData(true, false, "sprite:sword|band 0.00")]
    [InlineData(false, true, "Cube 0.50|sprite:sword")]
    public void The_parts_draw_the_pose_in_bands_from_the_feet_up_with_other_drawables_between_them(bool splitting, bool lowerOn, string drawn)
    {
        _model.GetComponent<SkeletonPartSplitter>()!.Enabled = splitting;
        _model.Transform.Find("Body/Lower")!.GetComponent<SkeletonPartRenderer>()!.Enabled = lowerOn;

        _host.Frame(0.02f);

        Assert.Equal(drawn, string.Join('|', _renderer.Calls.Select(Describe)));
    }

    [Fact]
    public void A_copy_splits_its_own_skeleton()
    {
        var copy = ObjectCloner.Clone(_model);
        copy.Transform.Position = new Vector3(5, 0, 1);
        // With the original off, the bands recorded can only come from the copy; the sword stays
        // because it is an object of its own.
        _model.SetActive(false);

        _host.Frame(0.02f);

        // The clone's reference must point to the Body below the clone, not to the one it was
        // copied from.
        Assert.Same(copy.Transform.Find("Body")!.GetComponent<SkeletonAnimation>(), copy.GetComponent<SkeletonPartSplitter>()!.Skeleton);
        Assert.Equal(["band -0.50", "sprite:sword", "band 0.00"], _renderer.Calls.Select(Describe));
        Assert.All(_renderer.Calls.Where(c => c.What == "sprite:plain"), c => Assert.Equal(5f, c.Position.X));
    }

    // A band is named by where it starts on the pose's unit height (from -0.5 at the feet); the body by its height.
    private static string Describe(DrawCall call) => call switch
    {
        { Kind: DrawKind.Shape } => $"{call.What} {call.Position.Y:0.00}",
        { What: "sprite:plain" } => $"band {call.Rect.Y:0.00}",
        _ => call.What,
    };
}
