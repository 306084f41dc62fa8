/*
 * Exercises the small scene behaviours one at a time on bare objects in a fresh engine host. A
 * ManualClock drives the host, so a test decides exactly how many frames pass between an action
 * and its check. Some behaviours react at once to a call, an activation or a Messenger broadcast,
 * and others only when a frame runs. Values that a later step will change are therefore captured
 * in tuples or locals first and asserted at the end.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Tests.Presentation;

// The bus is process-wide, so these share the script host's collection.
[Collection(ScriptCollection.Name)]
public sealed class SceneBehaviourTests : IDisposable
{
    private readonly Host host = new();
    private readonly ManualClock clock;

    public SceneBehaviourTests() => clock = new ManualClock(host);

    public void Dispose() => host.Quit();

    [Fact]
    public void Dragging_with_a_box_of_zero_size_pins_the_camera_at_the_box_centre_on_the_first_drag()
    {
        var camera = new GameObject("camera", host.World).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(4, 4, -10);
        var drag = new GameObject("map", host.World).AddComponent<CameraDrag>();
        drag.TargetCamera = camera;
        // The box has no extent, so the centre (1, 2) is the only position allowed. The camera
        // starts at (4, 4) and must land there whatever the drag's distance, while its own depth
        // of -10 is kept.
        drag.SetCameraViewBounds(new Vector3(1, 2, 0), Vector3.Zero);

        drag.OnDrag(new Vector2(30, -12));

        Assert.Equal(new Vector3(1, 2, -10), camera.Transform.Position);
    }

    [Fact]
    public void A_pause_while_the_particles_object_is_inactive_changes_nothing_and_an_active_one_pauses_and_resumes()
    {
        var effect = new GameObject("effect", host.World, active: false);
        var particles = new GameObject("sparks", host.World);
        particles.Transform.SetParent(effect.Transform, false);
        var system = particles.AddComponent<ParticleSystem>();
        var pausing = effect.AddComponent<CanPausedParticle>();
        // One activation and deactivation first, so the broadcast meets a component that has
        // already been enabled once and is now off, instead of one that was never active.
        effect.SetActive(true);
        effect.SetActive(false);

        Messenger<bool>.Broadcast(CanPausedParticle.PausedChangedEvent, true);
        var whileInactive = (system.IsPlaying, pausing.IsPaused);
        effect.SetActive(true);
        Messenger<bool>.Broadcast(CanPausedParticle.PausedChangedEvent, true);
        var paused = (system.IsPaused, pausing.IsPaused);
        // Deactivating the object has to undo the pause without any broadcast: the particles play
        // again and IsPaused returns to false.
        effect.SetActive(false);
        var disabled = (system.IsPlaying, pausing.IsPaused);
        EngineObject.Destroy(effect);
        clock.RunFrames(1);

        Assert.Equal((true, false), whileInactive);
        Assert.Equal((true, true), paused);
        Assert.Equal((true, false), disabled);
    }

    [Fact]
    public void Five_children_on_a_line_of_three_points_move_only_the_first_three()
    {
        var line = new GameObject("line", host.World).AddComponent<LineRenderer>();
        line.SetPositions(new Vector3(1, 0, 1), new Vector3(2, 3, 1), new Vector3(5, 5, 1));
        var follower = line.GameObject.AddComponent<LineRendererChildPoint>();
        follower.LineRenderer = line;
        // ToList matters, because Select is lazy: without it the children would not exist when the
        // frame runs and would be made only during the assertion. Each starts at (-9, -9, -9),
        // which is no point of the line, so a child that was not moved is recognisable.
        var children = Enumerable.Range(0, 5).Select(i =>
        {
            var child = new GameObject("point" + i, host.World);
            child.Transform.SetParent(line.Transform, false);
            child.Transform.Position = new Vector3(-9, -9, -9);
            return child;
        }).ToList();

        clock.RunFrames(1);

        Assert.Equal(
            [new Vector3(1, 0, 1), new Vector3(2, 3, 1), new Vector3(5, 5, 1), new Vector3(-9, -9, -9), new Vector3(-9, -9, -9)],
            children.Select(c => c.Transform.Position));
    }

    [Fact]
    public void A_trail_enabled_twice_in_one_frame_is_cleared_and_still_resumes_emitting_when_the_delayed_call_arrives()
    {
        var effect = new GameObject("effect", host.World);
        var trail = effect.AddComponent<TrailRenderer>();
        // The trail runs alone before the reset exists, so that it can gather points for the reset
        // to clear.
        clock.RunFrames(3);
        var reset = effect.AddComponent<TrailReset>();
        // Two rounds of off and on with no frame between them, so the second enabling arrives
        // while the delayed call of the first is still outstanding.
        reset.Enabled = false;
        reset.Enabled = true;
        reset.Enabled = false;
        reset.Enabled = true;
        // Captured before any further frame: emission is off and the points are gone at once, and
        // only the delayed call turns emission on again.
        var enabled = (trail.Emitting, trail.Points.Count);

        clock.RunFrames(3);

        Assert.Equal((false, 0), enabled);
        Assert.True(trail.Emitting);
        Assert.NotEmpty(trail.Points);
    }

    [Fact]
    public void The_small_behaviours_play_hide_keep_and_tell_as_their_events_come()
    {
        // Built inactive so that the clip, the animation name and the loop flag are all in place
        // before the activation that starts playing.
        var model = new GameObject("model", host.World, active: false);
        var skeleton = model.AddComponent<SkeletonAnimation>();
        skeleton.AddClip("idle", 1f);
        var auto = model.AddComponent<AutoPlayAnimation>();
        (auto.AnimationName, auto.IsLoop) = ("idle", true);
        model.SetActive(true);
        // Read while the model is active, since deactivating it leaves no current animation.
        var played = (skeleton.CurrentAnimationName(), skeleton.GetCurrent(0)!.Loop);
        model.SetActive(false);

        var door = new GameObject("door", host.World).AddComponent<KongQiMen>();
        Messenger.Broadcast(KongQiMen.AddEntrancePortalEvent);
        var kept = new GameObject("kept", host.World).AddComponent<DontDestory>();
        clock.RunFrames(1);

        Assert.Equal(("idle", true), played);
        Assert.Null(skeleton.CurrentAnimationName());
        Assert.False(door.GameObject.ActiveSelf);
        Assert.True(host.World.IsPersistent(kept.GameObject));
        // The component makes its object persistent and then removes only itself; the object
        // stays.
        Assert.Null(kept.GameObject.GetComponent<DontDestory>());
        EngineObject.Destroy(door.GameObject);
        clock.RunFrames(1);
    }

    [Fact]
    public void A_notice_tells_its_key_with_the_objects_name_when_it_comes_into_view_and_when_it_leaves()
    {
        var told = new List<string>();
        // Kept in a variable, so that the removal below passes the same delegate that was added.
        Callback<string, bool> listener = (name, visible) => told.Add(name + ":" + visible);
        Messenger<string, bool>.AddListener("Key_RenderVisibleNotice", listener);
        try
        {
            var camera = new GameObject("camera", host.World);
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().Projection = Projection.Orthographic;
            var marker = new GameObject("marker", host.World);
            marker.AddComponent<ParticleSystem>();
            marker.AddComponent<RenderVisibleNotice>();
            clock.RunFrames(2);
            // With the orthographic camera at the origin's height, 900 units up is out of view.
            // Two frames are run in each place, yet the list must hold one entry per change, so a
            // notice repeated every frame would fail.
            marker.Transform.Position = new Vector3(0, 900, 1);
            clock.RunFrames(2);
        }
        finally
        {
            // The bus outlives the test, so the listener is taken off even when a step above
            // throws; otherwise it would go on receiving later broadcasts.
            Messenger<string, bool>.RemoveListener("Key_RenderVisibleNotice", listener);
        }

        Assert.Equal(["marker:True", "marker:False"], told);
    }
}
