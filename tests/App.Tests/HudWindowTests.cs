/*
 * Plays the sample dungeon in a real window on a virtual display and proves from screenshots that
 * each piece of the HUD is drawn where it belongs. The test boots to the hall and lets HeadlessRun
 * play; before each frame the input driver acts and then HudProbe.Step runs. Step works in pairs
 * of calls: one asks for a screenshot when an open check has something to look at, the next reads
 * it against the live scene. A check that passes once is closed, and one that misses keeps its
 * latest reason. Screen points have their origin at the bottom left and are flipped to image rows
 * only where pixels are read.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using App.Headless;
using Client.Combat;
using Client.Core.Session;
using Client.Dungeon.Run;
using Client.Presentation;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using HeadInfo;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The sample dungeon played in the client's window on a private virtual X display, its HUD read back from
/// screenshots: every probe stands where the main camera puts the actor and the UI camera puts the widget.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class HudWindowTests : IDisposable
{
    private readonly AppWorld _world = new();
    /// <summary>
    /// Null when this machine cannot provide a virtual display.
    /// </summary>
    private readonly VirtualDisplay? _display;

    public HudWindowTests()
    {
        // Does not throw here, so that the test itself can fail with the reason.
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    public void Dispose()
    {
        // Views.Enabled is static and would carry over into later tests, so it is set back to
        // true. The world goes before the display, because its window is open on that display.
        Views.Enabled = true;
        _world.Dispose();
        _display?.Dispose();
    }

    [WindowFact]
    public void Bars_words_edge_markers_and_head_top_names_show_where_the_cameras_put_them()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }

        // Has to come before the boot, since nobody is there to answer the privacy notice.
        _world.AcceptPrivacy();
        var window = _world.OpenWindow();
        _world.BootTo(GameStateType.Hall);
        var probe = new HudProbe(window, Path.Combine(_world.Paths.PersistentDataFolder, "hud.png"));
        var driver = new HeadlessInputDriver();
        // The probe runs before the frame is drawn, so a screenshot it asks for shows the frame
        // that follows and can be read in its next call. The frame limit ends a run that never
        // gets back to the hall.
        using (var run = new HeadlessRun(window.App, new HeadlessSettings()) { FrameLimit = 9000, BeforeFrame = () => { driver.Drive(); probe.Step(); } })
        {
            run.Play(HeadlessSettings.DefaultDungeonId);
        }

        // Two assertions, because a check can fail in two ways. One that looked and missed has
        // left a reason in Failures; one that never found anything to look at has left nothing,
        // and only its absence from Shown reveals it.
        Assert.True(probe.Failures.Count == 0, string.Join("\n", probe.Failures));
        Assert.Equal([], HudProbe.Checks.Where(c => !probe.Shown.Contains(c)));
    }

    /// <summary>
    /// Each frame: when a check not yet passed has something to look at, asks for a screenshot of the next frame and
    /// reads it back in the frame after, when the scene still stands as it was drawn.
    /// </summary>
    private sealed partial class HudProbe(AppWindow window, string path)
    {
        /// <summary>
        /// These names are also keys: Shown holds them, and a line in Failures starts with the name
        /// and a colon, by which Pass and Note find it again. Each must therefore be unique.
        /// </summary>
        public const string HeroBar = "hero bar";
        public const string MonsterBar = "monster bar after a hit";
        public const string HeroMana = "hero MP bar";
        public const string BossBar = "boss bar with its count";
        public const string RisingWord = "rising damage number";
        public const string EdgeMarker = "edge marker of an off-screen monster";
        public const string HeadName = "head-top name";
        public const string IdleMarker = "no arrow of a marker with nothing off screen";

        /// <summary>
        /// The test demands just the names in this list, so a new check has to be added here as
        /// well as to Due and Read.
        /// </summary>
        public static readonly string[] Checks = [HeroBar, MonsterBar, HeroMana, BossBar, RisingWord, EdgeMarker, HeadName, IdleMarker];

        /// <summary>
        /// How many calls of Step lie between choosing a word and asking for its second screenshot.
        /// </summary>
        private const int WordFrames = 20;

        private bool _pending;
        private JumpWordItem? _word;
        /// <summary>
        /// Height in pixels of the chosen word over its room point in the first screenshot.
        /// </summary>
        private float _wordRise;
        private int _wordWait;

        public HashSet<string> Shown { get; } = [];

        public List<string> Failures { get; } = [];

        private UICamera Ui => window.App.Boot.UICamera!;

        public void Step()
        {
            if (_pending)
            {
                _pending = false;
                Read(Image.DecodePng(File.ReadAllBytes(path)));
                return;
            }

            // Without a main camera or life bars there is no fight on the screen to probe.
            if (Camera.Main is null || LifeBarMgr.Instance is null)
            {
                return;
            }

            // With a wait of 20, the next 19 calls return here, the 20th asks for the screenshot
            // and the 21st reads it. The other checks pause meanwhile, because this return comes
            // before Due.
            if (_word is not null && --_wordWait > 0)
            {
                return;
            }

            if (Due())
            {
                Screenshots.SaveNextFrame(window.Renderer, path);
                _pending = true;
            }
        }

        /// <summary>
        /// Uses the same lookups as Read, so that a screenshot is taken only when it can settle an
        /// open check. A chosen word makes one due by itself, even if no other word is flying by
        /// then.
        /// </summary>
        private bool Due() =>
            (!Shown.Contains(HeroBar) && PlayerBar() is not null)
            || (!Shown.Contains(MonsterBar) && HitMonsterBars().Any())
            || (!Shown.Contains(HeroMana) && HeadWidget(2) is not null)
            || (!Shown.Contains(HeadName) && HeadWidget(1) is not null)
            || (!Shown.Contains(BossBar) && Boss() is not null)
            || (!Shown.Contains(RisingWord) && (_word is not null || Words().Any()))
            || (!Shown.Contains(EdgeMarker) && OutMarkers().Any())
            || (!Shown.Contains(IdleMarker) && NeverOutMarkers().Any());

        /// <summary>
        /// Goes through all open checks, not just the one that made the screenshot due, so one
        /// image can close several. The lookups are repeated because a frame has passed since Due.
        /// </summary>
        private void Read(Image shot)
        {
            if (!Shown.Contains(HeroBar) && PlayerBar() is { } hero)
            {
                Check(HeroBar, shot, () => BarShows(shot, hero, RoomCtx.PlayerHero!.View!.GameObject));
            }

            if (!Shown.Contains(MonsterBar))
            {
                // One monster whose bar is right is enough. Misses noted for monsters before it
                // are removed by Pass.
                foreach (var (bar, monster) in HitMonsterBars())
                {
                    if (BarShows(shot, bar, monster) is not { } failure)
                    {
                        Pass(MonsterBar);
                        break;
                    }

                    Note(MonsterBar, failure);
                }
            }

            if (!Shown.Contains(HeroMana) && HeadWidget(2) is UISprite mana)
            {
                // The position is looked at only when the fill has no failure, as ?? evaluates its
                // right side only on null.
                Check(HeroMana, shot, () => FillShows(shot, mana, RoomCtx.PlayerHero!.Life!.MP.Value, RoomCtx.PlayerHero.Life.MaxMP.Value)
                    ?? Above(mana, RoomCtx.PlayerHero.View!.GameObject));
            }

            if (!Shown.Contains(HeadName) && HeadWidget(1) is UILabel name)
            {
                // Goes from cause to effect: the right text, then a pixel of it on the screen,
                // then its place over the hero.
                Check(HeadName, shot, () => name.Text != RoomCtx.PlayerHero!.HeroName ? $"the name reads '{name.Text}', not '{RoomCtx.PlayerHero.HeroName}'"
                    : !Shows(shot, name, name.Color) ? $"no glyph of '{name.Text}' in {Rect(name)}"
                    : Above(name, RoomCtx.PlayerHero.View!.GameObject));
            }

            if (!Shown.Contains(BossBar) && Boss() is { } boss)
            {
                Check(BossBar, shot, () => BossShows(shot, boss));
            }

            if (!Shown.Contains(RisingWord))
            {
                ReadWord(shot);
            }

            if (!Shown.Contains(EdgeMarker))
            {
                foreach (var (marker, monster) in OutMarkers())
                {
                    if (MarkerShows(shot, marker, monster) is not { } failure)
                    {
                        Pass(EdgeMarker);
                        break;
                    }

                    Note(EdgeMarker, failure);
                }
            }

            // The reverse of the other checks: finding the arrow's colour in its rectangle is the
            // failure.
            if (!Shown.Contains(IdleMarker) && NeverOutMarkers().FirstOrDefault() is { spArrow: { } arrow })
            {
                Check(IdleMarker, shot, () => Shows(shot, arrow, arrow.Color) ? $"an idle marker's arrow is drawn in {Rect(arrow)}" : null);
            }
        }

        // The first shot picks a word flying upwards; a later shot of the same word must find it higher above its
        // room point (which the main camera carries as the rig follows the hero), and drawn there.
        private void ReadWord(Image shot)
        {
            if (_word is { } word)
            {
                // Let go before it is judged, so that after any miss the next screenshot starts
                // afresh with another word.
                _word = null;
                // A word may end during the wait. That says nothing about rising, so no failure is
                // noted.
                if (word.IsDestroyed || !word.IsShow || word.Label is not { } label)
                {
                    return;
                }

                var rise = Rise(word);
                // The word must have gained more than 3 pixels, so that rounding does not pass for
                // movement: from 40 to 43 is a miss, from 40 to 44 passes.
                if (rise <= _wordRise + 3)
                {
                    Note(RisingWord, $"the word '{label.Text}' stood {_wordRise} px over its point, then {rise}");
                }
                else if (!Shows(shot, label, label.Color))
                {
                    Note(RisingWord, $"no glyph of the risen '{label.Text}' in {Rect(label)}");
                }
                else
                {
                    Pass(RisingWord);
                }

                return;
            }

            foreach (var candidate in Words())
            {
                // Only a word that is visibly drawn in this screenshot is followed, with its
                // height taken from the same scene.
                if (Shows(shot, candidate.Label!, candidate.Label!.Color))
                {
                    (_word, _wordRise, _wordWait) = (candidate, Rise(candidate), WordFrames);
                    return;
                }

                Note(RisingWord, $"no glyph of '{candidate.Label.Text}' in {Rect(candidate.Label)}");
            }
        }

        /// <summary>
        /// Taking the room point's own screen height away cancels the camera's movement: a word at
        /// 500 over a point at 460 stands at 40, and still does when both move down by 30.
        /// </summary>
        private float Rise(JumpWordItem word) => ScreenOf(word.Label!).Y - Camera.Main!.WorldToScreenPoint(word.WorldPos).Y;

        /// <summary>
        /// Returns null when all is well and otherwise the reason, as do the other methods here
        /// that return string?. The cases run in order, so the later ones can rely on the fill and
        /// the life being there.
        /// </summary>
        private string? BarShows(Image shot, LifeBarItem bar, GameObject actor) =>
            bar.spFront is not { } front ? "the bar has no fill"
            : bar.Target?.Logic is not { } life ? "the bar has no life"
            : FillShows(shot, front, life.HP.Value, life.MaxHP.Value) ?? Above(front, actor);

        // The fill's colour stands left of the life's fraction and the back's right of it.
        private string? FillShows(Image shot, UISprite fill, long value, long max)
        {
            // A maximum of 0 or less counts as empty, which avoids dividing by zero.
            var fraction = max <= 0 ? 0f : (float)value / max;
            // Compares the widget's own value first, with 2 percent of slack. A mismatch here is a
            // matter of data, while the pixel tests below are about drawing.
            if (MathF.Abs(fill.FillAmount - fraction) > 0.02f)
            {
                return $"{fill.GameObject.Name} fills {fill.FillAmount}, the life is at {fraction}";
            }

            // Samples the middle of the filled part: at 60 of 100 the fraction is 0.6 and the
            // point lies at 0.3. A reach of 1 accepts any of the 3 x 3 pixels around it.
            var inside = Along(fill, fraction * 0.5f);
            if (!Shows(shot, inside, fill.Color, 1))
            {
                return $"{fill.GameObject.Name} is not drawn at {inside} ({fraction}): {Pixel(shot, inside)}";
            }

            // Samples the middle of the empty part, at 0.8 for a fraction of 0.6. From 0.9 up the
            // point would lie within 5 percent of the right edge, so it is left out. The reach is
            // 0, so that a neighbouring pixel cannot cause a failure.
            if (fraction < 0.9f)
            {
                var beyond = Along(fill, (1f + fraction) * 0.5f);
                if (Shows(shot, beyond, fill.Color, 0))
                {
                    return $"{fill.GameObject.Name} is drawn beyond its fraction {fraction} at {beyond}";
                }
            }

            return null;
        }

        private string? BossShows(Image shot, BossLifeItem boss)
        {
            // The count has to read like "x12"; a missing label fails with an empty text in the
            // message.
            if (boss.lbNum is not { } count || !CountText().IsMatch(count.Text))
            {
                return $"the boss count reads '{boss.lbNum?.Text}'";
            }

            if (!Shows(shot, count, count.Color))
            {
                return $"no glyph of the count '{count.Text}' in {Rect(count)}";
            }

            // Above segment 0 the second sprite is taken as the front one if there is one. The
            // point is measured along spFront either way.
            var front = boss.frontSegment > 0 ? boss.spFront2 ?? boss.spFront : boss.spFront;
            var start = Along(boss.spFront!, 0.02f);
            // The point lies 2 percent from the left, so it is looked for only when the front
            // sprite is filled beyond 5 percent and surely covers it. An emptier bar passes on its
            // count alone. The colour sought is white, not the sprite's own tint.
            return front is { FillAmount: > 0.05f } && !Shows(shot, start, EngineColor.White, 1)
                ? $"the boss bar's fill is not drawn at {start}: {Pixel(shot, start)}"
                : null;
        }

        private string? MarkerShows(Image shot, MarkerItem marker, GameObject monster)
        {
            var main = Camera.Main!;
            var seen = main.WorldToScreenPoint(monster.Transform.Position);
            var icon = marker.sprite!;
            var at = ScreenOf(icon);
            var (width, height) = (shot.Width, shot.Height);
            // The marker was chosen by its isOut flag; this confirms with the main camera that the
            // monster really is off the screen. A point exactly on the border counts as on it.
            if (seen.X is >= 0 && seen.X <= width && seen.Y >= 0 && seen.Y <= height)
            {
                return $"the monster is on the screen at {seen}";
            }

            if (!Shows(shot, icon, icon.Color))
            {
                return $"the marker is not drawn in {Rect(icon)}";
            }

            // On the monster's side of the screen, inside the border band of that side.
            var band = 300f * width / 720f;
            // The band scales with the width: 300 pixels at 720, 600 at 1440. On a screen 720
            // wide, a monster off to the left wants the marker at x below 300, one off to the
            // right above 420. The lower band is half as high again, so y below 450. An axis on
            // which the monster is within the screen asks nothing of the marker but to be on the
            // screen.
            var sideX = seen.X < 0 ? at.X < band : seen.X > width ? at.X > width - band : true;
            var sideY = seen.Y < 0 ? at.Y < band * 1.5f : seen.Y > height ? at.Y > height - band : true;
            return sideX && sideY && at.X >= 0 && at.X <= width && at.Y >= 0 && at.Y <= height ? null
                : $"the marker stands at {at} for a monster at {seen} on a {width} x {height} screen";
        }

        // A widget over an actor stands above the actor's feet and within a bar's width of it across.
        private string? Above(UIWidget widget, GameObject actor)
        {
            // The feet come from the main camera and the widget from the UI camera, and both are
            // in window pixels, so they can be compared. With feet at x 360, a widget at 410
            // passes and one at 420 does not.
            var feet = Camera.Main!.WorldToScreenPoint(actor.Transform.Position);
            var at = ScreenOf(widget);
            return at.Y > feet.Y && MathF.Abs(at.X - feet.X) < 60 ? null : $"{widget.GameObject.Name} at {at}, its actor's feet at {feet}";
        }

        private void Check(string check, Image shot, Func<string?> failure)
        {
            if (failure() is { } text)
            {
                Note(check, text);
            }
            else
            {
                Pass(check);
            }
        }

        private void Pass(string check)
        {
            // Dropping the earlier misses is what lets Failures mean "never passed" at the end of
            // the run.
            Shown.Add(check);
            Failures.RemoveAll(f => f.StartsWith(check + ":", StringComparison.Ordinal));
        }

        // A check fails only when it never passes; its last miss says why.
        private void Note(string check, string failure)
        {
            Failures.RemoveAll(f => f.StartsWith(check + ":", StringComparison.Ordinal));
            Failures.Add(check + ": " + failure);
        }

        /// <summary>
        /// A null anywhere along the pattern, such as a hero without a view, gives null and leaves
        /// the check open.
        /// </summary>
        private static LifeBarItem? PlayerBar() =>
            RoomCtx.PlayerHero is { View: { IsDestroyed: false }, Life.VLife.LifeBarItem: { IsShow: true } bar } && bar.GameObject.ActiveInHierarchy ? bar : null;

        /// <summary>
        /// Takes monsters with between a fifth and four fifths of their life, 200 to 800 of 1000,
        /// written with multiplications to stay in whole numbers. That leaves both parts of the bar
        /// wide enough to sample and keeps the fraction below the 0.9 at which FillShows skips the
        /// empty part. Boss bars are left out, as they have their own check.
        /// </summary>
        private static IEnumerable<(LifeBarItem Bar, GameObject Monster)> HitMonsterBars() =>
            (LifeBarMgr.Instance?.Active ?? []).Where(b => b is not BossLifeItem && b.IsShow && b.GameObject.ActiveInHierarchy
                    && b.Target is { IsDestroyed: false, Logic: { IsDead: false } life } && life.HP.Value * 5 <= life.MaxHP.Value * 4 && life.HP.Value * 5 >= life.MaxHP.Value
                    && life.gameObject?.GetComponent<LMonster>()?.View is { IsDestroyed: false })
                .Select(b => (b, b.Target!.Logic!.gameObject!.GetComponent<LMonster>()!.View!.GameObject)).ToList();

        private static BossLifeItem? Boss() =>
            LifeBarMgr.Instance?.BossActive.FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.Target?.Logic is { IsDead: false });

        /// <summary>
        /// The lower bound on To.Y keeps the words that travel upwards, the only ones that can pass
        /// the second look.
        /// </summary>
        private static IEnumerable<JumpWordItem> Words() =>
            (JumpWordController.Instance?.Active ?? []).Where(w => w.IsShow && w.GameObject.ActiveInHierarchy && w.Label is { Text.Length: > 0 } && w.TP is { To.Y: > 20f }).ToList();

        /// <summary>
        /// Markers whose target has no VMonster are left out, because MarkerShows compares the
        /// marker with a monster's position.
        /// </summary>
        private static IEnumerable<(MarkerItem Marker, GameObject Monster)> OutMarkers() =>
            (MarkerMgr.Instance?.Active ?? []).Where(m => m.isOut && m.PosType == MarkerItem.EdgeType && m.sprite is { } icon && icon.GameObject.ActiveInHierarchy
                    && m.Target is { IsDestroyed: false } target && target.GetComponent<VMonster>() is not null)
                .Select(m => (m, m.Target!)).ToList();

        // Markers lent to targets that have stayed on the screen: parked where the HUD made them.
        private static IEnumerable<MarkerItem> NeverOutMarkers() =>
            (MarkerMgr.Instance?.Active ?? []).Where(m => !m.isOut && m.GameObject.ActiveInHierarchy && m.Transform.LocalPosition == Vector3.Zero).ToList();

        /// <summary>
        /// Finds the first head overlay under the world's roots and asks it for the item of the
        /// hero's view. Read expects type 1 to be the name's label and type 2 the MP sprite. Null
        /// if any step is missing or the widget is inactive.
        /// </summary>
        private static UIWidget? HeadWidget(int infoType) =>
            RoomCtx.PlayerHero?.View is { IsDestroyed: false } view
            && (Engine.Core.World.Current?.Roots ?? []).SelectMany(r => r.GetComponentsInChildren<UIHeadInfo>()).FirstOrDefault() is { } overlay
            && overlay.GetHeadItem(view.InstanceId)?.GetWidget(infoType) is { } widget && widget.GameObject.ActiveInHierarchy
                ? widget
                : null;

        // A point along a horizontal widget, 0 at its left edge and 1 at its right, on its middle line.
        private Vector2 Along(UIWidget widget, float t)
        {
            // Corners 0 and 1 are the left edge and 2 and 3 the right, so each average is the
            // middle of an edge. From x 100 to 300, t = 0.3 gives 160.
            var c = widget.WorldCorners;
            var left = (c[0] + c[1]) * 0.5f;
            var right = (c[2] + c[3]) * 0.5f;
            return Screen(Vector3.Lerp(left, right, t));
        }

        private Vector2 ScreenOf(UIWidget widget)
        {
            // Corners 0 and 2 are diagonal, so their average is the centre.
            var c = widget.WorldCorners;
            return Screen((c[0] + c[2]) * 0.5f);
        }

        private (Vector2 Min, Vector2 Max) Rect(UIWidget widget)
        {
            var c = widget.WorldCorners;
            var (a, b) = (Screen(c[0]), Screen(c[2]));
            // Sorted per axis, so that the loops over the rectangle run upwards whichever corner
            // is lower.
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }

        private Vector2 Screen(Vector3 world)
        {
            // Widgets live in the UI camera's world, so the main camera would put them elsewhere.
            var s = Ui.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // Any pixel of the widget's rectangle in its colour (glyphs cover only part of a label's box).
        private bool Shows(Image shot, UIWidget widget, EngineColor colour)
        {
            var (min, max) = Rect(widget);
            for (var x = (int)min.X; x <= (int)max.X; x++)
            {
                for (var y = (int)min.Y; y <= (int)max.Y; y++)
                {
                    if (Shows(shot, new Vector2(x, y), colour, 0))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private static bool Shows(Image shot, Vector2 screen, EngineColor colour, int reach)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                for (var dy = -reach; dy <= reach; dy++)
                {
                    // Image rows count from the top: in a picture 1280 high, screen y 0 is row
                    // 1279. Points outside the image are skipped, so a widget off the screen is
                    // never found.
                    var (x, y) = ((int)screen.X + dx, shot.Height - 1 - (int)screen.Y + dy);
                    if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Close(colour, shot.GetPixel(x, y)))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private static EngineColor? Pixel(Image shot, Vector2 screen)
        {
            // Flips the row as Shows does, so the colour in a failure message is that of the
            // sampled pixel; null means that the point is off the image.
            var (x, y) = ((int)screen.X, shot.Height - 1 - (int)screen.Y);
            return x >= 0 && y >= 0 && x < shot.Width && y < shot.Height ? shot.GetPixel(x, y) : null;
        }

        /// <summary>
        /// Allows 30 steps per channel for blending and smoothing, so 200 matches 170 to 230. Alpha
        /// is not compared.
        /// </summary>
        private static bool Close(EngineColor expected, EngineColor actual) =>
            Math.Abs(expected.R - actual.R) <= 30 && Math.Abs(expected.G - actual.G) <= 30 && Math.Abs(expected.B - actual.B) <= 30;

        /// <summary>
        /// Anchored at both ends, so "x12" matches, but "12", "x" and "x1/3" do not.
        /// </summary>
        [GeneratedRegex("^x[0-9]+$")]
        private static partial Regex CountText();
    }
}
