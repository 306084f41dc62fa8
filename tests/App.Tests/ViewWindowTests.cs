/*
 * Builds a one-mover room by hand inside the booted App and checks input, movement, camera and
 * drawing together. Key or stick input ends up as the room's direction, StepOnDirection copies
 * that into the logic mover and steps it, and the view's transform and the camera are then read
 * back. Positions are compared as numbers, while screenshots confirm that the body and the thumb
 * are really drawn where those numbers say. State advances only when the clock runs frames, so
 * each input change is followed by a RunFrames before anything is measured.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Shell.Boot;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using yvLockstep;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// A small room in the client's window on a private virtual X display: a logic mover shown by its movement view on
/// a placeholder model, the camera rig following it and a stick on the UI, moved by injected keys and a mouse drag.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ViewWindowTests : IDisposable
{
    private static readonly EngineColor Body = EngineColor.Parse("#E03030");
    private static readonly EngineColor ThumbColour = EngineColor.Parse("#30E030");

    private readonly AppWorld _world = new();
    /// <summary>
    /// Stays null when no virtual display is available; the test then fails with the reason instead
    /// of the constructor throwing.
    /// </summary>
    private readonly VirtualDisplay? _display;

    public ViewWindowTests()
    {
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    public void Dispose()
    {
        // The current dungeon is a static-reachable reference to this test's room, so it is
        // cleared first; nothing happens if no GameClientDL exists.
        GameClientDL.InstanceOrNone?.CurrentDungeon = null;
        // The world goes before the display, because its window is open on that display.
        _world.Dispose();
        _display?.Dispose();
    }

    [WindowFact]
    public void Keys_and_a_drag_on_the_stick_move_the_placeholder_the_camera_follows_and_the_thumb_shows_under_the_finger()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        var window = _world.OpenWindow();
        _world.Clock.RunFrames(3);
        var app = window.App;
        // The loading window and the updater are switched off so that they do not cover the room
        // and the stick in the screenshots.
        app.Boot.GameObject.GetComponentInChildren<UILoading>()!.GameObject.SetActive(false);
        app.Boot.Updater?.GameObject.SetActive(false);
        var (movement, view) = TestRoom(app.Host.World);
        var stick = Stick(app.Boot.UIRoot!, out var thumb);
        _world.Clock.RunFrames(2);
        var start = view.Transform.Position;

        _world.Input.State = _world.Input.State.WithKey(Key.Right, true).WithKey(Key.Up, true);
        _world.Clock.RunFrames(20);
        // Both keys go up together, and the six frames after it let the view and the camera come
        // to rest before they are compared.
        _world.Input.State = _world.Input.State.WithKey(Key.Right, false).WithKey(Key.Up, false);
        _world.Clock.RunFrames(6);
        var diagonal = view.Transform.Position - start;
        var followed = CameraProxy.Instance!.Transform.Position;
        var centre = Screenshot().GetPixel(window.Window.Width / 2, window.Window.Height / 2);

        // Right and up held equally long must give equal X and Y, so a difference of 0.01 or more
        // means one axis was favoured.
        Assert.True(diagonal.X > 1 && MathF.Abs(diagonal.X - diagonal.Y) < 0.01f, $"moved by {diagonal}");
        Assert.Equal(new Vector2(view.Transform.Position.X, view.Transform.Position.Y), new Vector2(followed.X, followed.Y));
        Assert.True(Close(Body, centre), $"the followed placeholder is not at the window's centre: {centre}");

        var camera = app.Boot.UICamera!;
        var press = Screen(camera, thumb.Transform.Position);
        var beforeDrag = view.Transform.Position;
        // The press gets a frame of its own on the thumb before the pointer moves, so the drag
        // begins there.
        _world.Input.State = _world.Input.State with { PointerPosition = press, PrimaryDown = true };
        _world.Clock.RunFrames(1);
        for (int i = 1; i <= 6; i++)
        {
            // Each offset counts from the press point, so the pointer goes 20 pixels left per
            // frame and ends 120 pixels away.
            _world.Input.State = _world.Input.State with { PointerPosition = press + new Vector2(-20 * i, 0) };
            _world.Clock.RunFrames(1);
        }

        // The pointer stays down and still, so the mover keeps walking on the held direction.
        _world.Clock.RunFrames(10);
        var thumbAt = Screen(camera, thumb.Transform.Position);
        var baseAt = Screen(camera, stick.JoystickObj!.Transform.Position);
        var shot = Screenshot();
        // Screen Y grows upwards but image rows count from the top: in a 720-row image, Y 200 is
        // row 519.
        var probed = shot.GetPixel((int)thumbAt.X, shot.Height - 1 - (int)thumbAt.Y);
        _world.Input.State = _world.Input.State with { PrimaryDown = false };
        _world.Clock.RunFrames(2);
        var dragged = view.Transform.Position - beforeDrag;

        // The thumb stands on the rim, 50 units of the grown base (1.33) left of the base's centre.
        var expected = baseAt + new Vector2(-50 * 1.33f / camera.Zoom, 0);
        // Dividing by the zoom turns UI units into pixels: at zoom 2 the 66.5 units would be 33.25
        // pixels.
        Assert.True(Vector2.Distance(expected, thumbAt) < 2, $"thumb at {thumbAt}, expected at {expected}");
        // The pressed thumb is half transparent, so its green shows blended with what lies under it.
        Assert.True(probed.G - Math.Max(probed.R, probed.B) >= 60, $"the thumb is not drawn at {thumbAt}: {probed}");
        Assert.True(dragged.X < -1 && MathF.Abs(dragged.Y) < 0.01f, $"moved by {dragged} after a drag to the left");
        // StepOnDirection copies the room's direction every frame, so zero here shows that letting
        // go of the stick cleared it.
        Assert.Equal(FVector2.zero, movement.Dir);
    }

    private static (LMovement Movement, GameObject View) TestRoom(World world)
    {
        // An instance already present is reused, so there is only one to hold the current dungeon.
        if (GameClientDL.InstanceOrNone is null)
        {
            new GameObject("GameClientDL", world).AddComponent<GameClientDL>();
        }

        var dungeon = new Client.Dungeon.Run.Dungeon();
        var room = dungeon.AddRoom<DungeonRoom>("room", new DungeonFSMState(), new DungeonRoomSetting())!;
        room.Init();
        room.RoomBlackboard!.MapSize = new FVector2(FScalar.FromInt32(200), FScalar.FromInt32(200));
        dungeon.CurrentRoom = room;
        GameClientDL.Instance.CurrentDungeon = dungeon;
        room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
        var logic = new LGameObject("mover");
        // (50, 50) lies inside the 200 by 200 map, with room to walk right and up and then left.
        logic.transform!.position = new FVector2(FScalar.FromInt32(50), FScalar.FromInt32(50));
        var view = new GameObject("mover", world);
        view.AddComponent<PlaceholderModel>().Color = Body;
        var movement = EntityHelper.AddMovement(logic, view);
        movement.Speed = FScalar.FromInt32(4);
        view.AddComponent<StepOnDirection>().Movement = movement;
        CameraProxy.Instance!.SetTarget(view);
        return (movement, view);
    }

    private static UIJoystick Stick(Transform uiRoot, out UITexture thumb)
    {
        // Created inactive and switched on only after the joystick has its base, ring and thumb,
        // so it never runs with those unset.
        var go = new GameObject("Stick", uiRoot.GameObject.World, active: false);
        go.Transform.SetParent(uiRoot, false);
        go.Transform.LocalPosition = new Vector3(-200, -500, 0);
        go.AddComponent<UIPanel>();
        go.AddComponent<BoxCollider>().Size = new Vector3(300, 300, 0);
        var stick = go.AddComponent<UIJoystick>();
        var stickBase = new GameObject("Base", go.World);
        stickBase.Transform.SetParent(go.Transform, false);
        var ring = Square("Ring", stickBase.Transform, 200, new EngineColor(255, 255, 255, 60), 1);
        // Depth 2 against the ring's 1 draws the thumb on top, which the pixel probe relies on.
        thumb = Square("Thumb", stickBase.Transform, 60, ThumbColour, 2);
        (stick.JoystickObj, stick.JoystickBackground, stick.JoystickSpr) = (stickBase, ring, thumb);
        go.SetActive(true);
        return stick;
    }

    private static UITexture Square(string name, Transform parent, int size, EngineColor colour, int depth)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        var texture = new Texture(name, 4, 4);
        // Plain white, so the widget's colour alone decides what is drawn.
        texture.Fill(0, 0, 4, 4, EngineColor.White);
        texture.Apply();
        var widget = go.AddComponent<UITexture>();
        (widget.MainTexture, widget.Width, widget.Height, widget.Color, widget.Depth) = (texture, size, size, colour, depth);
        return widget;
    }

    private static Vector2 Screen(UICamera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private Image Screenshot()
    {
        var path = Path.Combine(_world.Paths.PersistentDataFolder, "room.png");
        // This only asks for the capture; the file exists after the next frame has run, so the
        // frame must come before the read. Each screenshot therefore also moves the world on by
        // one frame, and a later one overwrites the same file.
        Screenshots.SaveNextFrame(_world.Window!.Renderer, path);
        _world.Clock.RunFrames(1);
        return Image.DecodePng(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Compares each channel with a tolerance of 40 and ignores alpha: for Body, red may be 184 to
    /// 255, green and blue 8 to 88.
    /// </summary>
    private static bool Close(EngineColor expected, EngineColor actual) =>
        Math.Abs(expected.R - actual.R) <= 40 && Math.Abs(expected.G - actual.G) <= 40 && Math.Abs(expected.B - actual.B) <= 40;

    /// <summary>Stands in for the room's logic tick: each frame after the stick wrote it, the mover steps along the room's direction.</summary>
    private sealed class StepOnDirection : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent; while it is null, LateUpdate does nothing.
        /// </summary>
        public LMovement? Movement;

        protected override void LateUpdate()
        {
            if (Movement?.transform is { } logic && RoomCtx.GameDL is { } room)
            {
                // Dir is written before StepMove and also when it is zero, so the mover stops in
                // the frame that sees the input end.
                Movement.Dir = new FVector2(room.DirX, room.DirY);
                logic.position = Movement.StepMove(Movement.Dir, logic.position);
            }
        }
    }
}
