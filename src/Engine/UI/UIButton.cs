using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fires its click list when clicked, and shows its state on the sprite of its object (or of <see cref="Target"/>):
/// the normal-state sprite name at rest, the pressed one while held, the disabled one when switched off.
/// </summary>
public sealed class UIButton : Behaviour, IUIClickHandler, IUIPressHandler
{
    [ThreadStatic]
    private static UIButton? _current;

    private string _normalSprite = string.Empty;
    private bool _isEnabled = true;
    private bool _pressed;

    /// <summary>The button whose click list is running, or the one a click handler names while it acts for its button.</summary>
    public static UIButton? Current
    {
        get => _current;
        set => _current = value;
    }

    public List<EventDelegate> OnClick { get; set; } = [];

    /// <summary>The sprite that shows the state; the object's own when not set.</summary>
    public UISprite? Target { get; set; }

    public string NormalSprite
    {
        get => _normalSprite;
        set
        {
            _normalSprite = value ?? string.Empty;
            if (!_pressed && _isEnabled)
            {
                Show(_normalSprite);
            }
        }
    }

    public string PressedSprite { get; set; } = string.Empty;

    public string DisabledSprite { get; set; } = string.Empty;

    /// <summary>A disabled button ignores clicks and shows its disabled sprite.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            Show(value ? _normalSprite : DisabledSprite);
        }
    }

    public void OnPress(bool pressed)
    {
        if (!_isEnabled)
        {
            return;
        }

        _pressed = pressed;
        Show(pressed && PressedSprite.Length > 0 ? PressedSprite : _normalSprite);
    }

    void IUIClickHandler.OnClick()
    {
        if (_isEnabled)
        {
            EventDelegate.ExecuteAs(ref _current, this, OnClick);
        }
    }

    protected internal override void Awake()
    {
        if (_normalSprite.Length == 0 && Sprite() is { } sprite)
        {
            _normalSprite = sprite.SpriteName;
        }
    }

    private UISprite? Sprite() => Target ?? GameObject.GetComponent<UISprite>();

    private void Show(string name)
    {
        if (name.Length > 0 && Sprite() is { } sprite)
        {
            sprite.SpriteName = name;
        }
    }
}

/// <summary>Fires its click list on a click and its press and release lists as a pointer goes down and up on the object.</summary>
public sealed class UIEventTrigger : Behaviour, IUIClickHandler, IUIPressHandler
{
    public List<EventDelegate> OnClick { get; set; } = [];

    public List<EventDelegate> OnPress { get; set; } = [];

    public List<EventDelegate> OnRelease { get; set; } = [];

    void IUIClickHandler.OnClick() => EventDelegate.Execute(OnClick);

    void IUIPressHandler.OnPress(bool pressed) => EventDelegate.Execute(pressed ? OnPress : OnRelease);
}

/// <summary>A switch: clicking turns it over (a toggle of a group only turns on, turning the others off); the change list fires on every change.</summary>
public sealed class UIToggle : Behaviour, IUIClickHandler
{
    private bool _value;

    public List<EventDelegate> OnChange { get; set; } = [];

    /// <summary>Shown while on (its alpha is 1 on and 0 off).</summary>
    public UIWidget? ActiveSprite { get; set; }

    /// <summary>Toggles of the same non-zero group under the same parent are exclusive.</summary>
    public int Group { get; set; }

    [ThreadStatic]
    private static UIToggle? _current;

    /// <summary>The toggle that changed, while its change list runs.</summary>
    public static UIToggle? Current
    {
        get => _current;
        private set => _current = value;
    }

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value)
            {
                return;
            }

            _value = value;
            if (ActiveSprite is not null)
            {
                ActiveSprite.Alpha = value ? 1f : 0f;
            }

            if (value && Group != 0 && Transform.Parent is { } parent)
            {
                foreach (var sibling in parent.GameObject.GetComponentsInChildren<UIToggle>(includeInactive: true))
                {
                    if (sibling != this && sibling.Group == Group)
                    {
                        sibling.Value = false;
                    }
                }
            }

            EventDelegate.ExecuteAs(ref _current, this, OnChange);
        }
    }

    public void OnClick() => Value = Group == 0 ? !_value : true;
}

