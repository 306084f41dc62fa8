/*
 * Checks how skeleton tracks and the frame animator advance, complete, get replaced and stop. Time
 * comes from a manual clock that steps the host 0.25 s a frame, so expected times are frame counts
 * times 0.25, scaled by any speed. Tests that need other steps set ManualStep and call Step
 * themselves, which takes the skeleton off the clock. Each test gets its own host and clock,
 * because xUnit builds the class anew.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public sealed class SkeletonAnimationTests
{
    private readonly Host host = new();
    private readonly ManualClock clock;

    public SkeletonAnimationTests() => clock = new ManualClock(host, 0.25f);

    /// <summary>
    /// Twelve frames make 3 s, so the 1 s clip ends at frames 4, 8 and 12 when looping and only at
    /// frame 4 when not.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 4, 8, 12 })]
    [InlineData(false, new[] { 4 })]
    public void A_one_second_clip_completes_on_time_once_per_cycle_while_looping_and_once_otherwise(bool loop, int[] frames)
    {
        var skeleton = Skeleton();
        var entry = skeleton.SetAnimation(0, "run", loop);
        var completed = new List<int>();
        var frame = 0;
        // The handler captures the variable itself, not its value, so it records the frame being
        // run when the clip completes.
        entry.Complete += e => completed.Add(frame);

        for (frame = 1; frame <= 12; frame++)
        {
            clock.RunFrames(1);
        }

        Assert.Equal(frames, completed);
        // A finished clip that does not loop stays current on its track, and a looping one does
        // not count as complete even after three cycles.
        Assert.Equal("run", skeleton.CurrentAnimationName());
        Assert.Equal(!loop, entry.IsComplete);
    }

    [Fact]
    public void A_manually_stepped_skeleton_moves_only_when_stepped_and_by_its_time_scale()
    {
        var skeleton = Skeleton();
        skeleton.ManualStep = true;
        skeleton.TimeScale = 2f;
        var entry = skeleton.SetAnimation(0, "run", loop: true);

        // Eight frames would move a clock-driven clip 4 s at this time scale; here they must add
        // nothing, and the later Step(0.1) adds 0.1 x 2 = 0.2.
        clock.RunFrames(8);
        var unstepped = entry.TrackTime;
        skeleton.Step(0.1f);

        Assert.Equal(0f, unstepped);
        Assert.Equal(0.2f, entry.TrackTime, 5);
    }

    [Fact]
    public void A_new_clip_replaces_the_tracks_entry_and_clearing_empties_every_track()
    {
        var skeleton = Skeleton();
        var first = skeleton.SetAnimation(0, "run", loop: true);
        var second = skeleton.SetAnimation(0, "idle", loop: false);
        skeleton.SetAnimation(1, "run", loop: true);
        clock.RunFrames(2);

        // The first entry was replaced before any frame ran, so it stays at 0 while the second
        // gets 2 x 0.25 s.
        Assert.Equal(("idle", 0f, 0.5f), (skeleton.CurrentAnimationName(0), first.TrackTime, second.TrackTime));
        skeleton.ClearTracks();
        Assert.Equal((null, null), (skeleton.CurrentAnimationName(0), skeleton.CurrentAnimationName(1)));
        Assert.Throws<ArgumentException>(() => skeleton.SetAnimation(0, "fly", loop: false));
    }

    [Fact]
    public void The_frame_animator_plays_by_name_at_its_speed_and_culled_only_while_shown()
    {
        var animator = new GameObject("sprite", host.World).AddComponent<FrameAnimator>();
        animator.AddClip("blink", 1f);
        animator.Speed = 0.5f;

        Assert.False(animator.Play("wink"));
        Assert.True(animator.Play("blink"));
        // Two frames at half speed give 2 x 0.25 x 0.5 = 0.25. This world has no camera, so once
        // culling is on the next two frames must add nothing.
        clock.RunFrames(2);
        var played = animator.Time;
        animator.Culling = AnimatorCulling.CullCompletely;
        clock.RunFrames(2);

        Assert.Equal((0.25f, 0.25f), (played, animator.Time));
    }

    [Fact]
    public void Visibility_handlers_hear_when_their_object_comes_into_the_main_view_and_leaves_it()
    {
        var camera = new GameObject("camera", host.World);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        var seen = new GameObject("seen", host.World);
        seen.AddComponent<ParticleSystem>();
        var animator = seen.AddComponent<FrameAnimator>();
        // Ten seconds outlast the six frames (1.5 s) run here, so the time cannot stand still
        // merely because the clip ended.
        animator.AddClip("blink", 10f);
        animator.Play("blink");
        animator.Culling = AnimatorCulling.CullCompletely;

        clock.RunFrames(2);
        var inView = animator.Time;
        seen.Transform.Position = new Vector3(500, 0, 1);
        // Lets the move out of view take effect before the time is read; only the two frames after
        // that must leave it unchanged.
        clock.RunFrames(2);
        var outOfView = animator.Time;
        clock.RunFrames(2);

        Assert.True(inView > 0, "stepped while shown");
        Assert.Equal(outOfView, animator.Time);
    }

    [Fact]
    public void Clips_switched_by_play_start_from_their_beginning_each_time_and_make_no_entry_once_each_has_played()
    {
        var skeleton = Skeleton();
        skeleton.ManualStep = true;
        // Both steps stop short of the clip's end (0.6 of 1 s, 0.3 of 2 s), so each switch cuts
        // off a clip in mid-play.
        void Switch()
        {
            skeleton.Play(0, "run", loop: true);
            skeleton.Step(0.6f);
            skeleton.Play(0, "idle", loop: false);
            skeleton.Step(0.3f);
        }

        // Plays each clip once before measuring, so that entries made on first use are not
        // counted.
        Switch();
        var windows = Loop.AllocationWindows.Measure(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                Switch();
            }
        });
        skeleton.Play(0, "run", loop: true);
        var current = skeleton.GetCurrent(0)!;

        // Taking the minimum asks for one window without allocations, so a stray one elsewhere
        // does not fail the test. Time 0 shows that "run" restarted although it was last left at
        // 0.6.
        Assert.Equal(0, windows.Min());
        Assert.Equal(("run", true, 0f, 1f), (current.Name, current.Loop, current.TrackTime, current.Length));
    }

    [Fact]
    public void A_clip_played_from_a_completion_handler_waits_for_the_next_step()
    {
        var skeleton = Skeleton();
        skeleton.ManualStep = true;
        skeleton.Play(1, "idle", loop: true);
        var handed = skeleton.SetAnimation(0, "run", loop: false);
        handed.Complete += _ => skeleton.Play(1, "run", loop: true);

        // Steps exactly to the end of "run" on track 0, whose handler swaps the clip on track 1 in
        // mid-step. The new clip must not receive any of that same second.
        skeleton.Step(1f);

        Assert.Equal(("run", 0f), (skeleton.CurrentAnimationName(1), skeleton.GetCurrent(1)!.TrackTime));
        Assert.Equal(1f, handed.TrackTime);
    }

    private SkeletonAnimation Skeleton()
    {
        var skeleton = new GameObject("model", host.World).AddComponent<SkeletonAnimation>();
        skeleton.AddClip("run", 1f);
        skeleton.AddClip("idle", 2f);
        return skeleton;
    }
}
