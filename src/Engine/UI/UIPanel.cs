using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UIClipping
{
    None,

    /// <summary>Content outside the clip region is neither drawn nor hit; the softness fades it in at the edge.</summary>
    SoftClip,
}

/// <summary>
/// A group of widgets drawn together. Panels draw by sorting order, then depth; a panel without an explicit
/// sorting order takes the one of the panel above it. With clipping, the final clip region (the base region
/// moved by the clip offset, in the panel's own units) and those of the clipping panels above it bound what the panel shows.
/// </summary>
public sealed class UIPanel : Behaviour
{
    private Vector2 _clipOffset;

    public int Depth { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>When set, <see cref="SortingOrder"/> is the panel's own; otherwise it inherits its parent panel's.</summary>
    public bool UseSortingOrder { get; set; }

    public float Alpha { get; set; } = 1f;

    public UIClipping Clipping { get; set; }

    /// <summary>The clip region before the offset: centre x, centre y, width, height in the panel's units.</summary>
    public Vector4 BaseClipRegion { get; set; } = new(0, 0, 300, 200);

    /// <summary>The width (x) and height (y) of the band inside each clip edge over which content fades in.</summary>
    public Vector2 ClipSoftness { get; set; }

    /// <summary>Moving it moves what the clip region shows and raises <see cref="OnClipMove"/>.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value)
            {
                return;
            }

            _clipOffset = value;
            OnClipMove?.Invoke(this);
        }
    }

    /// <summary>Called whenever the clip region moves over the content (clip offset changes, scrolling).</summary>
    public Action<UIPanel>? OnClipMove { get; set; }

    public bool HasClipping => Clipping != UIClipping.None;

    public Vector4 FinalClipRegion => HasClipping
        ? new Vector4(BaseClipRegion.X + _clipOffset.X, BaseClipRegion.Y + _clipOffset.Y, BaseClipRegion.Z, BaseClipRegion.W)
        : ViewRegion();

    /// <summary>The world corners of the final clip region (of the view when the panel does not clip).</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var corners = new Vector3[4];
            GetWorldCorners(corners);
            return corners;
        }
    }

    /// <summary>The sorting order the panel draws with.</summary>
    public int EffectiveSortingOrder => UseSortingOrder || Parent is null ? SortingOrder : Parent.EffectiveSortingOrder;

    /// <summary>The nearest panel strictly above this one.</summary>
    public UIPanel? Parent => Transform.Parent is { } p ? Find(p) : null;

    /// <summary>The panel's place in the last UI update.</summary>
    internal PanelEntry? Entry { get; set; }

    /// <summary>Writes the world corners into four slots without allocating; the frame update calls it for every panel.</summary>
    internal void GetWorldCorners(Span<Vector3> corners)
    {
        var r = FinalClipRegion;
        var x0 = r.X - (r.Z * 0.5f);
        var y0 = r.Y - (r.W * 0.5f);
        var x1 = x0 + r.Z;
        var y1 = y0 + r.W;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x1, y0, 0), m);
    }

    /// <summary>The nearest panel at or above the transform.</summary>
    public static UIPanel? Find(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIPanel>() is { } panel)
            {
                return panel;
            }
        }

        return null;
    }

    /// <summary>
    /// The offset that moves the rectangle (min, max in the panel's units) inside the final clip region: zero when it
    /// is inside. A rectangle larger than the region is moved only as far as it takes to cover the region without a
    /// gap, so a long scrolled list stays where it was scrolled to.
    /// </summary>
    public Vector2 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = FinalClipRegion;
        var x0 = r.X - (r.Z * 0.5f);
        var y0 = r.Y - (r.W * 0.5f);
        return new Vector2(ConstrainAxis(min.X, max.X, x0, x0 + r.Z), ConstrainAxis(min.Y, max.Y, y0, y0 + r.W));
    }

    /// <summary>Whether a world point lies inside this panel's clip region and those of the clipping panels above it.</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        for (var panel = this; panel is not null; panel = panel.Parent)
        {
            if (!panel.HasClipping)
            {
                continue;
            }

            var local = Vector3.Transform(worldPoint, panel.Transform.WorldToLocal);
            var r = panel.FinalClipRegion;
            if (MathF.Abs(local.X - r.X) > r.Z * 0.5f || MathF.Abs(local.Y - r.Y) > r.W * 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    private static float ConstrainAxis(float min, float max, float low, float high)
    {
        var excess = (max - min) - (high - low);
        if (excess > 0f)
        {
            // Too big to fit: the rectangle may slide by its excess as long as it covers the region.
            (low, high) = (low - excess, high + excess);
        }

        return min < low ? low - min : max > high ? high - max : 0f;
    }

    private Vector4 ViewRegion()
    {
        var camera = FindCamera();
        if (camera is null)
        {
            return new Vector4(0, 0, Platform.ScreenInfo.DesignWidth, Platform.ScreenInfo.DesignHeight);
        }

        var corners = camera.WorldCorners;
        var toLocal = Transform.WorldToLocal;
        var bl = Vector3.Transform(corners[0], toLocal);
        var tr = Vector3.Transform(corners[2], toLocal);
        return new Vector4((bl.X + tr.X) * 0.5f, (bl.Y + tr.Y) * 0.5f, tr.X - bl.X, tr.Y - bl.Y);
    }

    /// <summary>The UI camera that draws the panel's layer, found among the cameras under the same root.</summary>
    internal UICamera? FindCamera()
    {
        foreach (var camera in Transform.Root.GameObject.GetComponentsInChildren<UICamera>())
        {
            if (camera.Draws(GameObject.Layer))
            {
                return camera;
            }
        }

        return null;
    }
}