public enum UIProgressFill
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value 0..1 shown by its foreground: a filled sprite's fill amount, or the width (height) of another widget.</summary>
public class UIProgressBar : Behaviour
{
    private float _value = 1f;
    private int _fullSize = -1;

    public List<EventDelegate> OnChange { get; set; } = [];

    public UIWidget? Foreground { get; set; }

    public UIProgressFill FillDirection { get; set; } = UIProgressFill.LeftToRight;

    [ThreadStatic]
    private static UIProgressBar? _current;

    /// <summary>The bar whose change list is running.</summary>
    public static UIProgressBar? Current
    {
        get => _current;
        private set => _current = value;
    }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value)
            {
                return;
            }

            _value = v;
            ForceUpdate();
            EventDelegate.ExecuteAs(ref _current, this, OnChange);
        }
    }

    protected bool IsHorizontal => FillDirection is UIProgressFill.LeftToRight or UIProgressFill.RightToLeft;

    protected bool IsInverted => FillDirection is UIProgressFill.RightToLeft or UIProgressFill.TopToBottom;

    /// <summary>Puts the value on the foreground now.</summary>
    public void ForceUpdate()
    {
        switch (Foreground)
        {
            case UISprite { Type: UISpriteType.Filled } sprite:
                sprite.FillAmount = _value;
                sprite.FillDirection = IsHorizontal ? UIFillDirection.Horizontal : UIFillDirection.Vertical;
                sprite.InvertFill = IsInverted;
                break;
            case { } widget:
                if (_fullSize < 0)
                {
                    _fullSize = IsHorizontal ? widget.Width : widget.Height;
                }

                var size = (int)MathF.Round(_fullSize * _value);
                if (IsHorizontal)
                {
                    widget.Width = size;
                }
                else
                {
                    widget.Height = size;
                }

                break;
        }
    }

    protected internal override void Start() => ForceUpdate();
}

/// <summary>A progress bar the pointer sets: pressing or dragging on its collider moves the value to the pointer.</summary>
public sealed class UISlider : UIProgressBar, IUIPressHandler, IUIDragHandler
{
    /// <summary>Whole steps between 0 and 1 (0 or 1: continuous).</summary>
    public int NumberOfSteps { get; set; }

    public void OnPress(bool pressed)
    {
        if (pressed && UICamera.Current is { } camera && Engine.Loop.Host.Current?.Input.PointerPosition is { } screen)
        {
            SetFromWorld(camera.ScreenToWorldPoint(new Vector3(screen, 0)));
        }
    }

    public void OnDragStart()
    {
    }

    public void OnDrag(Vector2 deltaPixels, Vector3 worldPosition) => SetFromWorld(worldPosition);

    public void OnDragEnd()
    {
    }

    private void SetFromWorld(Vector3 world)
    {
        var track = Foreground is UISprite { Type: UISpriteType.Filled } ? Foreground : GameObject.GetComponent<UIWidget>() ?? Foreground;
        if (track is null)
        {
            return;
        }

        var local = Vector3.Transform(world, track.Transform.WorldToLocal);
        var rect = track.LocalRect;
        var v = IsHorizontal ? (local.X - rect.X) / Math.Max(1f, rect.Width) : (local.Y - rect.Y) / Math.Max(1f, rect.Height);
        v = IsInverted ? 1f - v : v;
        if (NumberOfSteps > 1)
        {
            v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        }

        Value = v;
    }
}

/// <summary>Drag events of the collider on its object, for code that follows a finger.</summary>
public sealed class UIDragListener : Behaviour, IUIDragHandler
{
    public Action? DragStarted { get; set; }

    /// <summary>The step in screen pixels and the pointer's world position.</summary>
    public Action<Vector2, Vector3>? Dragged { get; set; }

    public Action? DragEnded { get; set; }

    public void OnDragStart() => DragStarted?.Invoke();

    public void OnDrag(Vector2 deltaPixels, Vector3 worldPosition) => Dragged?.Invoke(deltaPixels, worldPosition);

    public void OnDragEnd() => DragEnded?.Invoke();
}
