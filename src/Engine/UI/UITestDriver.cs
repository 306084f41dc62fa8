using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Plays a finger (or two) and the wheel into a host on the manual clock, aimed at a widget by its path
/// ("UIRoot/Panel/Button", the centre of its widget or collider) or at a point in the root's UI units. Every
/// gesture ends with the pointer up, one frame per touch change, so handlers see the phases a device gives.
/// </summary>
public sealed class UITestDriver(ManualClock clock, ManualInputSource input, UICamera camera)
{
    public ManualClock Clock { get; } = clock;

    public UICamera Camera { get; } = camera;

    /// <summary>The screen point at the centre of the object at the path.</summary>
    public Vector2 ScreenOf(string path)
    {
        var go = Clock.Host.World.Find(path) ?? throw new ArgumentException($"no object at '{path}'", nameof(path));
        var world = go.GetComponent<UIWidget>() is { } widget ? Centre(widget.WorldCorners)
            : go.GetComponent<BoxCollider>() is { } collider ? Vector3.Transform(collider.Center, go.Transform.LocalToWorld)
            : go.Transform.Position;
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The screen point of a point in the root's UI units.</summary>
    public Vector2 ScreenOf(Vector2 ui)
    {
        var screen = Camera.UIToScreenPoint(new Vector3(ui, 0));
        return new Vector2(screen.X, screen.Y);
    }

    public void Click(string path) => ClickScreen(ScreenOf(path));

    public void Click(Vector2 ui) => ClickScreen(ScreenOf(ui));

    /// <summary>Puts the finger down on the target and keeps it there for <paramref name="frames"/> frames, then lifts it.</summary>
    public void Press(string path, int frames = 1) => PressScreen(ScreenOf(path), frames);

    public void Press(Vector2 ui, int frames = 1) => PressScreen(ScreenOf(ui), frames);

    /// <summary>Presses on the target, moves by <paramref name="byUI"/> UI units in <paramref name="steps"/> frames, releases.</summary>
    public void Drag(string path, Vector2 byUI, int steps = 5) => DragScreen(ScreenOf(path), byUI, steps);

    public void Drag(Vector2 fromUI, Vector2 byUI, int steps = 5) => DragScreen(ScreenOf(fromUI), byUI, steps);

    /// <summary>Two fingers either side of the target along x, from <paramref name="fromDistanceUI"/> apart to <paramref name="toDistanceUI"/>.</summary>
    public void Pinch(string path, float fromDistanceUI, float toDistanceUI, int steps = 5) =>
        PinchScreen(ScreenOf(path), fromDistanceUI, toDistanceUI, steps);

    public void Pinch(Vector2 centreUI, float fromDistanceUI, float toDistanceUI, int steps = 5) =>
        PinchScreen(ScreenOf(centreUI), fromDistanceUI, toDistanceUI, steps);

    /// <summary>Turns the wheel over the target for one frame.</summary>
    public void Wheel(string path, float delta) => WheelScreen(ScreenOf(path), delta);

    public void Wheel(Vector2 ui, float delta) => WheelScreen(ScreenOf(ui), delta);

    private void ClickScreen(Vector2 screen) => PressScreen(screen, 1);

    private void PressScreen(Vector2 screen, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Set(input.State with { PointerPosition = screen, PrimaryDown = true }, frames);
        Set(input.State with { PrimaryDown = false }, 1);
    }

    private void DragScreen(Vector2 start, Vector2 byUI, int steps)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        var by = byUI / Camera.Zoom;
        Set(input.State with { PointerPosition = start, PrimaryDown = true }, 1);
        for (var i = 1; i <= steps; i++)
        {
            Set(input.State with { PointerPosition = start + (by * i / steps) }, 1);
        }

        Set(input.State with { PrimaryDown = false }, 1);
    }

    private void PinchScreen(Vector2 centre, float from, float to, int steps)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Vector2 Half(float distance) => new(distance * 0.5f / Camera.Zoom, 0);
        Set(input.State with
        {
            PointerPosition = centre - Half(from), PrimaryDown = true, SecondTouchPosition = centre + Half(from), SecondTouchDown = true,
        }, 1);
        for (var i = 1; i <= steps; i++)
        {
            var half = Half(from + ((to - from) * i / steps));
            Set(input.State with { PointerPosition = centre - half, SecondTouchPosition = centre + half }, 1);
        }

        Set(input.State with { PrimaryDown = false, SecondTouchDown = false }, 1);
    }

    private void WheelScreen(Vector2 screen, float delta)
    {
        // The pointer gets there first, so the wheel frame finds what is under it.
        Set(input.State with { PointerPosition = screen }, 1);
        Set(input.State with { WheelDelta = delta }, 1);
    }

    private void Set(InputSnapshot state, int frames)
    {
        input.State = state;
        Clock.RunFrames(frames);
    }

    private static Vector3 Centre(Vector3[] corners) => (corners[0] + corners[2]) * 0.5f;
}
