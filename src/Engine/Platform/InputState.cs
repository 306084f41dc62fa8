using System.Numerics;

namespace Engine.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger; the mouse acts as finger 0 while its primary button is held, and in the frame it is let go.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// This frame's input, with the edges against the previous frame: keys and button pressed or released this frame,
/// the pointer as a touch (press, drag, release), the wheel, the keyboard axes and the Escape key.
/// </summary>
public sealed class InputState
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    private InputSnapshot _previous;
    private InputSnapshot _current;

    public Vector2 PointerPosition => _current.PointerPosition;

    public Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    public float WheelDelta => _current.WheelDelta;

    /// <summary>True in the frame the Escape key went down (the back action on handheld devices).</summary>
    public bool EscapePressed => GetKeyDown(Key.Escape);

    /// <summary>Fingers down now or let go this frame: the pointer (finger 0) and the second finger (finger 1).</summary>
    public int TouchCount => (HasFinger(0) ? 1 : 0) + (HasFinger(1) ? 1 : 0);

    /// <summary>The characters typed this frame.</summary>
    public string InputString => _current.TypedCharacters;

    public bool GetKey(Key key) => _current.IsDown(key);

    public bool GetKeyDown(Key key) => _current.IsDown(key) && !_previous.IsDown(key);

    public bool GetKeyUp(Key key) => !_current.IsDown(key) && _previous.IsDown(key);

    public bool GetPointer() => _current.PrimaryDown;

    public bool GetPointerDown() => _current.PrimaryDown && !_previous.PrimaryDown;

    public bool GetPointerUp() => !_current.PrimaryDown && _previous.PrimaryDown;

    /// <summary>The index-th touch of this frame, finger 0 before finger 1.</summary>
    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {TouchCount} touches this frame");
        }

        var finger = index == 0 && HasFinger(0) ? 0 : 1;
        var (wasDown, isDown, before, now) = finger == 0
            ? (_previous.PrimaryDown, _current.PrimaryDown, _previous.PointerPosition, _current.PointerPosition)
            : (_previous.SecondTouchDown, _current.SecondTouchDown, _previous.SecondTouchPosition, _current.SecondTouchPosition);
        var delta = now - before;
        var phase = isDown && !wasDown ? TouchPhase.Began
            : !isDown ? TouchPhase.Ended
            : delta == Vector2.Zero ? TouchPhase.Stationary
            : TouchPhase.Moved;
        return new Touch(finger, now, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
    }

    /// <summary>
    /// -1, 0 or 1 from the arrow keys or WASD: <see cref="HorizontalAxis"/> (left/A negative) and
    /// <see cref="VerticalAxis"/> (down/S negative). Opposite keys together cancel out.
    /// </summary>
    public float GetAxis(string axis) => axis switch
    {
        HorizontalAxis => Pair(Key.Right, Key.D) - Pair(Key.Left, Key.A),
        VerticalAxis => Pair(Key.Up, Key.W) - Pair(Key.Down, Key.S),
        _ => throw new ArgumentException($"no input axis is named '{axis}'", nameof(axis)),
    };

    internal void Advance(InputSnapshot sample)
    {
        _previous = _current;
        _current = sample;
    }

    private bool HasFinger(int finger) => finger == 0
        ? _current.PrimaryDown || _previous.PrimaryDown
        : _current.SecondTouchDown || _previous.SecondTouchDown;

    private float Pair(Key a, Key b) => _current.IsDown(a) || _current.IsDown(b) ? 1f : 0f;
}
