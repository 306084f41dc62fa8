using System.Numerics;
using App.Headless;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Presentation;
using Client.Shell.States;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using yvLockstep;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The sample dungeon played in the client's window on a private virtual X display, on the App's own host, renderer
/// and input source with the local peers in the process: every button is clicked, the arrow keys are held and the
/// stick is dragged as X input events, and screenshots are read at the places the cameras project things to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DungeonWindowTests : IDisposable
{
    private const int RoadFrameLimit = 30_000;
    private const string EnterButton = "Enter";

    // Frames into a room before the stick is dragged: the fight window and the hero are up by then.
    private const int StickAfter = 30;

    // The stick's dead zone in raw direction units: below it an axis counts as not pressed.
    private const int DeadZone = 392;

    // A second of room frames: how long the hero may stand still with a key held before the keys step it aside.
    private const int SidestepFrames = 18;

    private AppWorld _world = new();
    private readonly VirtualDisplay? _display;
    private readonly HeadlessInputDriver _aim = new();
    private readonly Dictionary<nuint, bool> _held = [];
    private readonly Callback<int> _onSettled;
    private readonly List<string> _dragNotes = [];
    private readonly List<string> _hashes = [];
    private readonly Action<DigestRecord> _onSimulated;
    private XWindowControl? _x;
    private int _settled;
    private FVector2 _lastPlace;
    private int _stillSince;
    private int _sidestepUntil = int.MinValue;
    private bool _sidestepOther;
    private (long X, long Y) _sidestep;
    private int _sidesteps;

    public DungeonWindowTests()
    {
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }

        _onSettled = _ => _settled++;
        _onSimulated = record => _hashes.Add(new FrameHash(record.Frame, record.Digest).ToString());
    }

    public void Dispose()
    {
        Messenger<int>.RemoveListener(HeadlessRun.SettleDungeonEnteredEvent, _onSettled);
        WorldDigest.recorded -= _onSimulated;
        WorldDigest.Disable();
        _x?.Dispose();
        WallClock.SetSource(null);
        _world.Dispose();
        _display?.Dispose();
    }

    [WindowFact]
    public void The_dungeon_button_plays_three_rooms_by_keys_and_the_stick_to_a_settlement_whose_click_brings_back_the_hall_and_a_second_run()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        var window = BootToHall();

        WorldDigest.Enable();
        WorldDigest.recorded += _onSimulated;

        Click(AppWorld.ControlPath(HallState.DungeonWindow, EnterButton));
        var probe = new RoomWindowTests.RoomProbe(window, Path.Combine(_world.Paths.PersistentDataFolder, "room.png"));
        var rooms = new List<string>();
        var stickMoved = new List<string>();
        var keysMoved = false;
        var playing = 0;
        var notes = new List<string>();
        var hud = new HudSeen();
        Play(() => _settled == 1, "the settlement", () =>
        {
            if (RoomCtx.Room is { IsPlaying: true } room && RoomCtx.GameDL is { PlayerHero: not null } gameDL)
            {
                if (rooms.Count == 0 || rooms[^1] != room.Name)
                {
                    rooms.Add(room.Name);
                    playing = 0;
                }

                // Once a room, when the fight window is up: a drag on its stick in place of the keys.
                if (++playing == StickAfter)
                {
                    notes.Add($"{room.Name}: fight window {AppWorld.WindowOpen("UIFighting")}, sticks {World.Current?.Roots.SelectMany(r => r.GetComponentsInChildren<UIJoystick>()).Count()}, axis {_world.App!.Host.Input.GetAxis(Engine.Platform.InputState.HorizontalAxis)}/{_world.App.Host.Input.GetAxis(Engine.Platform.InputState.VerticalAxis)}, held {string.Join(",", _held.Where(h => h.Value).Select(h => h.Key))}, dir {gameDL.DirX}/{gameDL.DirY}");
                }

                if (playing == StickAfter && AppWorld.WindowOpen("UIFighting"))
                {
                    LetGo();
                    if (DragStick(gameDL))
                    {
                        stickMoved.Add(room.Name);
                    }
                }

                SteerByKeys(gameDL);
                keysMoved |= gameDL.DirX != FScalar.zero || gameDL.DirY != FScalar.zero;
                hud.Look(window, _world);
            }
            else
            {
                LetGo();
            }

            probe.Step();
        });
        LetGo();
        var simulated = _hashes.ToArray();
        Assert.True(simulated.Length > 1000, $"{simulated.Length} simulated frames");

        Assert.True(rooms.Count == 3, $"{string.Join(" / ", notes)}; rooms {string.Join(",", rooms)}; the stick moved the hero in {string.Join(",", stickMoved)}; keys moved it: {keysMoved}; drawn: {string.Join(",", probe.Drawn)}; sidesteps {_sidesteps}; {string.Join(" | ", _world.Lines(Engine.Diagnostics.LogLevel.Info).Where(l => l.Contains("Room", StringComparison.Ordinal)).TakeLast(6))}");
        Assert.True(rooms.SequenceEqual(stickMoved), $"the stick moved the hero in {string.Join(",", stickMoved)} of {string.Join(",", rooms)}: {string.Join("; ", _dragNotes)}");
        Assert.True(keysMoved, "the held arrow keys never reached the room's direction");
        Assert.Equal([], ((string[])["floor", "wall", "hero", "monster 1", "monster 2"]).Where(c => !probe.Drawn.Contains(c)));
        Assert.True(hud.LifeBar, "no monster's life bar was drawn where it stands");
        Assert.True(hud.DamageWord, "no damage number was drawn after a hit");
        Assert.True(hud.BossBar, "the boss bar was not drawn in the boss room");

        // The settlement shows and holds the run until its button is clicked.
        Play(() => AppWorld.WindowOpen(SettlementClick.Window), "the settlement window");
        Frames(30);
        var ok = AppWorld.ControlPath(SettlementClick.Window, SettlementClick.Button);
        Assert.True(ShowsWidget(Screenshot(), _world.App!.Host.World.Find(ok)!.GetComponent<UIWidget>()!), "the settlement's button is not drawn");
        Assert.Equal(GameStateType.Dungeon, _world.State);
        Click(ok);
        Play(() => _world.State == GameStateType.Hall && AppWorld.WindowOpen(HallState.MainWindow) && AppWorld.WindowOpen(HallState.DungeonWindow), "the hall's windows");
        Frames(5);
        var enter = AppWorld.ControlPath(HallState.DungeonWindow, EnterButton);
        Assert.True(ShowsWidget(Screenshot(), _world.App.Host.World.Find(enter)!.GetComponent<UIWidget>()!), "the dungeon button is not drawn back in the hall");

        Click(enter);
        Play(() => _world.State == GameStateType.DeterministicLockstep, "the second run's first room");

        // The window kept the first run's recording: played again without a window, it simulates the same frames.
        var kept = File.ReadAllBytes(Path.Combine(_world.Paths.PersistentDataFolder, App.Recording.RunRecorder.FileName));
        LetGo();
        _x!.Dispose();
        _x = null;
        _world.Dispose();
        using var headless = new AppWorld();
        var recording = Path.Combine(headless.Paths.PersistentDataFolder, "window.recording");
        File.WriteAllBytes(recording, kept);
        var replayed = Path.Combine(headless.Paths.PersistentDataFolder, "replayed.txt");
        var code = HeadlessCommand.Run(["--headless", "--hashes", replayed, "--replay", recording], headless.Paths.ContentFolder);
        Assert.True(code == HeadlessExitCode.Done, $"the replay exited {code}: " + string.Join(" | ", headless.Lines(Engine.Diagnostics.LogLevel.Error)));
        Assert.Equal(simulated, File.ReadAllLines(replayed));
    }

    // The hero dies at the first hit; the revive offer's buttons answer it by click, through the next local frame.
    [WindowTheory]
    [InlineData("Revive")]
    [InlineData("GiveUp")]
    public void With_a_one_hp_hero_the_revive_offer_shows_at_its_death_and_a_click_revives_it_or_gives_up_the_room_to_the_settlement(string answer)
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        _world.Dispose();
        _world = new AppWorld(new AppWorldOptions { FrailHero = true });
        BootToHall();
        var rooms = new HashSet<string>();
        Click(AppWorld.ControlPath(HallState.DungeonWindow, EnterButton));
        Play(() => AppWorld.WindowOpen("UIRevive") && RoomCtx.GameDL?.PlayerHero?.Life is { IsDead: true }, "the hero's death and the revive offer", () =>
        {
            if (RoomCtx.Room is { IsPlaying: true } room && RoomCtx.GameDL is { PlayerHero: not null } gameDL)
            {
                rooms.Add(room.Name);
                SteerByKeys(gameDL);
            }
        });
        LetGo();
        Frames(5);
        var button = AppWorld.ControlPath("UIRevive", answer);
        Assert.True(ShowsWidget(Screenshot(), _world.App!.Host.World.Find(button)!.GetComponent<UIWidget>()!), $"the revive offer's {answer} button is not drawn");

        Click(button);

        if (answer == "Revive")
        {
            Play(() => RoomCtx.GameDL?.PlayerHero?.Life is { IsDead: false }, "the hero alive again");
            Assert.Equal((0, false), (_settled, AppWorld.WindowOpen("UIRevive")));
        }
        else
        {
            Play(() => _settled == 1 && AppWorld.WindowOpen(SettlementClick.Window), "the given-up room's settlement");
            Assert.Single(rooms);
        }
    }

    // Signs in and enters the hall by X clicks, then checks that the keyboard reaches the client.
    private AppWindow BootToHall()
    {
        _world.AcceptPrivacy();
        var window = _world.OpenWindowWithItsOwnInput();
        _x = XWindowControl.OfCurrentWindow();
        _world.Press = Click;
        _world.BootTo(GameStateType.Hall);

        // The keyboard goes to the window under the pointer, or to the one given the focus.
        _x.Focus();
        _x.Key(XWindowControl.Keysym.Right, true);
        Frames(3);
        var heard = _world.App!.Host.Input.GetAxis(Engine.Platform.InputState.HorizontalAxis);
        _x.Key(XWindowControl.Keysym.Right, false);
        Frames(3);
        Assert.True(heard > 0, $"the held right arrow key did not reach the client's input: axis {heard}");
        WallClock.SetSource(() => HeadlessSettings.DefaultClockTicks);
        Messenger<int>.AddListener(HeadlessRun.SettleDungeonEnteredEvent, _onSettled);
        return window;
    }

    // The headless driver's aim, turned into the arrow keys nearest to it; the direction the room had stays as the
    // window's input wrote it.
    private void SteerByKeys(Client.Combat.LGameDL room)
    {
        var last = (room.DirX, room.DirY);
        _aim.Drive();
        var (x, y) = Sidestep(room, room.DirX.rawValue, room.DirY.rawValue);
        (room.DirX, room.DirY) = last;
        var changed = Hold(XWindowControl.Keysym.Right, x > DeadZone) | Hold(XWindowControl.Keysym.Left, x < -DeadZone)
            | Hold(XWindowControl.Keysym.Up, y > DeadZone) | Hold(XWindowControl.Keysym.Down, y < -DeadZone);
        if (changed)
        {
            AwaitKeys();
        }
    }

    // Four keys point only eight ways: a direction the dead zone squares off can push the hero flat against an
    // obstacle's side, where it stands for good, while the driver's own direction would have slid it round. When the
    // hero has stood still for a second of room frames with a key held, the keys hold a diagonal for a second, as a
    // player steps round a corner: first on the side the driver's direction leans to, then on the other.
    private (long X, long Y) Sidestep(Client.Combat.LGameDL room, long x, long y)
    {
        if (RoomCtx.Room is not { } played || room.PlayerHero?.transform is not { } hero)
        {
            return (x, y);
        }

        var frame = played.FrameCounter;
        if (hero.position != _lastPlace || frame < _stillSince)
        {
            _lastPlace = hero.position;
            _stillSince = frame;
        }
        else if (frame >= _sidestepUntil && frame - _stillSince >= SidestepFrames && _held.ContainsValue(true))
        {
            _sidestepUntil = frame + SidestepFrames;
            _stillSince = _sidestepUntil;
            _sidestep = Diagonal(x, y, leaning: !_sidestepOther);
            _sidestepOther = !_sidestepOther;
            _sidesteps++;
        }

        return frame < _sidestepUntil ? _sidestep : (x, y);
    }

    // The diagonal next to a direction's main axis, on the side its smaller part leans to (or the other side).
    private static (long X, long Y) Diagonal(long x, long y, bool leaning)
    {
        const long Full = 1024;
        if (Math.Abs(x) >= Math.Abs(y))
        {
            var side = (y >= 0) == leaning ? Full : -Full;
            return (x >= 0 ? Full : -Full, side);
        }

        var across = (x >= 0) == leaning ? Full : -Full;
        return (across, y >= 0 ? Full : -Full);
    }

    // The X server hands the keys over when it gets to them; on a loaded machine that can be frames later, so the
    // next frame waits (a bounded while) until the window's keyboard state is the one held.
    private void AwaitKeys()
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(1))
        {
            Raylib_cs.Raylib.PollInputEvents();
            if (_held.All(h => Raylib_cs.Raylib.IsKeyDown(NativeKey(h.Key)) == h.Value))
            {
                return;
            }

            Thread.Sleep(2);
        }
    }

    // The same for the mouse: its place (and the button, when given) as the window sees it.
    private static void AwaitPointer(int x, int y, bool? down = null)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(1))
        {
            Raylib_cs.Raylib.PollInputEvents();
            var at = Raylib_cs.Raylib.GetMousePosition();
            if (MathF.Abs(at.X - x) <= 1 && MathF.Abs(at.Y - y) <= 1 && (down is not { } pressed || Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) == pressed))
            {
                return;
            }

            Thread.Sleep(2);
        }
    }

    private static Raylib_cs.KeyboardKey NativeKey(nuint keysym) => keysym switch
    {
        XWindowControl.Keysym.Left => Raylib_cs.KeyboardKey.Left,
        XWindowControl.Keysym.Right => Raylib_cs.KeyboardKey.Right,
        XWindowControl.Keysym.Up => Raylib_cs.KeyboardKey.Up,
        _ => Raylib_cs.KeyboardKey.Down,
    };

    private bool Hold(nuint key, bool down)
    {
        if (_held.GetValueOrDefault(key) == down)
        {
            return false;
        }

        _x!.Key(key, down);
        _held[key] = down;
        return true;
    }

    private void LetGo()
    {
        if (_held.Keys.ToArray().Count(key => Hold(key, false)) > 0)
        {
            AwaitKeys();
        }
    }

    // Presses the stick's thumb and drags it left with the mouse: the room's direction points left while it is held.
    private bool DragStick(Client.Combat.LGameDL room)
    {
        var thumb = Pixel(AppWorld.ControlPath("UIFighting", "Joystick/Base/Thumb"));
        _x!.MovePointer(thumb.X, thumb.Y);
        AwaitPointer(thumb.X, thumb.Y);
        Frames(1);
        _x.Button(true);
        AwaitPointer(thumb.X, thumb.Y, down: true);
        Frames(1);
        for (var i = 1; i <= 6; i++)
        {
            _x.MovePointer(thumb.X - (12 * i), thumb.Y);
            AwaitPointer(thumb.X - (12 * i), thumb.Y, down: true);
            Frames(1);
        }

        Frames(4);
        var left = room.DirX.ToFloat() < -0.9f && MathF.Abs(room.DirY.ToFloat()) < 0.1f;
        _dragNotes.Add($"drag from {thumb} gave {room.DirX}/{room.DirY}");
        _x.Button(false);
        AwaitPointer(thumb.X - 72, thumb.Y, down: false);
        Frames(2);
        return left;
    }

    private void Click(string path)
    {
        var at = Pixel(path);
        _x!.MovePointer(at.X, at.Y);
        AwaitPointer(at.X, at.Y);
        Frames(1);
        _x.Button(true);
        AwaitPointer(at.X, at.Y, down: true);
        Frames(2);
        _x.Button(false);
        AwaitPointer(at.X, at.Y, down: false);
        Frames(2);
    }

    // The window's pixel, from its top-left, at the centre of a control.
    private (int X, int Y) Pixel(string path)
    {
        var screen = _world.Driver().ScreenOf(path);
        var size = _world.App!.Host.Screen;
        return ((int)screen.X, size.Height - 1 - (int)screen.Y);
    }

    private void Play(Func<bool> until, string what, Action? everyFrame = null)
    {
        for (var frame = 0; !until(); frame++)
        {
            Assert.True(frame < RoadFrameLimit, $"the client did not reach {what} within {RoadFrameLimit} frames; now in {_world.State}");
            everyFrame?.Invoke();
            Frames(1);
        }
    }

    private void Frames(int count)
    {
        var clock = _world.Clock;
        for (var i = 0; i < count; i++)
        {
            clock.RunFrames(1);
            Thread.Yield();
        }
    }

    private Image Screenshot()
    {
        var path = Path.Combine(_world.Paths.PersistentDataFolder, "window.png");
        Screenshots.SaveNextFrame(_world.Window!.Renderer, path);
        Frames(1);
        return Image.DecodePng(File.ReadAllBytes(path));
    }

    // A widget shows when a pixel near its centre has its colour.
    internal static bool ShowsWidget(Image shot, UIWidget widget)
    {
        var corners = widget.WorldCorners;
        var centre = (corners[0] + corners[2]) / 2;
        var screen = Client.Ui.UIManager.Instance.UICamera!.WorldToScreenPoint(centre);
        for (var dx = -2; dx <= 2; dx++)
        {
            for (var dy = -2; dy <= 2; dy++)
            {
                var (x, y) = ((int)screen.X + dx, shot.Height - 1 - (int)screen.Y + dy);
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Close(widget.Color, shot.GetPixel(x, y)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Close(EngineColor expected, EngineColor actual) =>
        Math.Abs(expected.R - actual.R) <= 40 && Math.Abs(expected.G - actual.G) <= 40 && Math.Abs(expected.B - actual.B) <= 40;

    /// <summary>Takes a screenshot now and then while a room plays and looks for the heads-up bars and words at their widgets.</summary>
    private sealed class HudSeen
    {
        private int _frame;

        public bool LifeBar { get; private set; }

        public bool DamageWord { get; private set; }

        public bool BossBar { get; private set; }

        public void Look(AppWindow window, AppWorld world)
        {
            if (++_frame % 20 != 0 || (LifeBar && DamageWord && BossBar))
            {
                return;
            }

            var bars = LifeBar ? [] : Live<LifeBarItem>().Where(b => b is not BossLifeItem && b.spFront is { GameObject.ActiveInHierarchy: true }).ToArray();
            var words = DamageWord ? [] : Live<JumpWordItem>().Where(w => w.Label is { GameObject.ActiveInHierarchy: true }).ToArray();
            var boss = BossBar ? [] : Live<BossLifeItem>().Where(b => b.spFront is { GameObject.ActiveInHierarchy: true }).ToArray();
            if (bars.Length + words.Length + boss.Length == 0)
            {
                return;
            }

            var path = Path.Combine(world.Paths.PersistentDataFolder, "hud.png");
            Screenshots.SaveNextFrame(window.Renderer, path);
            world.Clock.RunFrames(1);
            var shot = Image.DecodePng(File.ReadAllBytes(path));
            LifeBar |= bars.Any(b => b.spFront is { IsDestroyed: false } front && ShowsWidget(shot, front));
            DamageWord |= words.Any(w => w.Label is { IsDestroyed: false } label && ShowsWidget(shot, label));
            BossBar |= boss.Any(b => b.spFront is { IsDestroyed: false } front && ShowsWidget(shot, front));
        }

        private static IEnumerable<T> Live<T>()
            where T : Component =>
            (World.Current?.Roots ?? []).Where(r => r.ActiveInHierarchy).SelectMany(r => r.GetComponentsInChildren<T>());
    }
}
