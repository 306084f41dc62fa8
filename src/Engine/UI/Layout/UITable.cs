using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UITableDirection
{
    Down,
    Up,
}

/// <summary>
/// Lays its children out in rows of <see cref="Columns"/> (0: one row), each column as wide and each row as tall as
/// its largest child's widgets plus the padding on both sides. It lays out on its first frame; a pass asked for
/// with <see cref="RepositionNow"/> runs in the next late update, after which the table switches itself off until
/// enabled again, since nothing moves its children otherwise.
/// </summary>
public sealed class UITable : Behaviour
{
    public int Columns { get; set; }

    public UITableDirection Direction { get; set; }

    public Vector2 Padding { get; set; }

    public UIGridSorting Sorting { get; set; }

    public Comparison<Transform>? OnCustomSort { get; set; }

    public bool HideInactive { get; set; } = true;

    public bool RepositionNow { get; set; }

    /// <summary>Called after each layout pass.</summary>
    public Action? OnReposition { get; set; }

    public void Reposition()
    {
        RepositionNow = false;
        var children = UILayoutOrder.Children(Transform, Sorting, OnCustomSort, HideInactive);
        var columns = Columns > 0 ? Columns : Math.Max(1, children.Count);
        var rows = (children.Count + columns - 1) / columns;
        var bounds = new UIBounds[children.Count];
        var widths = new float[columns];
        var heights = new float[Math.Max(rows, 1)];
        for (var i = 0; i < children.Count; i++)
        {
            var b = UIMath.CalculateRelativeWidgetBounds(children[i], children[i]);
            var scale = children[i].LocalScale;
            bounds[i] = new UIBounds(b.Min * scale, b.Max * scale);
            widths[i % columns] = MathF.Max(widths[i % columns], bounds[i].Size.X);
            heights[i / columns] = MathF.Max(heights[i / columns], bounds[i].Size.Y);
        }

        var y = 0f;
        for (var row = 0; row < rows; row++)
        {
            var x = 0f;
            for (var column = 0; column < columns && (row * columns) + column < children.Count; column++)
            {
                var i = (row * columns) + column;
                var b = bounds[i];
                var left = x + Padding.X - b.Min.X;
                var edge = Direction == UITableDirection.Down ? -y - Padding.Y - b.Max.Y : y + Padding.Y - b.Min.Y;
                children[i].LocalPosition = new Vector3(left, edge, children[i].LocalPosition.Z);
                x += widths[column] + (Padding.X * 2f);
            }

            y += heights[row] + (Padding.Y * 2f);
        }

        OnReposition?.Invoke();
    }

    protected internal override void Start() => Reposition();

    protected internal override void LateUpdate()
    {
        if (RepositionNow)
        {
            Reposition();
        }

        Enabled = false;
    }
}
