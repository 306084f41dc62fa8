/*
 * Builds the sorted lists that UIDrawPass draws from and UIEventSystem hit-tests against. Update
 * walks the tree from the root, collecting cameras, panels, widgets and colliders, then sorts
 * cameras and panels, numbers the panels through PanelEntry.Finish, and ranks the colliders last
 * because a rank needs its panel's number. The lists are cleared and refilled in place, so what a
 * reader sees through the properties changes with the next Update. PanelEntry holds one panel's
 * clip, order and widgets and is reused between updates.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One pass over a root's tree: anchors updated, cameras by depth, panels in drawing order with their visible
/// widgets by depth, colliders with their drawing rank. Drawing and hit tests read this, so both agree on what is shown.
/// </summary>
internal sealed class UIFrame
{
    /// <summary>
    /// Keeps one entry per panel across updates, so its widget list is reused; Begin resets it on
    /// each walk.
    /// </summary>
    private readonly Dictionary<UIPanel, PanelEntry> _entries = [];
    private readonly List<PanelEntry> _panels = [];
    private readonly List<UICamera> _cameras = [];
    private readonly List<ColliderEntry> _colliders = [];
    /// <summary>
    /// Counts panels and widgets together in walk order; panels use it to settle ties in
    /// PanelEntry.Compare.
    /// </summary>
    private int _visit;

    public IReadOnlyList<UICamera> Cameras => _cameras;

    public IReadOnlyList<PanelEntry> Panels => _panels;

    public IReadOnlyList<ColliderEntry> Colliders => _colliders;

    public void Update(UIRoot root)
    {
        _cameras.Clear();
        _panels.Clear();
        _colliders.Clear();
        _visit = 0;
        Walk(root.GameObject, null);
        SortCameras();
        SortPanels();
        for (var i = 0; i < _panels.Count; i++)
        {
            _panels[i].Finish(i);
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            _colliders[i] = c with { Rank = Rank(c) };
        }
    }

    /// <summary>
    /// Packs panel order above widget depth in one number, so any collider of a later panel
    /// outranks all of an earlier one: order 2, depth 5 gives 8589934597, while order 1, depth 100
    /// gives 4294967396. An int depth cannot reach into the next order's range. Without a panel the
    /// order is -1, below every panel; without a widget the depth is -1073741824, below any
    /// ordinary widget of the same panel.
    /// </summary>
    private static long Rank(ColliderEntry c)
    {
        var panelOrder = c.Panel?.Entry?.Order ?? -1;
        var depth = c.Collider.GameObject.GetComponent<UIWidget>() is { } w ? w.Depth : int.MinValue / 2;
        return ((long)panelOrder << 32) + depth;
    }

    private void Walk(GameObject go, PanelEntry? panel)
    {
        // Leaves out the whole subtree, not just this object.
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        // Panels are entered in a loop of their own, so a widget or collider on the same object
        // belongs to that panel whichever component comes first. A disabled panel is passed over,
        // and its content falls to the panel above.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UICamera { IsEnabledNow: true } camera:
                    _cameras.Add(camera);
                    break;
                case UIPanel { IsEnabledNow: true } p:
                    panel = Enter(p, panel);
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UIWidget { IsEnabledNow: true } widget:
                    widget.UpdateAnchors();
                    widget.PanelCache = panel?.Panel;
                    // A widget with no panel above it still gets its anchors updated but is not
                    // listed, so it is not drawn. A collider without a panel is listed and can be
                    // hit.
                    panel?.Widgets.Add(new WidgetEntry(widget, _visit++));
                    break;
                case BoxCollider { IsEnabledNow: true } collider:
                    // The rank stays 0 until Update fills it in, since panel orders are unknown
                    // during the walk.
                    _colliders.Add(new ColliderEntry(collider, panel?.Panel, 0));
                    break;
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject, panel);
        }
    }

    private PanelEntry Enter(UIPanel panel, PanelEntry? parent)
    {
        if (!_entries.TryGetValue(panel, out var entry))
        {
            entry = new PanelEntry(panel);
            _entries[panel] = entry;
        }

        // The parent was entered earlier in the walk, so its WorldClip is already this frame's
        // when the child narrows it.
        entry.Begin(parent, _visit++);
        panel.Entry = entry;
        _panels.Add(entry);
        return entry;
    }

    /// <summary>
    /// Insertion sort, ascending. The strict comparison keeps cameras of equal depth in walk order,
    /// which List.Sort does not promise.
    /// </summary>
    private void SortCameras()
    {
        for (var i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var j = i - 1;
            for (; j >= 0 && _cameras[j].Depth > camera.Depth; j--)
            {
                _cameras[j + 1] = _cameras[j];
            }

            _cameras[j + 1] = camera;
        }
    }

    private void SortPanels()
    {
        for (var i = 1; i < _panels.Count; i++)
        {
            var entry = _panels[i];
            var j = i - 1;
            for (; j >= 0 && PanelEntry.Compare(_panels[j], entry) > 0; j--)
            {
                _panels[j + 1] = _panels[j];
            }

            _panels[j + 1] = entry;
        }
    }
}

internal readonly record struct WidgetEntry(UIWidget Widget, int Visit);

internal readonly record struct ColliderEntry(BoxCollider Collider, UIPanel? Panel, long Rank);

/// <summary>A panel's share of the frame: its clip rectangle in world units and its widgets by depth.</summary>
internal sealed class PanelEntry(UIPanel panel)
{
    public UIPanel Panel { get; } = panel;

    public List<WidgetEntry> Widgets { get; } = [];

    public int Order { get; private set; }

    public int Visit { get; private set; }

    public int SortingOrder { get; private set; }

    /// <summary>The clip rectangle in world x and y after every clipping panel above; null when nothing clips.</summary>
    public Core.Rect? WorldClip { get; private set; }

    /// <summary>
    /// Visit differs between any two panels of one walk, so the order is fully decided even when
    /// sorting order and depth are equal.
    /// </summary>
    public static int Compare(PanelEntry a, PanelEntry b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.Panel.Depth != b.Panel.Depth ? a.Panel.Depth.CompareTo(b.Panel.Depth)
        : a.Visit.CompareTo(b.Visit);

    public void Begin(PanelEntry? parent, int visit)
    {
        Widgets.Clear();
        Visit = visit;
        SortingOrder = Panel.EffectiveSortingOrder;
        var clip = parent?.WorldClip;
        if (Panel.HasClipping)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            Panel.GetWorldCorners(c);
            // Takes the opposite corners 0 and 2 with min and abs, so width and height stay
            // non-negative even if the panel is mirrored.
            var own = new Core.Rect(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Abs(c[2].X - c[0].X), MathF.Abs(c[2].Y - c[0].Y));
            clip = clip is { } outer ? Intersect(outer, own) : own;
        }

        WorldClip = clip;
    }

    /// <summary>
    /// Called once the panels are sorted, with this panel's place among them, 0 being drawn first.
    /// Widgets are then sorted by ascending depth, and equal depths keep walk order, so the later
    /// one draws on top.
    /// </summary>
    public void Finish(int order)
    {
        Order = order;
        for (var i = 1; i < Widgets.Count; i++)
        {
            var entry = Widgets[i];
            var j = i - 1;
            for (; j >= 0 && Widgets[j].Widget.Depth > entry.Widget.Depth; j--)
            {
                Widgets[j + 1] = Widgets[j];
            }

            Widgets[j + 1] = entry;
        }
    }

    /// <summary>Whether any part of the world box lies inside the clip rectangle.</summary>
    public bool Shows(Vector3 min, Vector3 max) =>
        WorldClip is not { } r || (max.X > r.X && min.X < r.XMax && max.Y > r.Y && min.Y < r.YMax);

    /// <summary>
    /// Edges count as inside here, whereas Shows rejects a box that only touches the edge.
    /// </summary>
    public bool Contains(Vector3 point) => WorldClip is not { } r || (point.X >= r.X && point.X <= r.XMax && point.Y >= r.Y && point.Y <= r.YMax);

    /// <summary>The fade of the soft edge at a world point: 1 inside, towards 0 at the clip edge.</summary>
    public float Softness(Vector3 point)
    {
        var soft = Panel.ClipSoftness;
        // Only this panel's own clipping fades; soft edges of panels above are not applied here,
        // though their rectangles still narrow WorldClip.
        if (!Panel.HasClipping || (soft.X <= 0 && soft.Y <= 0))
        {
            return 1f;
        }

        var local = Vector3.Transform(point, Panel.Transform.WorldToLocal);
        var r = Panel.FinalClipRegion;
        // Distance inward from the nearer edge, in the panel's local units, with X and Y of the
        // region as its centre and Z and W as its size. For a region 200 wide centred on 0 with
        // softness 20, a point at x = 90 gives 100 - 90 = 10 and a fade of 0.5; past the edge it
        // is negative and clamps to 0.
        var dx = (r.Z * 0.5f) - MathF.Abs(local.X - r.X);
        var dy = (r.W * 0.5f) - MathF.Abs(local.Y - r.Y);
        var fx = soft.X > 0 ? Math.Clamp(dx / soft.X, 0f, 1f) : 1f;
        var fy = soft.Y > 0 ? Math.Clamp(dy / soft.Y, 0f, 1f) : 1f;
        // The axes multiply, so 0.5 on both near a corner gives 0.25.
        return fx * fy;
    }

    private static Core.Rect Intersect(Core.Rect a, Core.Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not overlap would give a negative size, so it is held at 0: x ranges
        // 0 to 10 and 20 to 30 give x0 = 20, x1 = 10 and width 0.
        return new Core.Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
