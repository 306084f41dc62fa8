using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// A recycling list for the scripts, which own the data and fill the children: the number of entries is bounded
/// (<see cref="mMaxCount"/>), each child's data index follows from its place (vertically |y| / slot, growing
/// downwards; horizontally x / slot), <see cref="OnWrapEnd"/> tells the owner the last entry came into view, and
/// <see cref="RemoveIndex"/> takes one entry out while the list is on screen.
/// </summary>
public class UIImprovedWrapContent : UIWrapContent
{
    /// <summary>Fill the child at this index of the cached children with this data entry.</summary>
    public Action<int, int>? OnUpdateItem { get; set; }

    /// <summary>A scroll reached the end of the data.</summary>
    public Action? OnWrapEnd { get; set; }

    /// <summary>The number of data entries.</summary>
    public int mMaxCount { get; set; }

    /// <summary>The children the list recycles, in hierarchy order.</summary>
    public IReadOnlyList<Transform> CachedChildren => Children;

    /// <summary>Sets the data count and its index bound and caches the first that many children again.</summary>
    public void SetMaxCount(int count)
    {
        if (ScrollView is not null)
        {
            if (IsHorizontal)
            {
                MaxIndex = count - 1;
            }
            else
            {
                MinIndex = 1 - count;
            }

            mMaxCount = count;
            CacheChildren();
            return;
        }

        mMaxCount = count;
    }

