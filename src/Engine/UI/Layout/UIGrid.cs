using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UIGridArrangement
{
    Horizontal,
    Vertical,
}

public enum UIGridSorting
{
    /// <summary>Hierarchy order.</summary>
    None,

    /// <summary>By object name, ordinal.</summary>
    Alphabetic,

    /// <summary>By local x, left first.</summary>
    Horizontal,

    /// <summary>By local y, top first.</summary>
    Vertical,

    /// <summary>By <see cref="UIGrid.OnCustomSort"/>.</summary>
    Custom,
}

/// <summary>
/// Lays its children out in cells of a fixed size, left to right and top down (or down, then right), wrapping after
/// <see cref="MaxPerLine"/> cells; the block is placed so that its <see cref="Pivot"/> point sits at the grid's origin.
/// It lays out on its first frame and whenever <see cref="RepositionNow"/> is set.
/// </summary>
public sealed class UIGrid : Behaviour
{
    public UIGridArrangement Arrangement { get; set; }

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>Cells per line before wrapping; 0 keeps one line.</summary>
    public int MaxPerLine { get; set; }

    public UIPivot Pivot { get; set; } = UIPivot.TopLeft;

    public UIGridSorting Sorting { get; set; }

    public Comparison<Transform>? OnCustomSort { get; set; }

    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive { get; set; } = true;

    /// <summary>Asks for a layout pass in the next update.</summary>
    public bool RepositionNow { get; set; }

    /// <summary>The children that take cells, in layout order.</summary>
    public List<Transform> GetChildList() => UILayoutOrder.Children(Transform, Sorting, OnCustomSort, HideInactive);

    /// <summary>Places every child in its cell now.</summary>
    public void Reposition()
    {
        RepositionNow = false;
        var children = GetChildList();
        var x = 0;
        var y = 0;
        var maxX = 0;
        var maxY = 0;
        var cells = new Vector2[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            cells[i] = new Vector2(x * CellWidth, -y * CellHeight);
            (maxX, maxY) = (Math.Max(maxX, x), Math.Max(maxY, y));
            if (Arrangement == UIGridArrangement.Horizontal)
            {
                if (++x >= MaxPerLine && MaxPerLine > 0)
                {
                    (x, y) = (0, y + 1);
                }
            }
            else if (++y >= MaxPerLine && MaxPerLine > 0)
            {
                (x, y) = (x + 1, 0);
            }
        }

        // Shift the block so the pivot point of the cell centres' extent lands on the origin.
        var pivot = UIPivots.Offset(Pivot);
        var shift = new Vector2(pivot.X * maxX * CellWidth, -(1f - pivot.Y) * maxY * CellHeight);
        for (var i = 0; i < children.Count; i++)
        {
            var z = children[i].LocalPosition.Z;
            children[i].LocalPosition = new Vector3(cells[i] - shift, z);
        }
    }

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (RepositionNow)
        {
            Reposition();
        }
    }
}

/// <summary>The children a grid or table lays out, in the order its sorting gives.</summary>
internal static class UILayoutOrder
{
    public static List<Transform> Children(Transform parent, UIGridSorting sorting, Comparison<Transform>? custom, bool hideInactive)
    {
        var list = new List<Transform>();
        foreach (var child in parent.Children)
        {
            if (!hideInactive || child.GameObject.ActiveInHierarchy)
            {
                list.Add(child);
            }
        }

        Comparison<Transform>? comparison = sorting switch
        {
            UIGridSorting.Alphabetic => static (a, b) => string.CompareOrdinal(a.Name, b.Name),
            UIGridSorting.Horizontal => static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X),
            UIGridSorting.Vertical => static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y),
            UIGridSorting.Custom => custom,
            _ => null,
        };
        if (comparison is null)
        {
            return list;
        }

        // Stable, so equal keys keep their hierarchy order.
        var ordered = list.Select((t, i) => (t, i)).ToList();
        ordered.Sort((a, b) => comparison(a.t, b.t) is var c && c != 0 ? c : a.i.CompareTo(b.i));
        return ordered.ConvertAll(p => p.t);
    }
}
