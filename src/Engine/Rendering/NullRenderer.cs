using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws nothing and remembers what it was asked to draw in the last frame, for tests and headless runs.
/// It has no pixels: reading them is refused.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly List<DrawCall> _calls = [];
    private readonly List<RenderView> _views = [];
    private Rect? _clip;

    public long FramesDrawn { get; private set; }

    /// <summary>How often the host asked to free what is kept for collected textures; this renderer keeps nothing.</summary>
    public long CollectedReleases { get; private set; }

    /// <summary>The views of the last complete frame, in drawing order.</summary>
    public IReadOnlyList<RenderView> Views => _views;

    /// <summary>The draw calls of the last complete frame, in drawing order, each with the index of its view.</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;

    public void ReleaseCollected() => CollectedReleases++;

    public void BeginFrame(int width, int height)
    {
        _calls.Clear();
        _views.Clear();
    }

    public void BeginView(in RenderView view)
    {
        _views.Add(view);
        _clip = null;
    }

    public void DrawShape(Primitive shape, in Matrix4x4 world, Color color) =>
        _calls.Add(new DrawCall(_views.Count - 1, DrawKind.Shape, shape, null, world.Translation, color) { Clip = _clip });

    public void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Color tint) =>
        DrawSprite(texture, world, rect, new Rect(0, 0, texture.Width, texture.Height), tint);

    public void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint) =>
        _calls.Add(new DrawCall(_views.Count - 1, DrawKind.Sprite, default, texture.Name, world.Translation, tint)
        {
            Rect = rect, Source = source, Clip = _clip,
        });

    public void DrawRenderTexture(RenderTexture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint) =>
        _calls.Add(new DrawCall(_views.Count - 1, DrawKind.RenderTexture, default, $"{texture.Width}x{texture.Height}", world.Translation, tint)
        {
            Rect = rect, Source = source, Clip = _clip,
        });

    public void SetClip(Rect? clipRect) => _clip = clipRect;

    /// <summary>Half an em across for narrow characters and a whole em for wide ones (CJK and beyond), one em high.</summary>
    public Vector2 MeasureText(FontAsset font, string text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += rune.Value >= 0x2E80 ? size : size * 0.5f;
        }

        return new Vector2(width, size);
    }

    public Shader? FindShader(string name) => Shader.FindSupplied(name);

    public void DrawText(FontAsset font, string text, in Matrix4x4 world, float size, Color color, Vector2 pivot) =>
        _calls.Add(new DrawCall(_views.Count - 1, DrawKind.Text, default, text, world.Translation, color) { Clip = _clip });

    public void EndView() => _clip = null;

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

    /// <summary>Recorded as a call labelled with the size and the material's shader ("copy" without one).</summary>
    public void Blit(RenderTexture source, RenderTexture? destination, Rect viewport, Material? material, int pass) =>
        _calls.Add(new DrawCall(_views.Count - 1, DrawKind.Blit, default, $"{source.Width}x{source.Height}:{material?.Shader.Name ?? "copy"}",
            default, Color.White)
        {
            Rect = viewport, Target = destination,
        });

    public void Dispose()
    {
    }
}

public enum DrawKind
{
    Shape,
    Sprite,
    Text,
    RenderTexture,

    /// <summary>A copy between render textures or to the screen (<see cref="DrawCall.Target"/> null).</summary>
    Blit,
}

/// <summary>
/// One recorded draw: the shape, or the texture name or text, at the placement's origin, with the local rectangle
/// and texture source of a sprite and the clip rectangle in force.
/// </summary>
public readonly record struct DrawCall(int View, DrawKind Kind, Primitive Shape, string? Label, Vector3 Position, Color Color)
{
    public Rect Rect { get; init; }

    public Rect Source { get; init; }

    public Rect? Clip { get; init; }

    public RenderTexture? Target { get; init; }

    public string What => Kind switch
    {
        DrawKind.Shape => Shape.ToString(),
        DrawKind.Sprite => "sprite:" + Label,
        DrawKind.RenderTexture => "target:" + Label,
        DrawKind.Blit => "blit:" + Label,
        _ => "text:" + Label,
    };
}