    /// <summary>Empties the cached list; the first <see cref="mMaxCount"/> children join it active, the others are switched off.</summary>
    public void CacheChildren()
    {
        Children.Clear();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            var keep = i < mMaxCount;
            if (keep)
            {
                Children.Add(child);
            }

            child.GameObject.SetActive(keep);
        }
    }

    public override void WrapContent()
    {
        if (Panel is null)
        {
            return;
        }

        var extents = Children.Count * ItemSize * 0.5f;
        var twice = extents * 2f;
        var (centre, low, high) = ViewAlongAxis();
        var clipShift = IsHorizontal ? Panel.ClipOffset.X - Transform.LocalPosition.X : Panel.ClipOffset.Y - Transform.LocalPosition.Y;
        var edge = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            var position = child.LocalPosition;
            var along = IsHorizontal ? position.X : position.Y;
            var distance = along - centre;
            if (distance < -extents || distance > extents)
            {
                var forward = distance < -extents;
                var candidate = forward ? along + twice : along - twice;
                distance = candidate - centre;
                var slot = (int)MathF.Round(candidate / ItemSize, MidpointRounding.ToEven);
                if (MinIndex <= slot && slot <= MaxIndex)
                {
                    child.LocalPosition = IsHorizontal ? position with { X = candidate } : position with { Y = candidate };
                    UpdateItem(child, i);
                }
                else
                {
                    edge = forward == IsHorizontal ? 1 : -1;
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
            ScrollView.RestrictWithinPanel = edge != 0;
            ScrollView.InvalidateBounds();
        }

        if (edge == 1)
        {
            OnWrapEnd?.Invoke();
        }
    }

    /// <summary>Puts child k at slot k and fills it, for every cached child.</summary>
    public void Reposition()
    {
        for (var i = 0; i < Children.Count; i++)
        {
            PlaceAtSlot(Children[i], i);
            UpdateItem(Children[i], i);
        }
    }

    /// <summary>Fills every cached child again, in order.</summary>
    public void ForceRefreshAll()
    {
        for (var i = 0; i < Children.Count; i++)
        {
            UpdateItem(Children[i], i);
        }
    }

    /// <summary>The data index of a cached child; -1 for an index outside the cached children.</summary>
    public int GetRealIndex(int childIndex) =>
        childIndex < 0 || childIndex >= Children.Count ? -1 : DataIndex(Children[childIndex]);

    /// <summary>The smallest and largest data index the cached children show; both 0 without children.</summary>
    public void GetIndexRange(out int min, out int max)
    {
        if (Children.Count == 0)
        {
            (min, max) = (0, 0);
            return;
        }

        (min, max) = (int.MaxValue, 0);
        foreach (var child in Children)
        {
            var index = DataIndex(child);
            min = Math.Min(min, index);
            max = Math.Max(max, index);
        }
    }

    /// <summary>Moves every child by that many slots and the content back by the same distance, so the screen keeps still.</summary>
    public void MoveItems(int offset)
    {
        var distance = offset * ItemSize;
        var step = IsHorizontal ? new Vector3(distance, 0, 0) : new Vector3(0, -distance, 0);
        foreach (var child in Children)
        {
            child.LocalPosition += step;
        }

        if (ScrollView is null)
        {
            return;
        }

        ScrollView.MoveRelative(-step);
        ScrollView.InvalidateBounds();
        ScrollView.RestrictWithinBounds(true);
    }

    /// <summary>The owner removed this data entry: the list closes the gap without moving what stays on screen.</summary>
    public void RemoveIndex(int index)
    {
        if (index < 0 || index >= mMaxCount)
        {
            return;
        }

        GetIndexRange(out var min, out var max);
        SetMaxCount(mMaxCount - 1);
        if (index < min)
        {
            MoveItems(-1);
            ForceRefreshAll();
        }
        else if (index > max)
        {
            // The removed entry lies after the visible ones: nothing on screen changes.
            return;
        }
        else if (max < mMaxCount && max - index < index - min)
        {
            for (var i = 0; i < Children.Count; i++)
            {
                if (DataIndex(Children[i]) >= index)
                {
                    UpdateItem(Children[i], i);
                }
            }
        }
        else if (min >= 1)
        {
            MoveItems(-1);
            ForceRefreshAll();
        }
        else
        {
            Reposition();
            if (ScrollView is not null)
            {
                ScrollView.InvalidateBounds();
                ScrollView.RestrictWithinBounds(true);
            }
        }
    }

    /// <summary>Places the children around the current scroll position after the data changed, within the data count.</summary>
    public void SetChildPositionAppropriate()
    {
        if (Panel is null)
        {
            return;
        }

        var (centre, low, _) = ViewAlongAxis();
        var half = MathF.Abs(centre - (low + ItemSize));
        var span = MathF.Max(Children.Count * ItemSize * 0.5f, half);
        var first = Math.Max((int)(MathF.Abs(centre) - span) / ItemSize, 0);
        // Equal bounds mean no bound, except for a one-entry list, whose bounds are equal because it has one slot.
        if (MinIndex != MaxIndex || mMaxCount == 1)
        {
            var count = Math.Abs(MaxIndex - MinIndex) + 1;
            if (first + Children.Count > count)
            {
                first = Math.Max(count - Children.Count, 0);
            }
        }

        for (var i = 0; i < Children.Count; i++)
        {
            PlaceAtSlot(Children[i], first + i);
            UpdateItem(Children[i], i);
        }
    }

    protected override void UpdateItem(Transform child, int index) => OnUpdateItem?.Invoke(index, DataIndex(child));

    protected override void Start()
    {
        CacheScrollView();
        SetMaxCount(mMaxCount);
        Reposition();
        if (ScrollView is not null && Panel is not null)
        {
            Panel.OnClipMove = OnMove;
        }

        FirstTime = false;
    }

    protected override void OnDestroy()
    {
        OnUpdateItem = null;
        OnWrapEnd = null;
        base.OnDestroy();
    }

    private int DataIndex(Transform child)
    {
        var position = child.LocalPosition;
        return IsHorizontal
            ? (int)MathF.Round(position.X / ItemSize, MidpointRounding.ToEven)
            : (int)MathF.Abs(MathF.Round(position.Y / ItemSize, MidpointRounding.ToEven));
    }

    private void PlaceAtSlot(Transform child, int slot) =>
        child.LocalPosition = IsHorizontal ? new Vector3(slot * ItemSize, 0, 0) : new Vector3(0, -slot * ItemSize, 0);
}
