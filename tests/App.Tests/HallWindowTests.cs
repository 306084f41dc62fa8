/*
 * Plays one long scene in a real window: sign in by a click, walk the hall by key and stick, then
 * answer a message box. XInput sends the input through the X server, while a ManualClock advances
 * the client only when the test runs frames, so input and waiting alternate. Checks join the
 * client's own state, such as positions and active buttons, with pixels read from saved
 * screenshots at projected points. The virtual display must exist before the window opens and
 * outlive it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Presentation;
using Client.Shell.Boot;
using Client.Shell.States;
using Client.Ui;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The hall in the client's desktop window on a private virtual X display, with the App's own window input: the
/// login button clicked, the right arrow key held, the stick dragged and a message box's button clicked by X input events from the server's test
/// extension, and what the window shows read back by pixel probes at the places the main camera projects to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HallWindowTests : IDisposable
{
    /// <summary>
    /// Upper bound for one RunUntil wait, not for the whole test.
    /// </summary>
    private const int FrameLimit = 3000;
    private const uint RightArrowKeySym = 0xff53;
    /// <summary>
    /// Ties the listener to the box: the same key goes to AddMessageBoxListener and to
    /// ShowMessageBox.
    /// </summary>
    private const string BoxAnswer = "HallWindow_Box";

    /// <summary>
    /// Expected colours of the probed bodies and the button face, matched through Close with a
    /// tolerance rather than exactly.
    /// </summary>
    private static readonly EngineColor AvatarBody = EngineColor.Parse("#3070E0");
    private static readonly EngineColor NpcBody = EngineColor.Parse("#C04080");
    private static readonly EngineColor PetBody = EngineColor.Parse("#E08030");
    private static readonly EngineColor OkFace = EngineColor.Parse("#3070B0");

    private readonly AppWorld _world = new();
    private readonly VirtualDisplay? _display;
    private AppWindow? _window;

    public HallWindowTests()
    {
        // Without a display the constructor leaves the field null instead of throwing; the test
        // itself then fails with the reason.
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    public void Dispose()
    {
        // The window goes first, while its display and the world's folders are still there; the
        // display goes last.
        _window?.Dispose();
        _world.Dispose();
        _display?.Dispose();
    }

    [WindowFact]
    public void In_the_window_the_hall_shows_its_actors_and_the_arrow_key_and_a_stick_drag_walk_the_avatar_into_the_npc_area_and_a_click_answers_a_message_box()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        _world.AcceptPrivacy();
        _window = AppWindow.Open(_world.Paths);
        // No frame passes unless the test asks for it, so every wait below has to run frames
        // itself.
        var clock = new ManualClock(_window.App.Host);
        using var x = new XInput();
        var ui = _window.App.Boot.UICamera!;

        RunUntil(clock, () => State == GameStateType.Login && AppWorld.WindowOpen("UILogin"), "the login window");
        clock.RunFrames(2);
        x.Click(Pixel(ui, AppWorld.ControlPath("UILogin", "Start")), () => clock.RunFrames(3));
        HallWorldSight hall = default;
        // The actors' models arrive over several frames, and a loading screen would cover the
        // pixels probed later, so both are waited for.
        RunUntil(clock, () => HallWorldSight.TryFind(_window.App.Host.World, out hall) && !LoadingScreenShown, "the hall with its actors");
        clock.RunFrames(3);

        var button = hall.Npc.npcUI!.InteractiveButton!;
        var camera = CameraProxy.Instance!.Transform;
        // The key stays down over the frames that follow, until the matching release.
        x.Key(RightArrowKeySym, true);
        RunUntil(clock, () =>
        {
            // Checked before every frame of the walk, so a camera that leaves this range even
            // briefly fails the test.
            Assert.InRange(camera.Position.X, 3.6f, 20.4f);
            return hall.Avatar.Transform.Position.X >= 17f;
        }, "the avatar beside the NPC");
        x.Key(RightArrowKeySym, false);
        // Lets the walk end after the release, so that the avatar and the camera rest before the
        // picture is taken.
        clock.RunFrames(30);

        // Beside the NPC the camera shows the avatar, the NPC, the second player's square walk and the pet behind.
        var shot = Screenshot(clock);
        AssertDrawn(shot, hall.Avatar.model!.Transform, AvatarBody, "the avatar");
        AssertDrawn(shot, hall.Other.model!.Transform, AvatarBody, "the second player's avatar");
        AssertDrawn(shot, hall.Npc.model!.Transform, NpcBody, "the NPC");
        AssertDrawn(shot, hall.Pet.Transform, PetBody, "the walking follower");
        Assert.True(button.ActiveInHierarchy, "the NPC's interaction button is not shown in its area");
        // The camera sits at the avatar's X, to three decimals.
        Assert.Equal(hall.Avatar.Transform.Position.X, camera.Position.X, 3);
        AssertNameOver(shot, ui, hall.Avatar);

        // A drag to the left on the stick walks the avatar back out of the area.
        var stick = Pixel(ui, AppWorld.ControlPath(HallState.MainWindow, "Joystick"));
        var before = hall.Avatar.Transform.Position.X;
        // Six steps of 10 pixels reach 60 to the left. The button then stays pressed while hold
        // runs frames until the avatar is below 14, because releasing the stick earlier would end
        // the walk.
        x.Drag(stick, new Vector2(-60, 0), steps: 6, () => clock.RunFrames(2), hold: () => RunUntil(clock, () => hall.Avatar.Transform.Position.X < 14f, "the avatar out of the NPC's area"));
        clock.RunFrames(3);

        Assert.True(hall.Avatar.Transform.Position.X < before - 3, $"the drag moved the avatar from {before} to {hall.Avatar.Transform.Position.X}");
        // The drag has no vertical part, so Y must still be 8, to two decimals.
        Assert.Equal(8f, hall.Avatar.Transform.Position.Y, 2);
        Assert.False(button.ActiveInHierarchy, "the NPC's interaction button stays after the avatar left its area");

        // A box shown in the hall is answered by a click on its OK button, drawn where the UI camera places it.
        var answers = new List<bool>();
        // Held in a variable so that the finally block removes the same delegate that was added.
        Callback<bool> answer = answers.Add;
        UIManager.AddMessageBoxListener(BoxAnswer, answer);
        try
        {
            UIManager.ShowMessageBox("Leave the hall?", BoxAnswer, 2, "OK", "Cancel", "Hall");
            clock.RunFrames(3);
            var ok = _window.App.Host.World.Find(AppWorld.ControlPath("UIMsgBox", "Ok"))!.Transform;
            // Probed 80 units left of the button's centre, because the label's letters would hide
            // the face colour in the middle.
            AssertUiDrawn(Screenshot(clock), ui, ok, new Vector3(-80, 0, 0), OkFace, "the box's OK button");
            x.Click(Pixel(ui, AppWorld.ControlPath("UIMsgBox", "Ok")), () => clock.RunFrames(3));

            // Exactly one answer, so a click delivered twice fails too.
            Assert.Equal([true], answers);
        }
        finally
        {
            UIManager.RemoveMessageBoxListener(BoxAnswer, answer);
        }
    }

    /// <summary>
    /// Null until the state machine has a current state; comparisons with a state are then simply
    /// false and the waits go on.
    /// </summary>
    private static GameStateType? State => GameFSM.Instance?.CurrentState?.StateType;

    /// <summary>
    /// False both when no loading screen is found and when the one found is inactive.
    /// </summary>
    private bool LoadingScreenShown => _window!.App.Boot.GameObject.GetComponentInChildren<UILoading>() is { GameObject.ActiveInHierarchy: true };

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. It may
    /// therefore be called many times and has to be cheap to repeat.
    /// </summary>
    private static void RunUntil(ManualClock clock, Func<bool> condition, string what)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= FrameLimit)
            {
                throw new TimeoutException($"the window did not reach {what} within {FrameLimit} frames; now in {State}");
            }

            clock.RunFrames(1);
            // Gives other threads a moment between frames; otherwise the limit could be used up
            // before their work is done.
            Thread.Sleep(1);
        }
    }

    // A control's centre in window pixels from the top-left, where X events place the pointer.
    private static Vector2 Pixel(UICamera camera, string path)
    {
        var node = Host.Current!.World.Find(path) ?? throw new InvalidOperationException($"no control at {path}");
        var screen = camera.WorldToScreenPoint(node.Transform.Position);
        // Screen points count Y from the bottom and the pointer from the top: at a height of 720,
        // a Y of 700 becomes 20.
        return new Vector2(screen.X, Host.Current.Screen.Height - screen.Y);
    }

    private static void AssertDrawn(Image shot, Transform body, EngineColor colour, string what)
    {
        // Aims half a unit above the actor's position, at its body rather than its base.
        var screen = Camera.Main!.WorldToScreenPoint(body.Position + new Vector3(0, 0.5f, 0));
        // Image rows run from the top and start at 0, hence the extra 1: in an image 720 high, Y 0
        // is row 719.
        var probed = shot.GetPixel((int)screen.X, shot.Height - 1 - (int)screen.Y);
        Assert.True(Close(colour, probed), $"{what} is not drawn at its projected place {screen}: the window shows {probed}");
    }

    // A point of a control's face, given in the control's own units from its centre, clear of its label.
    private static void AssertUiDrawn(Image shot, UICamera ui, Transform control, Vector3 offset, EngineColor colour, string what)
    {
        // The control's matrix carries the offset into the world, so its scale and rotation apply
        // to it.
        var screen = ui.WorldToScreenPoint(Vector3.Transform(offset, control.LocalToWorld));
        var probed = shot.GetPixel((int)screen.X, shot.Height - 1 - (int)screen.Y);
        Assert.True(Close(colour, probed), $"{what} is not drawn at {screen}: the window shows {probed}");
    }

    // The name plate's label lies above the avatar's head, and some of its letters' white shows around its centre.
    private static void AssertNameOver(Image shot, UICamera ui, RPGPlayer avatar)
    {
        // Single makes a missing or a second plate for this avatar fail here.
        var plate = All<RpgNpcUI>(avatar.World).Single(p => p.Target == avatar.GameObject);
        var label = ui.WorldToScreenPoint(plate.lbName!.Transform.Position);
        var head = Camera.Main!.WorldToScreenPoint(avatar.Transform.Position + new Vector3(0, 1.2f, 0));
        // At most two pixels apart sideways, and higher up, since screen Y grows upwards.
        Assert.True(MathF.Abs(label.X - head.X) < 2 && label.Y > head.Y, $"the name at {label} is not over the head at {head}");
        var white = 0;
        // Scans 61 by 17 pixels around the label's centre. Letters cover only part of that, so the
        // check asks for more than 5 near-white pixels instead of one at a fixed point.
        for (var dx = -30; dx <= 30; dx++)
        {
            for (var dy = -8; dy <= 8; dy++)
            {
                white += Close(EngineColor.White, shot.GetPixel((int)label.X + dx, shot.Height - 1 - ((int)label.Y + dy))) ? 1 : 0;
            }
        }

        Assert.True(white > 5, $"no letters of the name are drawn at {label}");
    }

    /// <summary>
    /// Searches below the active roots only, so actors under a switched-off root are not found.
    /// </summary>
    private static IEnumerable<T> All<T>(World world)
        where T : Component => world.Roots.Where(r => r.ActiveInHierarchy).SelectMany(r => r.GetComponentsInChildren<T>());

    private Image Screenshot(ManualClock clock)
    {
        var path = Path.Combine(_world.Paths.PersistentDataFolder, "hall.png");
        // Only asks for the picture; the frame run next produces the file, so reading it before
        // that frame would find no new shot.
        Screenshots.SaveNextFrame(_window!.Renderer, path);
        clock.RunFrames(1);
        return Image.DecodePng(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Allows a difference of 40 in each channel, inclusive. #3070B0 and #3070E0 differ by 48 in
    /// blue, so one does not pass for the other.
    /// </summary>
    private static bool Close(EngineColor expected, EngineColor actual) =>
        Math.Abs(expected.R - actual.R) <= 40 && Math.Abs(expected.G - actual.G) <= 40 && Math.Abs(expected.B - actual.B) <= 40;

    /// <summary>The hall's actors once their models have arrived.</summary>
    private readonly record struct HallWorldSight(RPGPlayer Avatar, RPGPlayer Other, RpgNpc Npc, BigWorldNavMeshAgentFollow Pet)
    {
        public static bool TryFind(World world, out HallWorldSight sight)
        {
            var me = Client.Player.Player.me.RoleId;
            // A player whose model has not arrived is left out, which keeps the caller waiting.
            var avatars = HallWindowTests.All<RPGPlayer>(world).Where(p => p.model is not null).ToList();
            var mine = avatars.FirstOrDefault(p => p.data?.RoleId == me);
            var other = avatars.FirstOrDefault(p => p.data?.RoleId != me);
            var npc = HallWindowTests.All<RpgNpc>(world).FirstOrDefault(n => n.model is not null && n.npcUI is not null);
            var pet = HallWindowTests.All<BigWorldNavMeshAgentFollow>(world).FirstOrDefault();
            // All four actors or none: if one is missing the sight is default, and its null Avatar
            // makes the result false.
            sight = mine is null || other is null || npc is null || pet is null ? default : new HallWorldSight(mine, other, npc, pet);
            // The main window must be open as well, so the sight can be filled while the result is
            // still false.
            return sight.Avatar is not null && AppWorld.WindowOpen(HallState.MainWindow);
        }

    }

    /// <summary>
    /// Keys, clicks and drags as a person's keyboard and mouse would give them, through the X server's test extension
    /// on a connection of its own; between the steps the caller runs the client's frames, so its window input reads
    /// each state at least once.
    /// </summary>
    private sealed class XInput : IDisposable
    {
        private const string X11 = "libX11.so.6";
        private const string XTest = "libXtst.so.6";

        /// <summary>
        /// A null name makes Xlib take the display from the DISPLAY environment variable. The
        /// initialiser runs before the constructor's body, which checks the result.
        /// </summary>
        private readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);

        public XInput()
        {
            if (_display == IntPtr.Zero)
            {
                throw new InvalidOperationException("the X display cannot be opened");
            }
        }

        public void Key(uint keySym, bool down)
        {
            // The test extension takes keycodes, which depend on the server's keyboard map, so the
            // keysym is translated first.
            var code = XKeysymToKeycode(_display, (nuint)keySym);
            Check(XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0));
            // Xlib buffers requests; without the flush the event might not reach the server before
            // the next frames run.
            XFlush(_display);
        }

        public void Click(Vector2 at, Action frames)
        {
            // The pointer moves first and gets its frames, so that the press lands on the control.
            MoveTo(at);
            frames();
            Button(true);
            frames();
            Button(false);
            frames();
        }

        public void Drag(Vector2 from, Vector2 by, int steps, Action frames, Action hold)
        {
            MoveTo(from);
            frames();
            Button(true);
            frames();
            for (var i = 1; i <= steps; i++)
            {
                // Computed from the start point, not added up, so the last step lands on the full
                // offset: for -60 in 6 steps, -10, -20 and so on to -60.
                MoveTo(from + (by * i / steps));
                frames();
            }

            hold();
            Button(false);
            frames();
        }

        public void Dispose() => XCloseDisplay(_display);

        private void MoveTo(Vector2 windowPixel)
        {
            // Motion events use the coordinates of the whole screen, so the window's origin is
            // added: with the window at (100, 50), pixel (20, 30) becomes (120, 80).
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            Check(XTestFakeMotionEvent(_display, -1, (int)(origin.X + windowPixel.X), (int)(origin.Y + windowPixel.Y), 0));
            XFlush(_display);
        }

        private void Button(bool down)
        {
            // Button 1 is the primary mouse button.
            Check(XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0));
            XFlush(_display);
        }

        /// <summary>
        /// The XTest calls return zero on failure; throwing here names the cause, where the test
        /// would otherwise only time out later.
        /// </summary>
        private static void Check(int result)
        {
            if (result == 0)
            {
                throw new InvalidOperationException("the X server takes no test input (XTEST)");
            }
        }

        [DllImport(X11)]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport(X11)]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport(X11)]
        private static extern int XFlush(IntPtr display);

        [DllImport(X11)]
        private static extern byte XKeysymToKeycode(IntPtr display, nuint keySym);

        /// <summary>
        /// The native Bool is passed as an int and the unsigned long delay as nuint; a delay of 0
        /// sends the event at once.
        /// </summary>
        [DllImport(XTest)]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keyCode, int isPress, nuint delay);

        [DllImport(XTest)]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

        [DllImport(XTest)]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    }
}
