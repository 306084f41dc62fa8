using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UIScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,

    /// <summary>Along <see cref="UIScrollView.CustomMovement"/>, each axis scaled by its component.</summary>
    Custom,
}

public enum UIScrollDragEffect
{
    /// <summary>Released past an end, the content jumps back inside at once.</summary>
    None,

    /// <summary>Released past an end, the content springs back.</summary>
    Spring,
}

/// <summary>
/// Scrolls the content of a clipping panel on the same object: dragging (through <see cref="UIDragScrollView"/> on
/// the content's colliders), the wheel and scroll bars move the panel one way and its clip offset the other, so the
/// content slides under a fixed clip region. The content's bounds are those of the panel's widgets, computed again
/// after <see cref="InvalidateBounds"/>. With <see cref="RestrictWithinPanel"/> a release keeps the content inside.
/// </summary>
public sealed class UIScrollView : Behaviour
{
    private const float SpringStrength = 13f;

    private UIBounds _bounds;
    private bool _boundsValid;
    private bool _dragging;
    private bool _fromScrollBar;
    private UIProgressBar? _horizontalBar;
    private UIProgressBar? _verticalBar;

    public UIScrollMovement Movement { get; set; } = UIScrollMovement.Horizontal;

    public Vector2 CustomMovement { get; set; } = new(1f, 0f);

    public UIScrollDragEffect DragEffect { get; set; } = UIScrollDragEffect.Spring;

    /// <summary>Keep the content inside the clip region when a drag ends or the wheel turns.</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>The share of the clip region's length one wheel step moves.</summary>
    public float ScrollWheelFactor { get; set; } = 0.25f;

    public UIProgressBar? HorizontalScrollBar
    {
        get => _horizontalBar;
        set => _horizontalBar = Attach(_horizontalBar, value);
    }

    public UIProgressBar? VerticalScrollBar
    {
        get => _verticalBar;
        set => _verticalBar = Attach(_verticalBar, value);
    }

    public Action? OnDragStarted { get; set; }

    public Action? OnDragFinished { get; set; }

    public UIPanel Panel => GameObject.GetComponent<UIPanel>()
        ?? throw new InvalidOperationException($"the scroll view on '{Transform.GetPath()}' needs a panel on its object");

    public bool IsDragging => _dragging;

    public bool CanMoveHorizontally => Movement is UIScrollMovement.Horizontal or UIScrollMovement.Unrestricted
        || (Movement == UIScrollMovement.Custom && CustomMovement.X != 0f);

    public bool CanMoveVertically => Movement is UIScrollMovement.Vertical or UIScrollMovement.Unrestricted
        || (Movement == UIScrollMovement.Custom && CustomMovement.Y != 0f);

    /// <summary>The box of the content's widgets in the panel's space.</summary>
    public UIBounds Bounds
    {
        get
        {
            if (!_boundsValid)
            {
                _bounds = UIMath.CalculateRelativeWidgetBounds(Transform, Transform);
                _boundsValid = true;
            }

            return _bounds;
        }
    }

    /// <summary>The content changed: measure it again when next needed.</summary>
    public void InvalidateBounds() => _boundsValid = false;

    /// <summary>Moves the content by a panel-space offset.</summary>
    public void MoveRelative(Vector3 relative)
    {
        Transform.LocalPosition += relative;
        var panel = Panel;
        panel.ClipOffset -= new Vector2(relative.X, relative.Y);
        UpdateScrollbars();
    }

    /// <summary>
    /// Moves the content (at once, or by spring) so that it lies inside the clip region along the axes it moves on;
    /// false when it already does.
    /// </summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var b = Bounds;
        var offset = Panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        offset = new Vector2(CanMoveHorizontally ? offset.X : 0f, CanMoveVertically ? offset.Y : 0f);
        if (offset.LengthSquared() <= 0.1f)
        {
            return false;
        }

        var relative = new Vector3(offset, 0f);
        if (instant)
        {
            MoveRelative(relative);
            GameObject.GetComponent<SpringPanel>()?.Enabled = false;
        }
        else
        {
            SpringPanel.Begin(GameObject, Transform.LocalPosition + relative, SpringStrength);
        }

