using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>Unit shapes centred at the origin, 1 across on each axis unless said otherwise.</summary>
public enum Primitive
{
    Cube,
    Sphere,
    Cylinder,

    /// <summary>Height 1 along y, radius 0.25.</summary>
    Capsule,

    /// <summary>A flat 1 x 1 square in the local XY plane.</summary>
    Quad,
}

public enum ClearMode
{
    /// <summary>Fill the viewport with the clear colour and reset depth.</summary>
    Color,

    /// <summary>Reset depth only, so this camera draws over what earlier cameras drew.</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// One camera's pass: the matrices (view space looks along +z with x right and y up; the projection maps it to
/// clip space with depth -1 at the near plane), the viewport in target pixels from the lower-left corner, and
/// the target (null for the screen).
/// </summary>
public readonly record struct RenderView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Rect Viewport,
    ClearMode Clear,
    Color ClearColor,
    RenderTexture? Target);

/// <summary>
/// What the engine needs of a drawing back end. Calls come in frames: BeginFrame, then per camera BeginView,
/// draws and EndView, then the overlay passes, then EndFrame. Matrices use row vectors (v * M), as System.Numerics does.
/// </summary>
public interface IRenderer : IDisposable
{
    void BeginFrame(int width, int height);

    void BeginView(in RenderView view);

    /// <summary>A unit primitive (size 1 on each axis, centred at the origin) placed by the matrix.</summary>
    void DrawShape(Primitive shape, in Matrix4x4 world, Color color);

    /// <summary>The texture on the rectangle of the local XY plane (y up) placed by the matrix.</summary>
    void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Color tint);

    /// <summary>
    /// The part <paramref name="source"/> of the texture (in texture pixels from its top-left corner, as atlases
    /// count them) on the rectangle of the local XY plane placed by the matrix.
    /// </summary>
    void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint);

    /// <summary>What a camera last drew into the render texture, drawn like a texture (source from its top-left corner).</summary>
    void DrawRenderTexture(RenderTexture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint);

    /// <summary>Limits the following draws of the current view to a rectangle in target pixels from the lower-left corner; null lifts the limit. A view starts unclipped.</summary>
    void SetClip(Rect? clip);

    /// <summary>The size of the text's box at <paramref name="size"/> local units per em, as <see cref="DrawText"/> lays it out.</summary>
    Vector2 MeasureText(FontAsset font, string text, float size);

    /// <summary>The named shader the renderer can draw with, or null when it has none of that name.</summary>
    Shader? FindShader(string name);

    /// <summary>A line of text; its box (size per em in local units) is placed so <paramref name="pivot"/> (0..1 of the box, y up) is at the origin.</summary>
    void DrawText(FontAsset font, string text, in Matrix4x4 world, float size, Color color, Vector2 pivot);

    void EndView();

    void EndFrame();

    RenderTexture CreateRenderTexture(int width, int height);

    /// <summary>The pixels of the render texture as last drawn, row 0 at the top.</summary>
    Image ReadPixels(RenderTexture target);

    /// <summary>Hands the screen's pixels to <paramref name="onCaptured"/> at the end of the next frame, before it is shown.</summary>
    void CaptureScreen(Action<Image> onCaptured);

    void ReleaseRenderTexture(RenderTexture texture);

    /// <summary>
    /// Copies the render texture over <paramref name="viewport"/> (pixels from the lower-left corner) of the destination,
    /// null meaning the screen, replacing what was there. With a material its shader draws the copy with the material's
    /// properties and <paramref name="source"/> as "_MainTex"; the renderer's shaders have one pass, so any pass is it.
    /// Called between views, never inside one.
    /// </summary>
    void Blit(RenderTexture source, RenderTexture? destination, Rect viewport, Material? material, int pass);

    /// <summary>
    /// Frees what the renderer keeps for textures that have been collected (their GPU copies). A renderer that keeps
    /// nothing per texture has nothing to free.
    /// </summary>
    void ReleaseCollected()
    {
    }
}

/// <summary>
/// A camera component that changes the camera's image: the camera draws into <c>source</c>, and the effect must fill
/// <c>destination</c>, usually by <see cref="Graphics.Blit"/> through a material. Effects run in component order.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>Drawing that follows the world cameras each frame, such as the widget kit's panels.</summary>
public interface IRenderPass
{
    void Render(IRenderer renderer, ScreenInfo screen);
}
