using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Rendering;

public enum Projection
{
    Perspective,
    Orthographic,
}

/// <summary>
/// Draws the layers in its culling mask from its transform: it looks along its local +z with local +y up, so
/// world +x is to the right on screen. Cameras draw in ascending <see cref="Depth"/>. Screen points are in pixels
/// from the lower-left corner of the screen (or of the target texture).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first active and enabled camera tagged <see cref="MainCameraTag"/> in the current world, or none.</summary>
    public static Camera? Main
    {
        get
        {
            // Views and the HUD ask every frame, so the walk takes no snapshot and makes no iterator.
            var roots = World.Current?.Roots;
            for (var i = 0; i < (roots?.Count ?? 0); i++)
            {
                if (MainUnder(roots![i]) is { } camera)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    // Hierarchy order, as the tag search had it. An inactive object holds no active camera, so its branch is skipped.
    private static Camera? MainUnder(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.CompareTag(MainCameraTag) && !go.IsDestroyed && go.GetComponent<Camera>() is { IsActiveAndEnabled: true } camera)
        {
            return camera;
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (MainUnder(children[i].GameObject) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees, for perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the height of the view in world units, for orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    /// <summary>The part of the target drawn into, in 0..1 of its size from the lower-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public ClearMode Clear { get; set; } = ClearMode.Color;

    public Color ClearColor { get; set; } = new(49, 77, 121);

    public int CullingMask { get; set; } = -1;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport in pixels of the screen of the current host, or of the target texture.</summary>
    public Rect PixelRect => PixelRectFor(TargetSize());

    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Height > 0 ? rect.Width / rect.Height : 1f;
        }
    }

    /// <summary>World to view space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The screen point of a world point: x and y in pixels, z the distance in front of the camera along its view
    /// direction, negative for points behind it (whose x and y then mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var rect = PixelRect;
        var x = rect.X + ((clip.X / w) + 1f) * 0.5f * rect.Width;
        var y = rect.Y + ((clip.Y / w) + 1f) * 0.5f * rect.Height;
        return new Vector3(x, y, view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rect = PixelRect;
        var ndcX = ((screen.X - rect.X) / rect.Width * 2f) - 1f;
        var ndcY = ((screen.Y - rect.Y) / rect.Height * 2f) - 1f;
        Vector3 view;
        if (Projection == Projection.Orthographic)
        {
            view = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, screen.Z);
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(ndcX * screen.Z * tan * Aspect, ndcY * screen.Z * tan, screen.Z);
        }

        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through the screen point, along the way the point recedes from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    internal Rect PixelRectFor((int Width, int Height) target) =>
        new(Viewport.X * target.Width, Viewport.Y * target.Height, Viewport.Width * target.Width, Viewport.Height * target.Height);

    internal Matrix4x4 ProjectionFor(float aspect)
    {
        var near = NearClip;
        var far = FarClip;
        if (Projection == Projection.Orthographic)
        {
            var halfHeight = OrthographicSize;
            var halfWidth = halfHeight * aspect;
            return new Matrix4x4(
                1f / halfWidth, 0, 0, 0,
                0, 1f / halfHeight, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }

        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    internal (int Width, int Height) TargetSize()
    {
        if (TargetTexture is not null)
        {
            return (TargetTexture.Width, TargetTexture.Height);
        }

        var screen = Host.Current?.Screen;
        return screen is null ? (Platform.ScreenInfo.DesignWidth, Platform.ScreenInfo.DesignHeight) : (screen.Width, screen.Height);
    }
}
