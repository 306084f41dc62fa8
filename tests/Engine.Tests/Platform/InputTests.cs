/*
 * Feeds hand-made snapshots to a Host and checks what its InputState reports. A test assigns
 * source.State, runs one host.Frame and then reads Input. Touch phases, movement deltas and the
 * pressed or released answers come from comparing a frame with the one before, so the order of the
 * frames inside a test is part of what it checks.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class InputTests
{
    private readonly ManualInputSource source = new();
    private readonly Host host;

    public InputTests() => host = new Host(input: source);

    private InputState Input => host.Input;

    [Fact]
    public void The_mouse_acts_as_one_touch_through_press_drag_and_release()
    {
        Press(new Vector2(10, 20), down: false);
        Assert.Equal(0, Input.TouchCount);

        Press(new Vector2(10, 20), down: true);
        Assert.Equal((1, TouchPhase.Began), (Input.TouchCount, Input.GetTouch(0).Phase));
        Assert.True(Input.GetPointerDown());

        Press(new Vector2(10, 20), down: true);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        // Moving from (10, 20) to (15, 30) while held gives the delta (5, 10) and turns Stationary
        // into Moved.
        Press(new Vector2(15, 30), down: true);
        Assert.Equal(new Touch(0, new Vector2(15, 30), new Vector2(5, 10), TouchPhase.Moved), Input.GetTouch(0));

        // The released touch is still listed for this one frame, as Ended; the next frame with the
        // button up drops it.
        Press(new Vector2(15, 30), down: false);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetPointerUp());

        Press(new Vector2(15, 30), down: false);
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    /// <summary>
    /// Opposite keys add up to zero: Left and Right together give -1 + 1 = 0, and W with S cancel
    /// in the same way.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Up, Key.A }, -1f, 1f)]
    [InlineData(new[] { Key.S, Key.Right }, 1f, -1f)]
    [InlineData(new[] { Key.Left, Key.Right, Key.W, Key.S }, 0f, 0f)]
    public void Arrow_keys_and_wasd_make_the_axes(Key[] held, float horizontal, float vertical)
    {
        var state = default(InputSnapshot);
        foreach (var key in held)
        {
            state = state.WithKey(key, true);
        }

        source.State = state;
        host.Frame(0.02f);
        Assert.Equal(horizontal, Input.GetAxis(InputState.HorizontalAxis));
        Assert.Equal(vertical, Input.GetAxis(InputState.VerticalAxis));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Escape_and_the_wheel_count_once()
    {
        source.State = default(InputSnapshot).WithKey(Key.Escape, true) with { WheelDelta = 2f };
        host.Frame(0.02f);
        Assert.True(Input.EscapePressed);
        Assert.Equal(2f, Input.WheelDelta);

        // The source's state is not reassigned, so Escape is still held but no longer newly
        // pressed, and the wheel's 2 has already been delivered.
        host.Frame(0.02f);
        Assert.False(Input.EscapePressed);
        Assert.True(Input.GetKey(Key.Escape));
        Assert.Equal(0f, Input.WheelDelta);

        source.State = default;
        host.Frame(0.02f);
        Assert.True(Input.GetKeyUp(Key.Escape));
    }

    private void Press(Vector2 at, bool down)
    {
        source.State = new InputSnapshot(0, at, down, 0f);
        host.Frame(0.02f);
    }
}
