/*
 * Checks the things that follow an avatar or a point in the hall: the ornament, the gourd, and the
 * UI trackers that turn world positions into places on the HUD. The helpers build a follower with
 * its data, skeleton or cameras; a test then places the target, renders frames and compares
 * position, clip or rotation. Followers beside an avatar mirror their offset by its facing.
 * Tracker tests compare the screen spots seen by two different cameras, not world positions.
 */
using System.Numerics;
using Client.Presentation;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Presentation;

[Collection(ScriptCollection.Name)]
public sealed class HallFollowerTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// Half a turn about the y axis, which is how an object faces left; identity faces right.
    /// </summary>
    private static readonly Quaternion _left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private readonly ViewWorld world = new(bundles);

    private float FrameSeconds => world.Actors.Scripts.Clock.FrameSeconds;

    public void Dispose()
    {
        var ui = UIManager.Instance;
        // The UI manager is a static instance, so the UI camera a test may have given it is taken
        // out again before the world that owns the camera is disposed; the other settings are
        // handed back unchanged.
        ui.InitUI(ui.Root, ui.Font, null, ui.TopCamera, ui.MeshCamera);
        world.Dispose();
    }

    // An ornament with the default follow values, its goal one unit right of and two above the avatar.
    [Theory]
    [InlineData(6f, 10f)]
    [InlineData(4f, 4.5f + (5.5f / 3f))]
    [InlineData(2f, 4.5f)]
    public void An_ornament_catches_up_faster_the_farther_it_lags_and_never_beyond_its_maximum(float distance, float speed)
    {
        var pendant = Pendant(Avatar());
        // Places the ornament the given distance to the right of its goal at (1, 2). The rows fit
        // a speed of 4.5 up to a lag of 3, rising to 10 at a lag of 6: at 4 it is 4.5 + 5.5 * (4 -
        // 3) / 3 ≈ 6.33.
        pendant.Transform.Position = new Vector3(1 + distance, 2, 0);
        world.Render(1);

        var moved = 1 + distance - pendant.Transform.Position.X;
        Assert.Equal(speed, pendant.Speed, 4);
        // The step must be more than nothing and no longer than the speed allows in one frame,
        // with a small tolerance for rounding.
        Assert.InRange(moved, 1e-4f, (speed * FrameSeconds) + 1e-4f);
        Assert.Equal(2f, pendant.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void An_ornament_keeps_to_the_side_the_avatar_faces(bool avatarFacesLeft, float goalX)
    {
        var avatar = Avatar();
        if (avatarFacesLeft)
        {
            avatar.Transform.Rotation = _left;
        }

        var pendant = Pendant(avatar);
        // Starts on the expected goal, so a follower that picked the wrong side would drift away
        // within the second.
        pendant.Transform.Position = new Vector3(goalX, 2, 0);
        world.RenderSeconds(1);

        Assert.Equal(new Vector3(goalX, 2, 0), pendant.Transform.Position);
    }

    [Fact]
    public void An_ornament_model_is_asked_once_under_a_lower_case_bundle_and_a_refused_name_is_skipped_with_a_warning()
    {
        using var log = new CapturingLogSink();
        var pendant = new GameObject("Ornament", world.World).AddComponent<RpgPendant>();
        pendant.ResName = "Jade_Ring";
        pendant.LoadModel();
        pendant.LoadModel();
        var refused = new GameObject("Broken", world.World).AddComponent<RpgPendant>();
        refused.ResName = "{0}";
        refused.LoadModel();

        // Two calls lead to one request. The bundle name is lowered, but the asset name keeps its
        // capitals.
        Assert.Equal([("model/rpgpendant/jade_ring", "Jade_Ring")], world.Models.Asked);
        Assert.Null(refused.request);
        Assert.True(log.Contains(LogLevel.Warning, "\"model/rpgpendant/{0}\" is refused"));
    }

    // The gourd's offset is (-1, 1, 0) from a target facing right, mirrored for one facing left.
    [Theory]
    [InlineData(false, -1f, -60f)]
    [InlineData(true, 1f, 0f)]
    public void The_gourd_jumps_beside_its_target_on_the_side_it_faces(bool targetFacesLeft, float x, float roll)
    {
        var target = new GameObject("Avatar", world.World);
        target.Transform.Position = new Vector3(10, 5, 0);
        if (targetFacesLeft)
        {
            target.Transform.Rotation = _left;
        }

        var gourd = new GameObject("Gourd", world.World).AddComponent<BigWorldHuluFollow>();
        // No frame is rendered: setting the target must place the gourd at once. From x = 10 that
        // is 9 for a target facing right and 11 for one facing left.
        gourd.SetTarget(target.Transform);

        Assert.Equal(new Vector3(10 + x, 6, 0), gourd.Transform.Position);
        AssertRotation(new Vector3(0, 0, roll), gourd.Transform.Rotation);
    }

    [Fact]
    public void The_gourd_runs_tilted_while_it_catches_up_to_the_right_and_idles_upright_once_it_stands_after_a_move_left()
    {
        var target = new GameObject("Avatar", world.World);
        var (gourd, skeleton) = Gourd();
        gourd.SetTarget(target.Transform);
        // The gourd starts at (-1, 1) beside a target at the origin; the target's move to x = 5
        // then puts its goal at (4, 1).
        world.Render(1);
        target.Transform.Position = new Vector3(5, 0, 0);
        world.Render(3);
        var catchingUp = (skeleton.CurrentAnimationName(), gourd.Transform.Position.X);
        var tilted = gourd.Transform.Rotation;
        // Gives the gourd time to arrive, so that the clip read next is that of standing still.
        world.RenderSeconds(6);
        var standing = (skeleton.CurrentAnimationName(), gourd.Transform.Position);
        target.Transform.Position = Vector3.Zero;
        world.Render(3);

        Assert.Equal("run", catchingUp.Item1);
        // Strictly between start and goal, which shows that it has set off and has not jumped
        // there.
        Assert.InRange(catchingUp.Item2, -0.99f, 3.99f);
        AssertRotation(new Vector3(0, 0, -60), tilted);
        Assert.Equal("idle", standing.Item1);
        Assert.InRange(Vector3.Distance(new Vector3(4, 1, 0), standing.Item2), 0f, 1e-4f);
        // Read three frames after the target went back to the origin, so this is the upright
        // rotation of a move to the left.
        AssertRotation(Vector3.Zero, gourd.Transform.Rotation);
    }

    [Theory]
    [InlineData(VHero.HeroState.MoveForward, "run")]
    [InlineData(VHero.HeroState.MoveBackward, "run")]
    [InlineData(VHero.HeroState.Idle, "idle")]
    public void The_gourd_plays_run_for_either_move_and_idle_otherwise(VHero.HeroState state, string clip)
    {
        var (gourd, skeleton) = Gourd();
        // Puts the gourd into a state outside the rows and empties the tracks, so the clip read at
        // the end can only come from the change under test.
        gourd.TryChangeState(VHero.HeroState.BianShenOver);
        skeleton.ClearTracks();
        gourd.TryChangeState(state);

        Assert.Equal(clip, skeleton.CurrentAnimationName());
    }

    [Fact]
    public void The_tracker_stands_where_the_ui_camera_shows_the_screen_spot_of_its_point_in_whole_units_unless_told()
    {
        var (main, ui) = Cameras();
        var parent = new GameObject("Hud", world.World);
        // A parent away from the origin makes local and world positions differ, so mixing them up
        // would fail the test.
        parent.Transform.Position = new Vector3(100, 50, 0);
        var exact = Tracker(parent, main, ui, convertToInt: false);
        var whole = Tracker(parent, main, ui, convertToInt: true);
        world.Render(1);

        var shown = ui.WorldToScreenPoint(exact.Transform.Position);
        var seen = main.WorldToScreenPoint(exact.TrackPos);
        var local = exact.Transform.LocalPosition;
        Assert.Equal(seen.X, shown.X, 2);
        Assert.Equal(seen.Y, shown.Y, 2);
        Assert.Equal(0f, local.Z);
        // Adds a half and cuts towards zero, which is not symmetric: 2.6 becomes 3, while -2.6
        // becomes -2.1 and then -2.
        Assert.Equal(new Vector3(MathF.Truncate(local.X + 0.5f), MathF.Truncate(local.Y + 0.5f), 0), whole.Transform.LocalPosition);
    }

    [Fact]
    public void An_npc_plate_follows_its_target_onto_the_hud_and_a_plate_without_one_stays()
    {
        var (main, ui) = Cameras();
        // The plate gets its UI camera from the manager, so it has to be set before the render.
        UIManager.Instance.InitUI(UIManager.Instance.Root, UIManager.Instance.Font, ui, UIManager.Instance.TopCamera, UIManager.Instance.MeshCamera);
        var npc = new GameObject("Npc", world.World);
        npc.Transform.Position = new Vector3(2, 1, 0);
        var plate = new GameObject("Plate", world.World).AddComponent<RpgNpcUI>();
        plate.Target = npc;
        var idle = new GameObject("Idle", world.World).AddComponent<RpgNpcUI>();
        idle.Transform.LocalPosition = new Vector3(7, 7, 7);
        world.Render(1);

        var shown = ui.WorldToScreenPoint(plate.Transform.Position);
        var seen = main.WorldToScreenPoint(npc.Transform.Position);
        Assert.Equal(seen.X, shown.X, 2);
        Assert.Equal(seen.Y, shown.Y, 2);
        Assert.Equal(new Vector3(7, 7, 7), idle.Transform.LocalPosition);
    }

    /// <summary>
    /// Not initialised with player data, so it has no model; the ornament tests need just its
    /// position and facing.
    /// </summary>
    private RPGPlayer Avatar() => new GameObject("Avatar", world.World).AddComponent<RPGPlayer>();

    private PositionTracker Tracker(GameObject parent, Camera main, UICamera ui, bool convertToInt)
    {
        var tracker = new GameObject("Tracker", world.World).AddComponent<PositionTracker>();
        tracker.Transform.SetParent(parent.Transform, false);
        tracker.ConvertToInt = convertToInt;
        // A point with fractions, so that rounding to whole units has something to change.
        tracker.Init(main, ui, new Vector3(1.3f, -0.7f, 0));
        return tracker;
    }

    private RpgPendant Pendant(RPGPlayer avatar)
    {
        var pendant = new GameObject("Ornament", world.World).AddComponent<RpgPendant>();
        var data = pendant.GameObject.AddComponent<RpgPendantData>();
        // Right and up by (1, 2) for an avatar facing right; the remaining follow values keep
        // their defaults, on which the expected speeds depend.
        data.Offset = new Vector3(1, 2, 0);
        pendant.data = data;
        pendant.Player = avatar;
        return pendant;
    }

    private (BigWorldHuluFollow Gourd, SkeletonAnimation Skeleton) Gourd()
    {
        var gourd = new GameObject("Gourd", world.World).AddComponent<BigWorldHuluFollow>();
        var skeleton = gourd.GameObject.AddComponent<SkeletonAnimation>();
        skeleton.AddClip("idle", 1);
        skeleton.AddClip("run", 1);
        gourd.SetSkeletonAnim(skeleton);
        return (gourd, skeleton);
    }

    /// <summary>
    /// The two cameras differ in position and the UI camera has its own zoom, so copying a world
    /// position from one view to the other would miss the screen spot. The tag marks the first as
    /// the main camera.
    /// </summary>
    private (Camera Main, UICamera Ui) Cameras()
    {
        var camera = new GameObject("Main Camera", world.World) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0.5f, 0.25f, -10);
        var main = camera.AddComponent<Camera>();
        main.Projection = Projection.Orthographic;
        var uiObject = new GameObject("UI Camera", world.World);
        uiObject.Transform.Position = new Vector3(3, 2, 0);
        var ui = uiObject.AddComponent<UICamera>();
        ui.Zoom = 2f;
        return (main, ui);
    }

    private static void AssertRotation(Vector3 eulerDegrees, Quaternion actual)
    {
        var r = eulerDegrees * (MathF.PI / 180f);
        var expected = Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows about 1.6 degrees of difference.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, actual)), 0.9999f, 1.0001f);
    }
}
