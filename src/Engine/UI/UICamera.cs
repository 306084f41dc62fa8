using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows the panels of its layers: exactly screen width x screen height x <see cref="Zoom"/> UI units of the window,
/// centred on its own position. Cameras draw, and take events, by <see cref="Depth"/>: the higher one draws later and
/// is asked first. Screen points are pixels from the lower-left corner, as <see cref="Rendering.Camera"/> counts them.
/// </summary>
public sealed class UICamera : Behaviour
{
    [ThreadStatic]
    private static UICamera? _current;

    [ThreadStatic]
    private static List<GameObject>? _pressed;

    [ThreadStatic]
    private static Vector3 _lastWorldPosition;

    [ThreadStatic]
    private static Vector2 _lastTouchPosition;

    public float Depth { get; set; }

    /// <summary>UI units per screen pixel; the game sets it from its screen metrics.</summary>
    public float Zoom { get; set; } = 1f;

    /// <summary>The layers drawn and hit; zero means the camera's own layer.</summary>
    public int CullingMask { get; set; }

    /// <summary>The camera that delivers the UI event being handled, or null outside one.</summary>
    public static UICamera? Current
    {
        get => _current;
        internal set => _current = value;
    }

    /// <summary>Where, in world space, the last pointer press or release the UI handled was.</summary>
    public static Vector3 LastWorldPosition
    {
        get => _lastWorldPosition;
        internal set => _lastWorldPosition = value;
    }

    /// <summary>The screen point of the touch whose event is being handled, or of the last one handled.</summary>
    public static Vector2 LastTouchPosition
    {
        get => _lastTouchPosition;
        internal set => _lastTouchPosition = value;
    }

    /// <summary>True while a pointer that went down on the object (or below it) is still down.</summary>
    public static bool IsPressed(GameObject obj)
    {
        if (_pressed is null)
        {
            return false;
        }

        foreach (var p in _pressed)
        {
            if (p.Transform.IsChildOf(obj.Transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The visible area in UI units: screen pixels times the zoom.</summary>
    public Vector2 ViewSize
    {
        get
        {
            var (w, h) = ScreenSize();
            return new Vector2(w * Zoom, h * Zoom);
        }
    }

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize => ViewSize.Y * 0.5f * WorldPerUnit;

    /// <summary>World units per UI unit, from the root above the camera.</summary>
    public float WorldPerUnit => Transform.Parent is { } parent ? parent.LossyScale.Y : UIRoot.UnitScale;

    public bool Draws(int layer) => ((CullingMask == 0 ? 1 << GameObject.Layer : CullingMask) & (1 << layer)) != 0;

    /// <summary>The world corners of the view: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var (w, h) = ScreenSize();
            return
            [
                ScreenToWorldPoint(new Vector3(0, 0, 0)), ScreenToWorldPoint(new Vector3(0, h, 0)),
                ScreenToWorldPoint(new Vector3(w, h, 0)), ScreenToWorldPoint(new Vector3(w, 0, 0)),
            ];
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = ScreenSize();
        var perPixel = Zoom * WorldPerUnit;
        var centre = Transform.Position;
        return new Vector3(centre.X + ((screen.X - (w * 0.5f)) * perPixel), centre.Y + ((screen.Y - (h * 0.5f)) * perPixel), centre.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        var perPixel = Zoom * WorldPerUnit;
        var centre = Transform.Position;
        return new Vector3(((world.X - centre.X) / perPixel) + (w * 0.5f), ((world.Y - centre.Y) / perPixel) + (h * 0.5f), world.Z - centre.Z);
    }

    /// <summary>A screen point in the UI units of the root (the root's local space).</summary>
    public Vector3 ScreenToUIPoint(Vector3 screen)
    {
        var world = ScreenToWorldPoint(screen);
        return Transform.Parent is { } root ? Vector3.Transform(world, root.WorldToLocal) : world / UIRoot.UnitScale;
    }

    public Vector3 UIToScreenPoint(Vector3 ui)
    {
        var world = Transform.Parent is { } root ? Vector3.Transform(ui, root.LocalToWorld) : ui * UIRoot.UnitScale;
        return WorldToScreenPoint(world);
    }

    internal RenderView View()
    {
        var (w, h) = ScreenSize();
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * w / h;
        var pose = Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(pose, out var view);
        var projection = new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / 200f, 0,
            0, 0, 0, 1);
        return new RenderView(view, projection, new Rect(0, 0, w, h), ClearMode.DepthOnly, Rendering.Color.Clear, null);
    }

    internal static void SetPressed(List<GameObject> objects) => _pressed = objects;

    private static (int Width, int Height) ScreenSize()
    {
        var screen = Host.Current?.Screen;
        return screen is null ? (ScreenInfo.DesignWidth, ScreenInfo.DesignHeight) : (screen.Width, screen.Height);
    }
}