        return true;
    }

    /// <summary>Back to the start: the content's top-left corner on the clip region's (on the axes it moves on).</summary>
    public void ResetPosition()
    {
        InvalidateBounds();
        SetDragAmount(0f, 0f);
    }

    /// <summary>
    /// Scrolls to a share of the way, 0 at the left (top) end and 1 at the right (bottom) end, on the axes it moves
    /// on; content shorter than the clip region sits at the start.
    /// </summary>
    public void SetDragAmount(float x, float y)
    {
        GameObject.GetComponent<SpringPanel>()?.Enabled = false;
        var b = Bounds;
        var r = Panel.FinalClipRegion;
        var move = Vector3.Zero;
        if (CanMoveHorizontally)
        {
            var left = r.X - (r.Z * 0.5f);
            var wanted = b.Min.X + (Math.Clamp(x, 0f, 1f) * MathF.Max(0f, b.Size.X - r.Z));
            move.X = left - wanted;
        }

        if (CanMoveVertically)
        {
            var top = r.Y + (r.W * 0.5f);
            var wanted = b.Max.Y - (Math.Clamp(y, 0f, 1f) * MathF.Max(0f, b.Size.Y - r.W));
            move.Y = top - wanted;
        }

        if (move != Vector3.Zero)
        {
            MoveRelative(move);
        }
    }

    /// <summary>Shows the scroll position and the visible share on the bars.</summary>
    public void UpdateScrollbars()
    {
        if (_fromScrollBar || (_horizontalBar is null && _verticalBar is null))
        {
            return;
        }

        var b = Bounds;
        var r = Panel.FinalClipRegion;
        _fromScrollBar = true;
        try
        {
            if (_horizontalBar is not null)
            {
                var room = b.Size.X - r.Z;
                _horizontalBar.Value = room > 0f ? ((r.X - (r.Z * 0.5f)) - b.Min.X) / room : 0f;
            }

            if (_verticalBar is not null)
            {
                var room = b.Size.Y - r.W;
                _verticalBar.Value = room > 0f ? (b.Max.Y - (r.Y + (r.W * 0.5f))) / room : 0f;
            }
        }
        finally
        {
            _fromScrollBar = false;
        }
    }

    /// <summary>A scroll bar was moved by hand: scroll to match it.</summary>
    public void OnScrollBar()
    {
        if (_fromScrollBar)
        {
            return;
        }

        _fromScrollBar = true;
        try
        {
            SetDragAmount(_horizontalBar?.Value ?? 0f, _verticalBar?.Value ?? 0f);
        }
        finally
        {
            _fromScrollBar = false;
        }
    }

    /// <summary>A pointer went down on (or let go of) the content.</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            GameObject.GetComponent<SpringPanel>()?.Enabled = false;
            InvalidateBounds();
            return;
        }

        var wasDragging = _dragging;
        _dragging = false;
        if (RestrictWithinPanel && Panel.HasClipping)
        {
            RestrictWithinBounds(instant: DragEffect == UIScrollDragEffect.None);
        }

        if (wasDragging)
        {
            OnDragFinished?.Invoke();
        }
    }

    /// <summary>A drag step of the pointer, in pixels of the camera delivering it.</summary>
    public void Drag(Vector2 deltaPixels)
    {
        if (!_dragging)
        {
            _dragging = true;
            OnDragStarted?.Invoke();
        }

        var camera = UICamera.Current;
        var worldPerPixel = camera is null ? UIRoot.UnitScale : camera.Zoom * camera.WorldPerUnit;
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var delta = new Vector2(deltaPixels.X * worldPerPixel / parentScale.X, deltaPixels.Y * worldPerPixel / parentScale.Y);
        MoveRelative(new Vector3(Along(delta), 0f));
    }

    /// <summary>A wheel turn: positive shows what lies above (left of) the view.</summary>
    public void Scroll(float delta)
    {
        var r = Panel.FinalClipRegion;
        var step = delta * ScrollWheelFactor;
        MoveRelative(new Vector3(Along(new Vector2(step * r.Z, -step * r.W)), 0f));
        if (RestrictWithinPanel && Panel.HasClipping)
        {
            RestrictWithinBounds(instant: true);
        }
    }

    private Vector2 Along(Vector2 v) => Movement switch
    {
        UIScrollMovement.Horizontal => new Vector2(v.X, 0f),
        UIScrollMovement.Vertical => new Vector2(0f, v.Y),
        UIScrollMovement.Custom => v * CustomMovement,
        _ => v,
    };

    private UIProgressBar? Attach(UIProgressBar? old, UIProgressBar? bar)
    {
        if (old is not null)
        {
            EventDelegate.Remove(old.OnChange, this, nameof(OnScrollBar));
        }

        bar?.OnChange.Add(new EventDelegate(this, nameof(OnScrollBar)));
        return bar;
    }
}

/// <summary>Hands drags, presses and wheel turns on its collider to the scroll view above it (or the one set).</summary>
public sealed class UIDragScrollView : Behaviour, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    public UIScrollView? ScrollView { get; set; }

    public void OnPress(bool pressed) => Find()?.Press(pressed);

    public void OnDragStart()
    {
    }

    public void OnDrag(Vector2 deltaPixels, Vector3 worldPosition) => Find()?.Drag(deltaPixels);

    public void OnDragEnd()
    {
    }

    public void OnScroll(float delta) => Find()?.Scroll(delta);

    private UIScrollView? Find()
    {
        if (ScrollView is null)
        {
            for (var t = Transform; t is not null && ScrollView is null; t = t.Parent)
            {
                ScrollView = t.GameObject.GetComponent<UIScrollView>();
            }
        }

        return ScrollView;
    }
}
