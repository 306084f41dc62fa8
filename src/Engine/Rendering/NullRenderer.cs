using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws nothing and remembers what it was asked to draw in the last frame, for tests and headless runs.
/// It has no pixels: reading them is refused.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly List<DrawCall> calls = [];
    private readonly List<RenderView> views = [];

    public long FramesDrawn { get; private set; }

    /// <summary>The views of the last complete frame, in drawing order.</summary>
    public IReadOnlyList<RenderView> Views => views;

    /// <summary>The draw calls of the last complete frame, in drawing order, each with the index of its view.</summary>
    public IReadOnlyList<DrawCall> Calls => calls;

    public void BeginFrame(int width, int height)
    {
        calls.Clear();
        views.Clear();
    }

    public void BeginView(in RenderView view) => views.Add(view);

    public void DrawShape(Primitive shape, in Matrix4x4 world, Color color) =>
        calls.Add(new DrawCall(views.Count - 1, DrawKind.Shape, shape, null, world.Translation, color));

    public void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Color tint) =>
        calls.Add(new DrawCall(views.Count - 1, DrawKind.Sprite, default, texture.Name, world.Translation, tint));

    public void DrawText(FontAsset font, string text, in Matrix4x4 world, float size, Color color, Vector2 pivot) =>
        calls.Add(new DrawCall(views.Count - 1, DrawKind.Text, default, text, world.Translation, color));

    public void EndView()
    {
    }

    public void EndFrame() => FramesDrawn++;

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new RenderTexture(width, height, this);
    }

    public Image ReadPixels(RenderTexture target) =>
        throw new NotSupportedException("the null renderer draws no pixels; use a window renderer to read them");

    public void CaptureScreen(Action<Image> onCaptured) =>
        throw new NotSupportedException("the null renderer draws no pixels; use a window renderer to capture the screen");

    public void ReleaseRenderTexture(RenderTexture texture)
    {
    }

    public void Dispose()
    {
    }
}

public enum DrawKind
{
    Shape,
    Sprite,
    Text,
}

/// <summary>One recorded draw: the shape, or the texture name or text, at the placement's origin.</summary>
public readonly record struct DrawCall(int View, DrawKind Kind, Primitive Shape, string? Label, Vector3 Position, Color Color)
{
    public string What => Kind switch
    {
        DrawKind.Shape => Shape.ToString(),
        DrawKind.Sprite => "sprite:" + Label,
        _ => "text:" + Label,
    };
}
