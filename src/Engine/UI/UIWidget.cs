using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A rectangle of the UI: a size in whole UI units around its pivot, a colour, a depth inside its panel and optional
/// anchors. Anchors tie the edges to a target (a widget, a panel's clip region or a UI camera's view): each edge sits at
/// a relative point of the target's extent plus a whole-unit offset, updated every frame or at once with
/// <see cref="UpdateAnchors"/>. Corners are numbered 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
/// </summary>
public class UIWidget : Behaviour
{
    private int _width = 100;
    private int _height = 100;
    private Color _color = Color.White;

    public int Width
    {
        get => _width;
        set => _width = Math.Max(0, value);
    }

    public int Height
    {
        get => _height;
        set => _height = Math.Max(0, value);
    }

    public UIPivot Pivot { get; set; } = UIPivot.Center;

    /// <summary>Widgets of one panel draw in ascending depth, so a higher one covers a lower one and is hit first.</summary>
    public int Depth { get; set; }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha as 0..1.</summary>
    public float Alpha
    {
        get => _color.A / 255f;
        set => _color = _color with { A = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f) };
    }

    /// <summary>What the edges are anchored to; none when null.</summary>
    public Transform? AnchorTarget { get; set; }

    /// <summary>Whether the left and right edges follow the target.</summary>
    public bool AnchorX { get; set; } = true;

    /// <summary>Whether the bottom and top edges follow the target.</summary>
    public bool AnchorY { get; set; } = true;

    public float LeftAnchorRelative { get; set; }

    public int LeftAnchorAbsolute { get; set; }

    public float RightAnchorRelative { get; set; } = 1f;

    public int RightAnchorAbsolute { get; set; }

    public float BottomAnchorRelative { get; set; }

    public int BottomAnchorAbsolute { get; set; }

    public float TopAnchorRelative { get; set; } = 1f;

    public int TopAnchorAbsolute { get; set; }

    public Vector2 PivotOffset => UIPivots.Offset(Pivot);

    /// <summary>The nearest panel at or above the widget, as of the last UI update (or looked up now before one).</summary>
    public UIPanel? Panel
    {
        get => PanelCache ?? UIPanel.Find(Transform);
        internal set => PanelCache = value;
    }

    /// <summary>Corners in the widget's own space.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            var (x0, y0, x1, y1) = LocalEdges();
            return [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        }
    }

    public Vector3[] WorldCorners
    {
        get
        {
            var corners = new Vector3[4];
            GetWorldCorners(corners);
            return corners;
        }
    }

    /// <summary>The local rectangle from the lower-left corner.</summary>
    public Rect LocalRect
    {
        get
        {
            var (x0, y0, x1, y1) = LocalEdges();
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    internal UIPanel? PanelCache { get; set; }

    /// <summary>The alpha after the panel's, as last drawn.</summary>
    internal float FinalAlpha { get; set; } = 1f;

    /// <summary>Ties every edge to the target with whole-unit offsets, the relative points left at the target's edges.</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        AnchorTarget = target;
        (LeftAnchorRelative, LeftAnchorAbsolute) = (0f, left);
        (BottomAnchorRelative, BottomAnchorAbsolute) = (0f, bottom);
        (RightAnchorRelative, RightAnchorAbsolute) = (1f, right);
        (TopAnchorRelative, TopAnchorAbsolute) = (1f, top);
        UpdateAnchors();
    }

    /// <summary>Moves and sizes the widget from its anchors now rather than in the next UI update.</summary>
    public void UpdateAnchors()
    {
        if (AnchorTarget is not { } target || target == Transform || !(AnchorX || AnchorY))
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        if (!TargetCorners(target, corners))
        {
            return;
        }

        var parent = Transform.Parent;
        var toLocal = parent?.WorldToLocal ?? Matrix4x4.Identity;
        var bl = Vector3.Transform(corners[0], toLocal);
        var tr = Vector3.Transform(corners[2], toLocal);
        var pivot = PivotOffset;
        var position = Transform.LocalPosition;
        var scale = Transform.LocalScale;
        if (AnchorX)
        {
            var left = MathF.Round(bl.X + (LeftAnchorRelative * (tr.X - bl.X))) + LeftAnchorAbsolute;
            var right = MathF.Round(bl.X + (RightAnchorRelative * (tr.X - bl.X))) + RightAnchorAbsolute;
            Width = (int)MathF.Round((right - left) / scale.X);
            position.X = left + (pivot.X * Width * scale.X);
        }

        if (AnchorY)
        {
            var bottom = MathF.Round(bl.Y + (BottomAnchorRelative * (tr.Y - bl.Y))) + BottomAnchorAbsolute;
            var top = MathF.Round(bl.Y + (TopAnchorRelative * (tr.Y - bl.Y))) + TopAnchorAbsolute;
            Height = (int)MathF.Round((top - bottom) / scale.Y);
            position.Y = bottom + (pivot.Y * Height * scale.Y);
        }

        Transform.LocalPosition = position;
    }

    /// <summary>Snaps the position to whole units; widgets with a natural size (sprites, textures) also take it.</summary>
    public virtual void MakePixelPerfect()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
    }

    /// <summary>Marks the widget for redrawing; drawing is rebuilt every frame, so this only tells derived widgets.</summary>
    public virtual void MarkAsChanged()
    {
    }

    /// <summary>Draws the widget with its object's matrix and the colour after every alpha.</summary>
    internal virtual void Draw(IRenderer renderer, in Matrix4x4 world, Color tint)
    {
    }

    protected internal override void OnDestroy() => PanelCache = null;

    /// <summary>Brings a size that follows the content (a label's text) up to date before the edges are read.</summary>
    private protected virtual void FitContent()
    {
    }

    private (float X0, float Y0, float X1, float Y1) LocalEdges()
    {
        FitContent();
        var pivot = PivotOffset;
        var x0 = -pivot.X * _width;
        var y0 = -pivot.Y * _height;
        return (x0, y0, x0 + _width, y0 + _height);
    }

    /// <summary>Writes the world corners into four slots without allocating; anchors read them every frame.</summary>
    internal void GetWorldCorners(Span<Vector3> corners)
    {
        var (x0, y0, x1, y1) = LocalEdges();
        var toWorld = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), toWorld);
        corners[1] = Vector3.Transform(new Vector3(x0, y1, 0), toWorld);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0), toWorld);
        corners[3] = Vector3.Transform(new Vector3(x1, y0, 0), toWorld);
    }

    private static bool TargetCorners(Transform target, Span<Vector3> corners)
    {
        var go = target.GameObject;
        if (go.GetComponent<UIWidget>() is { } widget)
        {
            widget.GetWorldCorners(corners);
        }
        else if (go.GetComponent<UIPanel>() is { } panel)
        {
            panel.GetWorldCorners(corners);
        }
        else if (go.GetComponent<UICamera>() is { } camera)
        {
            camera.WorldCorners.CopyTo(corners);
        }
        else
        {
            return false;
        }

        return true;
    }
}
