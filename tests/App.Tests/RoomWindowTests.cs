/*
 * Plays the default dungeon in a window and judges the picture by its pixels. Before each frame
 * the input driver acts and then RoomProbe.Step runs, which asks for a screenshot while something
 * is still unproved and reads it back on a later frame. Read compares the shot with the scene as
 * it stands at that moment, projected through Camera.Main, and updates the tallies that the test
 * asserts on after the run. World y runs up while image rows run down, so projected points are
 * flipped before a pixel is read.
 */
using System.Numerics;
using Client.Core.Session;
using Client.Presentation;
using Client.Shell.Boot;
using App.Headless;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Rendering;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The sample dungeon played in the client's window on a private virtual X display: screenshots taken while it plays
/// show the room and its actors in their placeholder colours where the main camera projects them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RoomWindowTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly VirtualDisplay? _display;

    public RoomWindowTests()
    {
        // When a reason is given here no display is started and _display stays null; the test body
        // then fails with that reason.
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    public void Dispose()
    {
        // The switch is static and outlives this test, so it is put back on for whatever runs next
        // in the process.
        Views.Enabled = true;
        // The world goes before the display, because its window stands on that display.
        _world.Dispose();
        _display?.Dispose();
    }

    [WindowFact]
    public void The_renderer_draws_the_room_and_its_actors_where_the_camera_projects_them_and_the_camera_follows_the_hero()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        _world.AcceptPrivacy();
        var window = _world.OpenWindow();
        _world.BootTo(GameStateType.Hall);
        var probe = new RoomProbe(window, Path.Combine(_world.Paths.PersistentDataFolder, "room.png"));
        var driver = new HeadlessInputDriver();
        // The driver goes first, so the probe looks at the scene after this frame's input has been
        // given. The run is disposed before the tallies are read.
        using (var run = new HeadlessRun(window.App, new HeadlessSettings()) { FrameLimit = 9000, BeforeFrame = () => { driver.Drive(); probe.Step(); } })
        {
            run.Play(HeadlessSettings.DefaultDungeonId);
        }

        // Comparing with an empty list, rather than testing a flag, makes a failure print the
        // categories that were not seen.
        Assert.Equal([], RoomProbe.Categories.Where(c => !probe.Drawn.Contains(c)));
        Assert.True(probe.RegionGone, "a triggered region's disc should be gone from the next shot");
        Assert.True(probe.Faded, "a dissolving monster should fade between two shots; " + probe.FadeMiss);

        // Between rooms the rig has no live hero to follow; in a room it always stands on its hero.
        Assert.True(probe.Targeted >= probe.Shots / 2, $"the camera targeted the hero in {probe.Targeted} of {probe.Shots} shots");
        // A single targeted shot that was not followed fails this; Miss holds the positions of the
        // latest one.
        Assert.True(probe.Followed == probe.Targeted, $"the camera stood on its hero in {probe.Followed} of {probe.Targeted} shots; {probe.Miss}");
    }

    /// <summary>Takes a screenshot whenever an actor kind not yet seen drawn is in the room, and reads its colour back.</summary>
    internal sealed class RoomProbe(AppWindow window, string path)
    {
        /// <summary>
        /// These strings must match what Category returns, since a name it cannot produce would
        /// never enter Drawn and the test would fail.
        /// </summary>
        public static readonly string[] Categories =
            ["floor", "wall", "obstacle", "portal", "air wall", "hero", "weapon", "mount", "gourd", "monster 1", "monster 2", "projectile", "loot", "orb", "region"];

        // Shown early in its dissolve, then checked again once it has gone this far.
        private const float FadeStart = 0.2f;
        private const float FadeChecked = 0.6f;
        /// <summary>
        /// A smaller early count is refused as a baseline. At exactly 20, the later shot may keep
        /// at most 6 pixels, as 6 * 3 = 18 passes and 7 * 3 = 21 does not.
        /// </summary>
        private const int MinBodyPixels = 20;

        /// <summary>
        /// True from asking for a shot until its file has been read, so no two requests overlap.
        /// </summary>
        private bool _pending;
        /// <summary>
        /// Place of the region once seen drawn, kept because its view is gone when the check is
        /// made. It is set only on the first sighting and cleared by the check, so the check
        /// happens at most once.
        /// </summary>
        private Vector3? _regionAt;
        private float _regionRadius;
        private int _regionGoneSteps;
        /// <summary>
        /// Fixed when the shot is asked for: the shot must have been requested after the region
        /// went, not merely read after it.
        /// </summary>
        private bool _shotForRegion;
        /// <summary>
        /// The body whose early pixel count is the baseline, or null while none is being followed.
        /// </summary>
        private PlaceholderModel? _fading;
        private int _fadingPixels;

        public bool Faded { get; private set; }

        public string FadeMiss { get; private set; } = "none seen dissolving";

        public bool RegionGone { get; private set; }

        public HashSet<string> Drawn { get; } = [];

        public int Shots { get; private set; }

        public int Targeted { get; private set; }

        public int Followed { get; private set; }

        public string Miss { get; private set; } = string.Empty;

        /// <summary>
        /// One step per frame: while a shot is pending it waits for the file, otherwise it decides
        /// whether to ask for one. Reading and asking never share a step.
        /// </summary>
        public void Step()
        {
            // Counts steps in a row without a live region view, also while a shot is pending. A
            // new region view sets it back to 0.
            _regionGoneSteps = _regionAt is not null && !Live<VRegionMonster>().Any() ? _regionGoneSteps + 1 : 0;
            if (_pending)
            {
                // A frame that was not drawn writes no shot: reading the file then would read an older one.
                if (!File.Exists(path))
                {
                    return;
                }

                _pending = false;
                var shot = Image.DecodePng(File.ReadAllBytes(path));
                // Deleting the file lets its existence next time mean that a new shot was written.
                File.Delete(path);
                Read(shot);
                return;
            }

            // Only categories present in the scene now count, so one that has not appeared costs
            // no shot, while one that is present but hidden is tried again until it shows.
            if (Camera.Main is not null && (Targets().Any(t => !Drawn.Contains(t.Category)) || RegionDue || FadeDue))
            {
                Screenshots.SaveNextFrame(window.Renderer, path);
                (_pending, _shotForRegion) = (true, RegionDue);
            }
        }

        private void Read(Image shot)
        {
            Shots++;
            // Shots without a living target that carries VHero count in Shots but not in Targeted.
            if (CameraProxy.Instance is { Target: { IsDestroyed: false } target } rig && target.GetComponent<VHero>() is not null)
            {
                Targeted++;
                // Depth is left out, since only the offset in the plane matters. A rig 3 across
                // and 4 up from the hero is 5 away and follows; 6 and 8 give 10, a miss.
                var distance = Vector2.Distance(new Vector2(rig.Transform.Position.X, rig.Transform.Position.Y), new Vector2(target.Transform.Position.X, target.Transform.Position.Y));
                if (distance < 8)
                {
                    Followed++;
                }
                else
                {
                    Miss = $"last miss: the rig at {rig.Transform.Position}, the hero at {target.Transform.Position}";
                }
            }

            foreach (var (category, body) in Targets())
            {
                // One visible body is enough for its category, and a category already drawn skips
                // the pixel search.
                if (!Drawn.Contains(category) && Shows(shot, body))
                {
                    Drawn.Add(category);
                    if (category == "region")
                    {
                        (_regionAt, _regionRadius) = (body.Transform.Position, body.Size.X / 2);
                    }
                }
            }

            if (_shotForRegion)
            {
                // _shotForRegion is set only while _regionAt has a value, and only the next line
                // clears it, so the value is present here.
                RegionGone = DiscCover(shot, _regionAt!.Value, _regionRadius) < 3;
                _regionAt = null;
            }

            ReadFade(shot);
        }

        // Early in its dissolve the body shows its colour over much of its outline (the hero in front of it may hide
        // part); later, over the same outline, that colour has mostly given way to the floor's.
        private void ReadFade(Image shot)
        {
            if (Faded)
            {
                return;
            }

            if (_fading is { } body)
            {
                // A body that vanished or finished between shots gives no verdict; dropping it
                // lets a later shot choose another.
                if (body.IsDestroyed || Dissolving(body) is not { } view || view.deadCurTime >= 1f)
                {
                    _fading = null;
                    FadeMiss = "the dissolve ended before the second shot";
                }
                else if (view.deadCurTime >= FadeChecked)
                {
                    _fading = null;
                    var later = Covered(shot, body);
                    // At most a third of the early pixels may remain: from 60 early, 20 later
                    // passes and 21 fails. A failed comparison also frees _fading for another
                    // body.
                    Faded = later * 3 <= _fadingPixels;
                    FadeMiss = Faded ? string.Empty : $"{later} of the body's pixels kept its colour at {view.deadCurTime:0.00} of its dissolve, {_fadingPixels} early on";
                }

                // Between the two thresholds the body stays chosen, and shots taken for other
                // reasons leave it alone.
                return;
            }

            // The first body with enough visible colour becomes the baseline; the others only
            // leave their count in FadeMiss.
            foreach (var b in DissolvingBodies().Where(b => Dissolving(b)!.deadCurTime < FadeStart))
            {
                var early = Covered(shot, b);
                if (early >= MinBodyPixels)
                {
                    (_fading, _fadingPixels) = (b, early);
                    return;
                }

                FadeMiss = $"a body early in its dissolve ({Dissolving(b)!.deadCurTime:0.00}) showed {early} pixels of its colour";
            }
        }

        // Pixels of the body's colour inside its outline as the main camera projects it.
        private static int Covered(Image shot, PlaceholderModel body)
        {
            var main = Camera.Main!;
            // Half the body's size in world units, with its parents' scale included, so the two
            // corners below span its outline.
            var half = body.Size * body.Transform.LossyScale * 0.5f;
            var a = main.WorldToScreenPoint(body.Transform.Position - new Vector3(half.X, half.Y, 0));
            var b = main.WorldToScreenPoint(body.Transform.Position + new Vector3(half.X, half.Y, 0));
            var count = 0;
            // Min and Max make the loop independent of which corner projects further left or
            // lower. Corners at x 100.7 and 110.2 give columns 100 to 110.
            for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
            {
                for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
                {
                    // Row 0 is the top of the image: with a height of 720, screen y 0 is row 719.
                    // The test below drops pixels of an outline that reaches past the picture.
                    var row = shot.Height - 1 - y;
                    if (x >= 0 && row >= 0 && x < shot.Width && row < shot.Height && Close(body.Color, shot.GetPixel(x, row)))
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        /// <summary>
        /// Mirrors the cases of ReadFade. With a body chosen, a shot is due at the second threshold
        /// or once the dissolve has ended, so that ReadFade can let go of it; with none chosen,
        /// when some body is early enough.
        /// </summary>
        private bool FadeDue =>
            !Faded && (_fading is { } body ? body.IsDestroyed || Dissolving(body) is not { } view || view.deadCurTime >= FadeChecked
                : DissolvingBodies().Any(b => Dissolving(b)!.deadCurTime < FadeStart));

        /// <summary>
        /// The nearest VMonster at or above the body decides: it must be in deadStep 2 with the "D"
        /// effect, otherwise the answer is null without looking further up.
        /// </summary>
        private static VMonster? Dissolving(PlaceholderModel body)
        {
            for (var at = body.Transform; at is not null; at = at.Parent)
            {
                if (at.GameObject.GetComponent<VMonster>() is { } view)
                {
                    return view is { deadStep: 2 } && view.Logic?.Setting?.DeadEffect == "D" ? view : null;
                }
            }

            return null;
        }

        private static IEnumerable<PlaceholderModel> DissolvingBodies() =>
            Live<PlaceholderModel>().Where(b => b.GameObject.Name == "Body" && b.GameObject.ActiveInHierarchy && Dissolving(b) is not null);

        // A region seen drawn whose view has gone since, two frames ago: the frame of its going may still show it.
        private bool RegionDue => _regionGoneSteps >= 2;

        /// <summary>
        /// Without a current world the sequence is empty. The activity test here covers roots, so
        /// DissolvingBodies tests its bodies as well.
        /// </summary>
        private static IEnumerable<T> Live<T>()
            where T : Component =>
            (Engine.Core.World.Current?.Roots ?? []).Where(r => r.ActiveInHierarchy).SelectMany(r => r.GetComponentsInChildren<T>());

        /// <summary>
        /// Searches the 7 by 7 pixels around the projected point for one match, which allows for
        /// rounding and small overlaps. A point well outside the picture has no pixel to test and
        /// gives false.
        /// </summary>
        private static bool Shows(Image shot, Vector3 at, EngineColor colour)
        {
            var screen = Camera.Main!.WorldToScreenPoint(at);
            for (var dx = -3; dx <= 3; dx++)
            {
                for (var dy = -3; dy <= 3; dy++)
                {
                    var (x, y) = ((int)screen.X + dx, shot.Height - 1 - (int)screen.Y + dy);
                    if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Close(colour, shot.GetPixel(x, y)))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        // Of nine points spread over the disc's face, how many still show its colour. A gone disc can still have a
        // point or two covered by something of a like colour (the HUD's gold edge arrow), never most of them.
        private static int DiscCover(Image shot, Vector3 centre, float radius)
        {
            var cover = 0;
            for (var i = -1; i <= 1; i++)
            {
                for (var j = -1; j <= 1; j++)
                {
                    // The outer points stay on the disc: with radius 10 a corner lies at (6, 6),
                    // about 8.5 from the centre.
                    var at = centre + new Vector3(i * radius * 0.6f, j * radius * 0.6f, 0);
                    cover += Shows(shot, at, VRegionMonster.DiscColor) ? 1 : 0;
                }
            }

            return cover;
        }

        private static bool Shows(Image shot, PlaceholderModel body)
        {
            // The floor lies under everything: some part of it shows somewhere in the room's picture.
            if (body.GameObject.Name == "Floor")
            {
                // Samples a grid a tenth of the picture apart, leaving out the edges: 1280 by 720
                // gives columns 128 to 1152 and rows 72 to 648, 81 points.
                for (var x = shot.Width / 10; x < shot.Width; x += shot.Width / 10)
                {
                    for (var y = shot.Height / 10; y < shot.Height; y += shot.Height / 10)
                    {
                        if (Close(body.Color, shot.GetPixel(x, y)))
                        {
                            return true;
                        }
                    }
                }

                return false;
            }

            // Other bodies are tested only around their centre, so one that is covered there
            // counts as not shown.
            return Shows(shot, body.Transform.Position, body.Color);
        }

        /// <summary>
        /// Lazy, so Any in Step stops at the first undrawn category and each call walks the scene
        /// afresh. Models without a category are left out.
        /// </summary>
        private static IEnumerable<(string Category, PlaceholderModel Body)> Targets()
        {
            foreach (var root in Engine.Core.World.Current?.Roots ?? [])
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (var model in root.GetComponentsInChildren<PlaceholderModel>())
                {
                    if (Category(model) is { } category)
                    {
                        yield return (category, model);
                    }
                }
            }
        }

        /// <summary>
        /// Names a model by the nearest ancestor, itself included, whose view is known; null means
        /// the probe ignores it.
        /// </summary>
        private static string? Category(PlaceholderModel model)
        {
            var name = model.GameObject.Name;
            if (model.Transform.Parent?.GameObject.Name == "Backdrop")
            {
                return name == "Floor" ? "floor" : name.StartsWith("Wall", StringComparison.Ordinal) ? "wall" : "obstacle";
            }

            for (var at = model.Transform; at is not null; at = at.Parent)
            {
                var go = at.GameObject;
                if (go.GetComponent<VHero>() is { } hero)
                {
                    // A ridden hero's model may hang under the mount, so a body counts as the
                    // mount only when it is not also under the hero's model. Parts not named
                    // "Body" count only when held as a weapon.
                    return name != "Body" ? (HeldIn(model, "weapon") ? "weapon" : null)
                        : hero.rideModel is { } ride && model.Transform.IsChildOf(ride.Transform) && !model.Transform.IsChildOf(hero.model!.Transform) ? "mount"
                        : hero.model is { } body && model.Transform.IsChildOf(body.Transform) ? "hero" : null;
                }

                if (go.GetComponent<VHulu>() is not null)
                {
                    return name == "Body" ? "gourd" : null;
                }

                // Only a monster in deadStep 0 matches, so a dying body cannot stand in for a live
                // one.
                if (go.GetComponent<VMonster>() is { deadStep: 0 } monster)
                {
                    // "Imp" is monster 1; another asset name, or a missing setting, is monster 2.
                    return name == "Body" ? "monster " + (monster.Logic?.Setting?.AssetName == "Imp" ? 1 : 2) : null;
                }

                // From here on the model's own name does not matter: whatever hangs under the view
                // counts.
                if (go.GetComponent<VProjectile>() is not null)
                {
                    return "projectile";
                }

                if (go.GetComponent<VLoot>() is not null)
                {
                    return "loot";
                }

                if (go.GetComponent<VOrb>() is not null)
                {
                    return "orb";
                }

                if (go.GetComponent<VEntrancePortal>() is not null)
                {
                    return "portal";
                }

                if (go.GetComponent<VAirWall>() is not null)
                {
                    return "air wall";
                }

                if (go.GetComponent<VRegionMonster>() is not null)
                {
                    return "region";
                }
            }

            return null;
        }

        // A part the hero holds hangs under the anchor of that name.
        private static bool HeldIn(PlaceholderModel model, string anchor)
        {
            // The walk ends at the hero, so an object of the same name above it does not count.
            for (var at = model.Transform.Parent; at is not null && at.GameObject.GetComponent<VHero>() is null; at = at.Parent)
            {
                if (at.GameObject.Name == anchor)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// Each channel may differ by up to 30 and alpha is ignored: 200 against 170 matches, 200
        /// against 169 does not.
        /// </summary>
        private static bool Close(EngineColor expected, EngineColor actual) =>
            Math.Abs(expected.R - actual.R) <= 30 && Math.Abs(expected.G - actual.G) <= 30 && Math.Abs(expected.B - actual.B) <= 30;
    }
}
