/*
 * Drives the on-screen joysticks through simulated input and checks the thumb, the base and the
 * resulting direction. Stick builds a joystick in a small UI scene and runs a frame so that
 * presses can find it; Down, Move and Up then change the input state and run frames, as a finger
 * would. The tests read the stick's public fields and transforms afterwards. The plain stick moves
 * its base on the press, the pro stick only on the first drag step.
 */
using System.Numerics;
using Client.Presentation;
using Client.Tests.Ui;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// A stick on a UI root at one UI unit a pixel: the stick's collider covers the whole screen, its base stands at the
/// root's origin (the screen's centre) with a ring 200 wide (thumb travel 50), a thumb and an arrow.
/// </summary>
public sealed class JoystickTests
{
    /// <summary>
    /// The middle of the 720 by 1560 screen that the collider covers, where the stick's base
    /// stands, so offsets from it are also local positions.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 780);

    private readonly UiScene scene = new();

    /// <summary>
    /// (0.6, 0.8) has length 1, so the row's value is the real drag distance. At 30 the thumb
    /// stands at (18, 24) under the finger; at 120 it stops at (30, 40) on the 50-unit rim.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(50f)]
    [InlineData(120f)]
    public void The_thumb_stops_on_the_rim_or_stands_under_the_finger_and_the_direction_is_one_unit_vector(float length)
    {
        var stick = Stick<UIJoystick>();
        Down(Centre);
        Move(Centre + (new Vector2(0.6f, 0.8f) * length));

        var thumb = stick.JoystickSpr!.Transform.LocalPosition;
        var expected = new Vector2(0.6f, 0.8f) * MathF.Min(length, 50f);
        Assert.True(Vector2.Distance(expected, new Vector2(thumb.X, thumb.Y)) < 1e-3f, $"thumb at {thumb}, expected {expected}");
        // The direction has length 1 however far the finger went, so the drag distance affects
        // only the thumb.
        Assert.True(Vector2.Distance(new Vector2(0.6f, 0.8f), stick.m_lastMoveDir) < 1e-5f, $"direction {stick.m_lastMoveDir}");
        Assert.True(stick.arrow!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// One unit is 1024 in fixed point, as the Left row shows. Two keys at right angles are scaled
    /// back to length 1: 1024 / √2 is about 724 on each axis instead of 1024.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right, Key.Up }, 724, 724)]
    [InlineData(new[] { Key.D, Key.S }, 724, -724)]
    [InlineData(new[] { Key.Left }, -1024, 0)]
    [InlineData(new Key[0], 0, 0)]
    public void Held_keys_without_a_drag_give_a_unit_direction_in_fixed_point(Key[] keys, int x, int y)
    {
        var stick = Stick<UIJoystick>();
        var state = scene.Input.State;
        foreach (var key in keys)
        {
            state = state.WithKey(key, true);
        }

        scene.Input.State = state;
        scene.Frames(2);

        Assert.Equal((x, y), (FScalar.FromFloat(stick.m_lastMoveDir.X).rawValue, FScalar.FromFloat(stick.m_lastMoveDir.Y).rawValue));
    }

    /// <summary>
    /// The second finger lands away from the first and lifts again. Neither event may raise or
    /// clear the press count, or the stick would let go while the first finger still holds it.
    /// </summary>
    [Fact]
    public void Lifting_one_of_two_fingers_keeps_the_stick_pressed_and_its_direction()
    {
        var stick = Stick<UIJoystick>();
        Down(Centre);
        Move(Centre + new Vector2(0, 40));
        scene.Input.State = scene.Input.State with { SecondTouchPosition = Centre + new Vector2(100, -100), SecondTouchDown = true };
        scene.Frames(1);
        scene.Input.State = scene.Input.State with { SecondTouchDown = false };
        scene.Frames(2);

        Assert.Equal((true, 1), (stick.mCurrPressed, stick.mPresseCount));
        Assert.Equal(Vector2.UnitY, stick.m_lastMoveDir);

        // Only lifting the first finger ends the press, which also clears the offset.
        Up();
        Assert.Equal((false, 0, Vector2.Zero), (stick.mCurrPressed, stick.mPresseCount, stick.mOffset));
    }

    /// <summary>
    /// The press is (340, 720) away from the centre. Each axis is limited to 180 on its own, so the
    /// base lands on the corner (180, 180) and not on the line towards the finger.
    /// </summary>
    [Fact]
    public void A_press_far_away_places_the_base_at_most_180_local_units_out_on_each_axis()
    {
        var stick = Stick<UIJoystick>();
        Down(new Vector2(700, 1500));

        var at = stick.JoystickObj!.Transform.LocalPosition;
        Assert.True(MathF.Abs(at.X - 180f) < 1e-3f && MathF.Abs(at.Y - 180f) < 1e-3f, $"base at {at}");
        Assert.Equal(new Vector3(1.33f), stick.JoystickObj.Transform.LocalScale);
        Assert.Equal(0.5f, stick.JoystickSpr!.Alpha, 0.01f);

        Up();
        // Release undoes all that the press changed: place, scale and, below, the thumb's opacity.
        Assert.Equal((Vector3.Zero, Vector3.One), (stick.JoystickObj.Transform.LocalPosition, stick.JoystickObj.Transform.LocalScale));
        Assert.Equal(0.25f, stick.JoystickSpr.Alpha, 0.01f);
    }

    /// <summary>
    /// The first press and release has no movement and must leave the base at the origin at normal
    /// scale, although the stick counts as pressed.
    /// </summary>
    [Fact]
    public void A_pro_stick_pressed_and_released_without_a_drag_never_moves_its_base_and_a_drag_brings_it()
    {
        var stick = Stick<UIJoystickPro>();
        Down(Centre + new Vector2(100, 50));
        var pressed = (stick.JoystickObj!.Transform.LocalPosition, stick.JoystickObj.Transform.LocalScale, stick.mCurrPressed);
        Up();
        var released = (stick.JoystickObj.Transform.LocalPosition, stick.mCurrPressed);

        Down(Centre + new Vector2(100, 50));
        Move(Centre + new Vector2(100, 150));

        Assert.Equal((Vector3.Zero, Vector3.One, true), pressed);
        Assert.Equal((Vector3.Zero, false), released);

        // The first drag step (25 pixels up) brings the base under the finger, pulled in by a tenth.
        var moved = stick.JoystickObj.Transform.LocalPosition;
        // After the first step the finger is at (100, 75) from the centre, and nine tenths of that
        // is (90, 67.5). The three later steps, up to (100, 150), leave the base where it is.
        Assert.True(Vector2.Distance(new Vector2(90, 67.5f), new Vector2(moved.X, moved.Y)) < 1e-3f, $"base at {moved}");
        Assert.Equal(new Vector3(1.33f), stick.JoystickObj.Transform.LocalScale);
    }

    /// <summary>
    /// The base, ring, thumb and arrow are all null here, so every step that would move them has to
    /// be skipped without stopping the direction from being worked out.
    /// </summary>
    [Fact]
    public void A_stick_without_parts_skips_their_steps_and_still_finds_its_direction()
    {
        var stick = Stick<UIJoystick>(withParts: false);
        Down(Centre);
        Move(Centre + new Vector2(-30, 0));

        Assert.Equal(-Vector2.UnitX, stick.m_lastMoveDir);
        Up();
        Assert.False(stick.mCurrPressed);
    }

    /// <summary>
    /// The object stays inactive until the collider, the stick and its parts are wired, so the
    /// stick starts with its fields set.
    /// </summary>
    private T Stick<T>(bool withParts = true)
        where T : UIJoystick, new()
    {
        var go = new GameObject("Joystick", scene.World, active: false);
        go.Transform.SetParent(scene.Root.Transform, false);
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = new Vector3(720, 1560, 0);
        var stick = go.AddComponent<T>();
        if (withParts)
        {
            var stickBase = new GameObject("Base", scene.World);
            stickBase.Transform.SetParent(go.Transform, false);
            stick.JoystickObj = stickBase;
            // The thumb's travel of 50 follows from this width of 200; changing it changes the
            // expected thumb positions.
            stick.JoystickBackground = scene.Box("Ring", stickBase.Transform, 0, 0, 200, 200);
            stick.JoystickSpr = scene.Box("Thumb", stickBase.Transform, 0, 0, 60, 60);
            stick.arrow = scene.Add<UIWidget>("Arrow", stickBase.Transform).Transform;
        }

        go.SetActive(true);

        // The UI collects its colliders after a frame; presses find the stick from the next one on.
        scene.Frames(1);
        return stick;
    }

    /// <summary>
    /// Sets position and press in one state change, so the press begins where the finger lands and
    /// not at its previous place.
    /// </summary>
    private void Down(Vector2 screen)
    {
        scene.Input.State = scene.Input.State with { PointerPosition = screen, PrimaryDown = true };
        scene.Frames(1);
    }

    // The finger moves in small steps so every step past the drag threshold reaches the stick.
    private void Move(Vector2 to)
    {
        var from = scene.Input.State.PointerPosition;
        for (int i = 1; i <= 4; i++)
        {
            // The last step has i / 4 = 1 and ends exactly on the target. The button state carries
            // over, so the move is a drag only after Down.
            scene.Input.State = scene.Input.State with { PointerPosition = Vector2.Lerp(from, to, i / 4f) };
            scene.Frames(1);
        }
    }

    /// <summary>
    /// The pointer keeps its last position; only the button changes.
    /// </summary>
    private void Up()
    {
        scene.Input.State = scene.Input.State with { PrimaryDown = false };
        scene.Frames(1);
    }
}
