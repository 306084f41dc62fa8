using System.Numerics;

namespace Engine.UI;

/// <summary>The point of a widget that its position names, read like a keypad from the top-left.</summary>
public enum UIPivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

public static class UIPivots
{
    /// <summary>The pivot as 0..1 of the widget from its lower-left corner.</summary>
    public static Vector2 Offset(UIPivot pivot)
    {
        var index = (int)pivot;
        if ((uint)index > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(pivot), pivot, "pivots are 0 (TopLeft) to 8 (BottomRight)");
        }

        return new Vector2((index % 3) * 0.5f, 1f - ((index / 3) * 0.5f));
    }
}

/// <summary>An axis-aligned box by its minimum and maximum corners.</summary>
public readonly record struct UIBounds(Vector3 Min, Vector3 Max)
{
    public static readonly UIBounds Empty = new(Vector3.Zero, Vector3.Zero);

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public UIBounds Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));
}
