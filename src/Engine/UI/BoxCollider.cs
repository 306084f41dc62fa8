using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Where pointer events hit the object: a box in the object's own units. A zero size takes the rectangle of the
/// widget on the same object, so a widget and its collider stay the same size.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; }

    public bool Contains(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint, Transform.WorldToLocal);
        Vector2 centre;
        Vector2 size;
        if (Size == Vector3.Zero && GameObject.GetComponent<UIWidget>() is { } widget)
        {
            var rect = widget.LocalRect;
            (centre, size) = (rect.Center, new Vector2(rect.Width, rect.Height));
        }
        else
        {
            (centre, size) = (new Vector2(Center.X, Center.Y), new Vector2(Size.X, Size.Y));
        }

        return MathF.Abs(local.X - centre.X) <= size.X * 0.5f && MathF.Abs(local.Y - centre.Y) <= size.Y * 0.5f;
    }
}

/// <summary>Told when a pointer goes down on the object (true) and comes up again (false).</summary>
public interface IUIPressHandler
{
    void OnPress(bool pressed);
}

/// <summary>Told when a pointer goes down and up on the object without dragging.</summary>
public interface IUIClickHandler
{
    void OnClick();
}

/// <summary>Told when a pointer that went down on the object moves beyond the drag threshold, while it moves, and when it comes up.</summary>
public interface IUIDragHandler
{
    void OnDragStart();

    /// <summary>The movement since the last step in screen pixels, and where the pointer is in the world.</summary>
    void OnDrag(Vector2 deltaPixels, Vector3 worldPosition);

    void OnDragEnd();
}

/// <summary>Told when the wheel turns while the pointer is over the object.</summary>
public interface IUIScrollHandler
{
    void OnScroll(float delta);
}
