using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A list under a scroll view that shows many entries with few children: as the panel's clip region moves, a child
/// that leaves the view by more than half the list's length jumps to the other end and is filled again through
/// <see cref="UpdateItem"/>. Children sit one <see cref="ItemSize"/> apart, rightwards or downwards; a child's data
/// index is its slot (x / size horizontally, y / size vertically, so it falls below zero going down), kept within
/// <see cref="MinIndex"/> ... <see cref="MaxIndex"/> unless both are equal. Lists that number or fill entries their
/// own way derive from it and replace the first frame, <see cref="WrapContent"/> and <see cref="UpdateItem"/>.
/// </summary>
public class UIWrapContent : Behaviour
{
    /// <summary>The distance between neighbouring children along the list.</summary>
    public int ItemSize { get; set; } = 100;

    /// <summary>Deactivate children outside the view (and one slot beyond it).</summary>
    public bool CullContent { get; set; } = true;

    public int MinIndex { get; set; }

    public int MaxIndex { get; set; }

    /// <summary>The nearest panel above the list, once cached.</summary>
    protected UIPanel? Panel { get; private set; }

    /// <summary>The scroll view on that panel, once cached.</summary>
    protected UIScrollView? ScrollView { get; private set; }

    /// <summary>Whether the scroll view moves sideways.</summary>
    protected bool IsHorizontal { get; private set; }

    /// <summary>True until the first frame has laid the list out.</summary>
    protected bool FirstTime { get; set; } = true;

    /// <summary>The children the list recycles, in layout order.</summary>
    protected List<Transform> Children { get; } = [];

    /// <summary>Sorts the children by their place along the list and puts child k in slot k.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView())
        {
            return;
        }

        Children.Clear();
        Children.AddRange(Transform.Children);
        Children.Sort(IsHorizontal
            ? static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)
            : static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetChildPositions();
    }

    /// <summary>Recycles the children that the last clip move carried too far, and culls those out of view.</summary>
    public virtual void WrapContent()
    {
        if (Panel is null)
        {
            return;
        }

        var extents = ItemSize * Children.Count * 0.5f;
        var (centre, low, high) = ViewAlongAxis();
        var allWithinRange = true;
        var clipShift = IsHorizontal ? Panel.ClipOffset.X - Transform.LocalPosition.X : Panel.ClipOffset.Y - Transform.LocalPosition.Y;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            var position = child.LocalPosition;
            var along = IsHorizontal ? position.X : position.Y;
            var distance = along - centre;
            if (MathF.Abs(distance) > extents)
            {
                var candidate = along - (MathF.Sign(distance) * extents * 2f);
                distance = candidate - centre;
                var index = (int)MathF.Round(candidate / ItemSize, MidpointRounding.ToEven);
                if (MinIndex == MaxIndex || (MinIndex <= index && index <= MaxIndex))
                {
                    child.LocalPosition = IsHorizontal ? position with { X = candidate } : position with { Y = candidate };
                    UpdateItem(child, i);
                }
                else
                {
                    allWithinRange = false;
                }
            }
            else if (FirstTime)
            {
                UpdateItem(child, i);
            }

            if (CullContent)
            {
                distance += clipShift;
                if (!UICamera.IsPressed(child.GameObject))
                {
                    child.GameObject.SetActive(distance > low && distance < high);
                }
            }
        }

        if (ScrollView is not null)
        {
            ScrollView.RestrictWithinPanel = !allWithinRange;
            ScrollView.InvalidateBounds();
        }
    }

    /// <summary>Fills a child for its data index; the base list shows its children as they are.</summary>
    protected virtual void UpdateItem(Transform child, int index)
    {
    }

    /// <summary>Finds the panel above the list and its scroll view; false without a panel.</summary>
    protected bool CacheScrollView()
    {
        Panel = Transform.Parent is { } parent ? UIPanel.Find(parent) : null;
        ScrollView = Panel?.GameObject.GetComponent<UIScrollView>();
        if (ScrollView is null)
        {
            return false;
        }

        IsHorizontal = ScrollView.Movement == UIScrollMovement.Horizontal
            || (ScrollView.Movement == UIScrollMovement.Custom && ScrollView.CustomMovement.X != 0f && ScrollView.CustomMovement.Y == 0f);
        return true;
    }

    /// <summary>The panel's clip-moved handler.</summary>
    protected void OnMove(UIPanel panel) => WrapContent();

    /// <summary>The view's centre and its two ends widened by one slot, along the list in the list's space.</summary>
    protected (float Centre, float Low, float High) ViewAlongAxis()
    {
        // Called on every clip move while a list scrolls: the corners go on the stack rather than into a new array.
        Span<Vector3> corners = stackalloc Vector3[4];
        Panel!.GetWorldCorners(corners);
        var toLocal = Transform.WorldToLocal;
        var c0 = Vector3.Transform(corners[0], toLocal);
        var c2 = Vector3.Transform(corners[2], toLocal);
        var centre = Vector3.Lerp(c0, c2, 0.5f);
        return IsHorizontal ? (centre.X, c0.X - ItemSize, c2.X + ItemSize) : (centre.Y, c0.Y - ItemSize, c2.Y + ItemSize);
    }

    protected internal override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        if (ScrollView is not null && Panel is not null)
        {
            Panel.OnClipMove = OnMove;
        }

        FirstTime = false;
    }

    private void ResetChildPositions()
    {
        for (var i = 0; i < Children.Count; i++)
        {
            Children[i].LocalPosition = IsHorizontal ? new Vector3(i * ItemSize, 0, 0) : new Vector3(0, -i * ItemSize, 0);
            UpdateItem(Children[i], i);
        }
    }
}
