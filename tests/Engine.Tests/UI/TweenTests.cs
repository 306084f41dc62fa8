/*
 * Checks tweens at moments worked out by hand, on a scene whose frame lasts a sixtieth of a
 * second, so 30 frames are half a second. Tween components are added to objects and report their
 * end through event delegates, while the calls on Tweens start tweens that the world counts until
 * they complete or are killed. Most tests follow one path: set the ends and duration, step frames,
 * then compare the value and the callbacks heard. Counter serves both as a callback receiver and
 * as a plain component when only a transform is needed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.Loop;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TweenTests
{
    [Fact]
    public void A_scale_tween_reset_and_played_by_enabling_finishes_at_its_end_and_fires_its_finished_list_once()
    {
        var scene = new UIScene();
        var receiver = scene.Add<Receiver>("R");
        var tween = scene.Add<TweenScale>("Pop");
        (tween.From, tween.To, tween.Duration) = (new Vector3(1), new Vector3(3), 0.5f);
        tween.OnFinished.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("finished"));
        tween.Enabled = false;
        // A scale of 9 is neither end of the tween, so reading 1 after the reset shows that the
        // start value is taken even while the tween is disabled.
        tween.Transform.LocalScale = new Vector3(9);

        tween.ResetToBeginning();
        Assert.Equal(new Vector3(1), tween.Value);
        tween.Enabled = true;
        // 15 frames are 0.25 s of the 0.5 s duration, and half way from 1 to 3 is 2.
        scene.Frame(15);
        Assert.Equal(2f, tween.Value.X, 3);
        // Far more frames than the 15 still needed, so a finished list that fired again after the
        // end would show up as a second entry.
        scene.Frame(60);

        Assert.Equal(new Vector3(3), tween.Value);
        Assert.False(tween.Enabled);
        Assert.Equal(["finished"], receiver.Heard);

        // Played again without a reset it is already at its end: it finishes at once, once more.
        tween.ResetToBeginning();
        tween.PlayForward();
        // The delegate was added once but is heard again, so the finished list must survive being
        // fired.
        scene.Frame(40);
        Assert.Equal(new Vector3(3), tween.Value);
        Assert.Equal(["finished", "finished"], receiver.Heard);
    }

    [Fact]
    public void A_tween_reversed_half_way_goes_back_to_its_start()
    {
        var scene = new UIScene();
        var tween = scene.Add<TweenScale>("Pop");
        (tween.From, tween.To, tween.Duration) = (new Vector3(0), new Vector3(2), 1f);
        var counter = scene.Add<Counter>("C");
        tween.OnFinished.Add(new EventDelegate(counter, nameof(Counter.Hit)));
        scene.Frame(30);
        Assert.Equal(0.5f, tween.TweenFactor, 3);

        tween.Toggle();
        Assert.True(tween.IsReversed);
        // Going back for 0.25 s takes the factor from 0.5 to 0.25, and a quarter of the way from 0
        // to 2 is 0.5.
        scene.Frame(15);
        Assert.Equal(0.5f, tween.Value.X, 3);
        // Only 15 more frames are needed to reach the start. Arriving there counts as finishing,
        // so the counter is hit although the tween never reached its To value.
        scene.Frame(30);

        Assert.Equal(Vector3.Zero, tween.Value);
        Assert.Equal(0f, tween.TweenFactor);
        Assert.Equal(1, counter.Count);
    }

    // Damage numbers and HUD markers end a position tween many times a fight.
    [Fact]
    public void A_position_tween_reaching_its_end_and_calling_a_finished_method_without_parameters_allocates_nothing()
    {
        var scene = new UIScene();
        var tween = scene.Add<TweenPosition>("Word");
        (tween.From, tween.To, tween.Duration) = (Vector3.Zero, new Vector3(0, 40, 0), 0.05f);
        var counter = scene.Add<Counter>("C");
        tween.OnFinished.Add(new EventDelegate(counter, nameof(Counter.Hit)));
        // A play of 0.05 s takes three frames, and five are stepped so that each play ends before
        // the next reset.
        void PlayTenTimes()
        {
            for (var i = 0; i < 10; i++)
            {
                tween.ResetToBeginning();
                tween.PlayForward();
                scene.Frame(5);
            }
        }

        // Runs once unmeasured, so that one-time costs such as JIT compilation stay out of the
        // figures.
        PlayTenTimes();
        var windows = AllocationWindows.Measure(PlayTenTimes);

        // Ten hits come from the unmeasured run and thirty from the measured ones, so this number
        // depends on Measure running the action three times.
        Assert.Equal(40, counter.Count);
        Assert.Equal(new Vector3(0, 40, 0), tween.Value);
        // One window without allocation is enough, so a stray allocation elsewhere in the process
        // during another window does not fail the test.
        Assert.True(windows.Min() == 0, $"bytes allocated per ten plays: {string.Join(", ", windows)}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_move_with_snapping_lands_on_whole_units_every_frame(bool snapping)
    {
        var scene = new UIScene();
        var t = scene.Add<Counter>("Mover").Transform;
        Tweens.LocalMove(t, new Vector3(7, -3, 0), 1f, snapping).SetEase(Ease.Linear);
        var fractional = 0;
        for (var i = 0; i < 60; i++)
        {
            scene.Frame();
            var p = t.LocalPosition;
            // Counts a frame once if X or Y has a fraction; without snapping the first frame
            // already gives X = 7/60, about 0.117.
            fractional += p.X != MathF.Round(p.X) || p.Y != MathF.Round(p.Y) ? 1 : 0;
        }

        Assert.Equal(new Vector3(7, -3, 0), t.LocalPosition);
        // Works in both directions: with snapping no frame may be fractional, and without it at
        // least one must be, which proves the loop can notice fractions.
        Assert.Equal(snapping, fractional == 0);
    }

    [Fact]
    public void A_world_move_ends_at_the_world_point_under_a_scaled_parent()
    {
        var scene = new UIScene();
        var t = scene.Add<Counter>("Mover").Transform;
        Tweens.Move(t, new Vector3(0.5f, 0.25f, 0), 0.5f);
        scene.Frame(30);
        Assert.Equal(0.5f, t.Position.X, 4);
        Assert.Equal(0.25f, t.Position.Y, 4);
        // The mover hangs under the root, so its local position is the world target divided by the
        // root's scale.
        Assert.Equal(0.5f / UIRoot.UnitScale, t.LocalPosition.X, 1);
    }

    [Fact]
    public void A_linear_path_through_four_points_walks_at_constant_speed_and_kills_itself_at_the_end()
    {
        var scene = new UIScene();
        var t = scene.Add<Counter>("Mover").Transform;
        List<string> heard = [];
        // The start at the origin is the fourth point, so the path has three legs of 100 units,
        // walked at 300 / 1.5 = 200 units a second. 30 frames reach the first corner, 15 more the
        // middle of the second leg, and the last 45 cover the remaining 150 units.
        var tween = Tweens.LocalPath(t, [new(100, 0, 0), new(100, 100, 0), new(0, 100, 0)], 1.5f, (int)PathType.Linear,
                (int)PathMode.Sideways2D, (int)Ease.Linear)
            .OnComplete(() => heard.Add("complete")).OnKill(() => heard.Add("kill"));
        scene.Frame(30);
        Assert.Equal(new Vector3(100, 0, 0), Round(t.LocalPosition));
        scene.Frame(15);
        Assert.Equal(new Vector3(100, 50, 0), Round(t.LocalPosition));
        scene.Frame(45);

        Assert.Equal(new Vector3(0, 100, 0), t.LocalPosition);
        Assert.Equal(["complete", "kill"], heard);
        Assert.False(tween.IsActive);
        Assert.Equal(0, scene.World.Tweens.Count);
    }

    [Fact]
    public void A_curved_world_path_passes_through_its_points()
    {
        var scene = new UIScene();
        var t = scene.Add<Counter>("Mover").Transform;
        Vector3[] points = [new(0.2f, 0, 0), new(0.2f, 0.2f, 0), new(0, 0.2f, 0)];
        var tween = Tweens.Path(t, points, 1f, (int)PathType.CatmullRom, (int)PathMode.Full3D, (int)Ease.Linear);
        var nearest = new float[points.Length];
        Array.Fill(nearest, float.MaxValue);
        for (var i = 0; i < 60; i++)
        {
            scene.Frame();
            for (var k = 0; k < points.Length; k++)
            {
                // Keeps the smallest distance seen to each point, since no frame has to land
                // exactly on one.
                nearest[k] = MathF.Min(nearest[k], Vector3.Distance(points[k], t.Position));
            }
        }

        // A frame is a sixtieth of a path about 0.65 long, so each point is passed within half that step.
        Assert.All(nearest, d => Assert.True(d < 0.006f, $"passed at {d}"));
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData("kill", new[] { "kill" }, 5f)]
    [InlineData("complete", new[] { "complete", "kill" }, 10f)]
    [InlineData("kill-complete", new[] { "complete", "kill" }, 10f)]
    [InlineData("destroy", new[] { "kill" }, 5f)]
    public void Completion_and_kill_callbacks(string how, string[] expected, float endX)
    {
        var scene = new UIScene();
        var t = scene.Add<Counter>("Mover").Transform;
        List<string> heard = [];
        var tween = Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => heard.Add("complete")).OnKill(() => heard.Add("kill"));
        scene.Frame(30);
        switch (how)
        {
            case "kill": tween.Kill(); break;
            case "complete": tween.Complete(); break;
            case "kill-complete": tween.Kill(complete: true); break;
            case "destroy": EngineObject.Destroy(t.GameObject); break;
        }

        // Read straight after the action and before more frames run, so it tells an action that
        // jumps to the end (10) from one that leaves the mover half way (5).
        var x = t.LocalPosition.X;
        // Gives the tween of a destroyed object time to be killed, and would expose a callback
        // that fires twice.
        scene.Frame(60);
        Assert.Equal(expected, heard);
        Assert.Equal(endX, x, 3);
        Assert.Equal(0, scene.World.Tweens.Count);
    }

    [Fact]
    public void A_label_counts_to_its_target_in_decimal_text_and_a_label_without_a_number_is_a_format_error()
    {
        var scene = new UIScene();
        var label = scene.Add<UILabel>("Gold");
        label.Text = "10";
        // Counting starts from the number in the label's text, so half way from 10 to 70 reads 40.
        // The text is parsed during this call, which is why the bad text below throws here and not
        // in a later frame.
        Tweens.Count(label, 70, 1f).SetEase(Ease.Linear);
        scene.Frame(30);
        Assert.Equal("40", label.Text);
        scene.Frame(30);
        Assert.Equal("70", label.Text);

        label.Text = "lots";
        var error = Assert.Throws<FormatException>(() => Tweens.Count(label, 5, 1f));
        Assert.Contains("Gold", error.Message);
    }

    [Fact]
    public void A_sprite_fill_runs_from_its_current_amount()
    {
        var scene = new UIScene();
        var sprite = scene.Add<UISprite>("Bar");
        sprite.FillAmount = 0.2f;
        Tweens.FillAmount(sprite, 0.8f, 0.5f).SetEase(Ease.Linear);
        scene.Frame(15);
        Assert.Equal(0.5f, sprite.FillAmount, 3);
        scene.Frame(15);
        Assert.Equal(0.8f, sprite.FillAmount, 5);
    }

    /// <summary>
    /// Each row has one bad value, in turn the path type, the path mode and the ease; the other two
    /// are valid, so the exception can be traced to that argument.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, typeof(NotSupportedException))]
    [InlineData(0, 9, 1, typeof(NotSupportedException))]
    [InlineData(0, 0, 99, typeof(ArgumentOutOfRangeException))]
    public void Path_settings_outside_the_known_integers_are_refused(int type, int mode, int ease, Type error)
    {
        var scene = new UIScene();
        var t = scene.Add<Counter>("Mover").Transform;
        Assert.Throws(error, () => Tweens.LocalPath(t, [Vector3.One], 1f, type, mode, ease));
        // A refused call must not leave a half-made tween behind in the world.
        Assert.Equal(0, scene.World.Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.Unset)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutBounce)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseCurve.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurve.Evaluate(ease, 1f), 5);
        // Does not depend on the theory's ease: an in-out quadratic curve crosses the middle at 2
        // × 0.5² = 0.5.
        Assert.Equal(0.5f, EaseCurve.Evaluate(Ease.InOutQuad, 0.5f), 5);
    }

    /// <summary>
    /// Removes the small float error that builds up over many frame steps, so positions along the
    /// way can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

public sealed class Counter : Behaviour
{
    public int Count { get; private set; }

    public void Hit() => Count++;
}
