/*
 * Checks the avatar that walks through the hall: joystick and auto-path movement, server
 * positions, clips, and the loading and return of its body, weapon, back and mount models. Tests
 * create avatars through the Avatar helper, whose callbacks collect reported moves in syncs and
 * path endings in completions. They then render frames, which both advance the world and deliver
 * the requested models. Most expected distances follow from the speed of 5 set in Data and the
 * length of a frame.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Client.Player;
using Client.Presentation;
using Client.Tests.Core.Script;
using Client.Tests.Player;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Navigation;
using Engine.Physics;

namespace Client.Tests.Presentation;

/// <summary>
/// xUnit creates a new instance per case, so both lists start empty; the shared collection keeps
/// other script tests from running at the same time.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class HallAvatarTests : IDisposable
{
    /// <summary>
    /// Must differ from ViewWorld.OwnRole, since the avatar decides by role id whether it is the
    /// local player's.
    /// </summary>
    private const uint OtherRole = 8;

    private readonly ViewWorld world;
    /// <summary>
    /// Shared by the avatars a test creates, so an empty list proves that none of them reported a
    /// move.
    /// </summary>
    private readonly List<(Vector3 Direction, float Seconds)> syncs = [];
    private readonly List<string> completions = [];

    public HallAvatarTests(SampleBundles bundles)
    {
        world = new ViewWorld(bundles);
        // The weapon type table supplies the kind that forms part of a weapon's bundle path, such
        // as sword for type 3.
        WeaponSetting.LoadWeaponType("weaponType", SampleTables.Bytes("weapontype"));
        // A walkable square from -50 to 50 on both axes. Paths need it, and a goal at x = 200 lies
        // outside it.
        world.World.NavMesh.Register(new NavMeshSurface([[new(-50, -50), new(50, -50), new(50, 50), new(-50, 50)]]));
    }

    private float FrameSeconds => world.Actors.Scripts.Clock.FrameSeconds;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The clip stays run and the state MoveForward in the cancelling rows too, because the
    /// joystick input that ends the path starts a walk of its own.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, "")]
    [InlineData(1f, 0f, false, "cancel")]
    [InlineData(0f, -0.25f, false, "cancel")]
    public void A_zero_joystick_keeps_the_auto_path_running_and_any_other_direction_cancels_it(float x, float y, bool kept, string reasons)
    {
        var avatar = Avatar();
        // Lets the body arrive first; without it there would be no clip to read.
        world.Render(2);
        avatar.AutoPathfinding(new Vector3(20, 0, 0), 0f, "npc");
        world.Render(2);
        avatar.DoClientInputMove(new Vector2(x, y));

        Assert.Equal((kept, "run", VHero.HeroState.MoveForward), (avatar.IsAutoPathfinding, Clip(avatar), avatar.moveState));
        Assert.Equal(reasons, string.Join(",", completions));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(-10f, false)]
    public void An_auto_path_walks_to_its_stopping_distance_reporting_its_moves_and_completes_with_its_parameter(float goalX, bool facesRight)
    {
        var avatar = Avatar();
        world.Render(2);
        avatar.AutoPathfinding(new Vector3(goalX, 0, 0), 1f, "npc");
        // The walk covers 10 - 1 = 9 units at speed 5 and so takes 1.8 seconds; five seconds leave
        // time to stop.
        world.RenderSeconds(5);

        var reached = avatar.Transform.Position;
        Assert.Equal(["npc"], completions);
        Assert.False(avatar.IsAutoPathfinding);
        // The avatar stops one unit short on the side it came from: x = 9 for a goal of 10, and -9
        // for -10.
        Assert.InRange(MathF.Abs(reached.X - (goalX - MathF.Sign(goalX))), 0f, 1e-3f);
        Assert.Equal(reached, avatar.targetPos);
        Assert.Equal(facesRight, ViewMath.EulerYaw(avatar.Transform.Rotation) == 0f);
        Assert.All(syncs, s => Assert.Equal(new Vector3(MathF.Sign(goalX), 0, 0), s.Direction));
        // The reported durations must add up to the walking time, 9 / 5 = 1.8 seconds, so that a
        // receiver multiplying direction, speed and time gets the same distance.
        Assert.Equal(9f / 5f, syncs.Sum(s => s.Seconds), 3);
    }

    [Fact]
    public void A_destination_off_the_walkable_surface_ends_the_walk_where_the_avatar_stands()
    {
        var own = Avatar();
        var other = Avatar(OtherRole);
        // Stands away from the origin, so that staying put cannot be confused with being reset to
        // zero.
        other.Transform.Position = new Vector3(2, 0, 0);
        world.Render(2);
        own.AutoPathfinding(new Vector3(200, 0, 0), 0f, "npc");
        other.SmoothPosition(0, 200);
        world.Render(2);

        Assert.Equal((false, Vector3.Zero), (own.IsAutoPathfinding, own.Transform.Position));
        // An unreachable goal ends with the path's own parameter, as an arrival does, and not with
        // "cancel". The one entry comes from the local avatar; the other player's walk reports no
        // ending.
        Assert.Equal(["npc"], completions);
        Assert.Equal((false, new Vector3(2, 0, 0), VHero.HeroState.Idle), (other.isOtherPlayerMoving, other.Transform.Position, other.moveState));
        Assert.Empty(syncs);
    }

    [Fact]
    public void The_joystick_walks_the_avatar_on_its_plane_turning_it_and_reporting_each_step_while_a_standing_one_reports_nothing()
    {
        var avatar = Avatar();
        world.Render(2);
        for (var i = 0; i < 10; i++)
        {
            avatar.DoClientInputMove(new Vector2(1, 0));
            world.Render(1);
        }

        // Taken before the turn, because the input to the left also moves the avatar and adds a
        // report.
        var right = (avatar.Transform.Position, ViewMath.EulerYaw(avatar.Transform.Rotation), syncs.Count);
        avatar.DoClientInputMove(new Vector2(-1, 0));
        var turned = ViewMath.EulerYaw(avatar.Transform.Rotation);
        syncs.Clear();
        // So small a direction counts as standing: like the zero that follows, it reports nothing.
        avatar.DoClientInputMove(new Vector2(1e-4f, 0));
        avatar.DoClientInputMove(Vector2.Zero);

        // The step's depth is 0: the avatar stays on the hall's plane however long it walks.
        Assert.InRange(Vector3.Distance(new Vector3(10 * 5 * FrameSeconds, 0, 0), right.Position), 0f, 1e-5f);
        Assert.Equal(0f, right.Position.Z);
        Assert.Equal((0f, 10), (right.Item2, right.Count));
        Assert.Equal(180f, turned, 3);
        Assert.Empty(syncs);
        Assert.Equal(VHero.HeroState.Idle, avatar.moveState);
    }

    // The local avatar at the origin, walking; the server puts it at (x, 0).
    [Theory]
    [InlineData(2.9f, 0f, VHero.HeroState.MoveForward)]
    [InlineData(3.1f, 3.1f, VHero.HeroState.MoveForward)]
    [InlineData(0f, 0f, VHero.HeroState.Idle)]
    public void A_server_position_puts_the_local_avatar_back_only_beyond_three_units_and_idles_it_when_it_is_there(float x, float placedX, VHero.HeroState state)
    {
        var avatar = Avatar();
        world.Render(2);
        // Starts from a walking state so that the change to idle in the last row can be seen.
        avatar.TryChangeState(VHero.HeroState.MoveForward);
        avatar.ResetPosition(x, 0);

        Assert.Equal((new Vector3(placedX, 0, 0), state), (avatar.Transform.Position, avatar.moveState));
        Assert.Equal(new Vector3(x, 0, 0), avatar.targetPos);
    }

    [Fact]
    public void Another_players_avatar_walks_to_each_new_server_position_turning_with_it_and_a_repeated_one_does_nothing()
    {
        var avatar = Avatar(OtherRole);
        world.Render(2);
        // The avatar already stands at this position, so no path may start.
        avatar.SmoothPosition(0, 0);
        var same = (avatar.isOtherPlayerMoving, avatar.moveState, avatar.navMeshAgent!.HasPath);
        avatar.SmoothPosition(-4, 1);
        world.Render(3);
        var walking = (avatar.moveState, Clip(avatar), ViewMath.EulerYaw(avatar.Transform.Rotation));
        // From the origin to (-4, 1) is √17 ≈ 4.12 units, under a second at speed 5, so three
        // seconds are enough to arrive.
        world.RenderSeconds(3);
        var arrived = (avatar.Transform.Position, avatar.moveState, avatar.isOtherPlayerMoving);
        avatar.SmoothPosition(-4, 1);

        Assert.Equal((false, VHero.HeroState.Idle, false), same);
        Assert.Equal((VHero.HeroState.MoveForward, "run", 180f), (walking.moveState, walking.Item2, MathF.Round(walking.Item3)));
        Assert.Equal((new Vector3(-4, 1, 0), VHero.HeroState.Idle, false), arrived);
        Assert.Equal((VHero.HeroState.Idle, false, "idle"), (avatar.moveState, avatar.isOtherPlayerMoving, Clip(avatar)));
        // Moves of another player's avatar come from the server and are not reported back.
        Assert.Empty(syncs);
    }

    // The sample mount's action type is 1; the second row gives it another.
    [Theory]
    [InlineData(1, "ride1_idle")]
    [InlineData(2, "idle")]
    public void The_rider_pose_follows_the_mounts_action_type_and_the_move_state_plays_on_the_mount(int actionType, string pose)
    {
        // The wardrobe row is shared static data, so its action type is put back in the finally
        // block; otherwise the changed value would reach later tests.
        var row = WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_RIDE, 2001)!;
        var kept = row.ActionType;
        try
        {
            row.ActionType = actionType;
            var avatar = Avatar(data: Data(ride: 2001));
            world.Render(3);
            avatar.TryChangeState(VHero.HeroState.MoveForward);

            // While mounted, the two skeletons play separately: the rider holds the pose chosen by
            // the action type, and the state change to MoveForward reaches the mount alone.
            Assert.Equal(pose, avatar.skeletonAnim!.CurrentAnimationName());
            Assert.Equal("run", avatar.rideSkeletonAnim!.CurrentAnimationName());
            Assert.Equal("ride", avatar.model!.Transform.Parent!.GameObject.Name);
            Assert.False(avatar.actor!.shadow!.ActiveSelf);
        }
        finally
        {
            row.ActionType = kept;
        }
    }

    /// <summary>
    /// Rows give a reason, the weapon record, the back and ride ids, and the bundles expected after
    /// the body, in request order; the mount is asked for before the back. Ids of 0 and -1 mean no
    /// part, while 9999 is an id that no wardrobe row has.
    /// </summary>
    public static TheoryData<string, WeaponData?, int, int, string[]> Parts() => new()
    {
        { "a weapon of a listed kind", new WeaponData { WeaponType = 3, ResName = "sword_4001" }, 0, 0, ["model/weapon/sword/sword_4001"] },
        { "no weapon record", null, 0, 0, [] },
        { "a weapon of an unlisted kind", new WeaponData { WeaponType = 9, ResName = "sword_4001" }, 0, 0, [] },
        { "back and ride", null, 3001, 2001, ["model/mount/ride_2001", "model/back/back_3001"] },
        { "ids of none", null, -1, 0, [] },
        { "ids without a wardrobe row", null, 9999, 9999, [] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Only_parts_with_a_record_and_a_row_are_asked_and_the_avatar_walks_without_the_others(string why, WeaponData? weapon, int back, int ride, string[] parts)
    {
        var data = Data(back: back, ride: ride);
        data.Weapon = weapon;
        var avatar = Avatar(data: data);
        world.Render(3);
        avatar.DoClientInputMove(new Vector2(0, 1));

        Assert.True(parts.Prepend("model/hero/male/cloth_1001_m").SequenceEqual(world.Models.Asked.Select(a => a.Bundle)), why);
        // A skipped part must not hold up the rest: one input still moves the avatar 5 units per
        // second for one frame and plays run.
        Assert.Equal(("run", 5 * FrameSeconds), (Clip(avatar), avatar.Transform.Position.Y));
    }

    [Theory]
    [InlineData("weapon", "{0}", "model/weapon/sword/{0}")]
    [InlineData("back", "../x", "model/back/../x")]
    [InlineData("ride", "a:b", "model/mount/a:b")]
    public void A_part_whose_bundle_name_from_another_players_record_breaks_the_name_rule_is_skipped_with_a_warning(string part, string resName, string bundle)
    {
        using var log = new CapturingLogSink();
        var data = Data(OtherRole, back: 3001, ride: 2001);
        data.Weapon = new WeaponData { WeaponType = 3, ResName = part == "weapon" ? resName : "sword_4001" };
        // Back and mount names come from the wardrobe row's ResFemale, which the test rewrites and
        // later restores. The weapon's name sits in the player's own record, so that case has no
        // row.
        var row = part switch
        {
            "back" => WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_BACK, 3001)!,
            "ride" => WardrobeMgr.GetData(KE_WardrobeType.emWARDROBE_RIDE, 2001)!,
            _ => null,
        };
        var kept = row?.ResFemale;
        try
        {
            if (row is not null)
            {
                row.ResFemale = resName;
            }

            var avatar = Avatar(OtherRole, data);
            world.Render(3);

            // The body and the two intact parts are still asked for: 1 + 2 = 3.
            Assert.Equal(3, world.Models.Asked.Count);
            Assert.DoesNotContain(bundle, world.Models.Asked.Select(a => a.Bundle));
            Assert.True(log.Contains(LogLevel.Warning, "\"" + bundle + "\" is refused"));
            Assert.NotNull(avatar.model);
        }
        finally
        {
            if (row is not null)
            {
                row.ResFemale = kept!;
            }
        }
    }

    [Fact]
    public void Without_an_answer_to_its_model_request_the_avatar_plays_nothing_and_still_walks()
    {
        var avatar = Avatar();
        // Runs the clock without rendering, so the model request stays unanswered and no skeleton
        // exists when the states change.
        world.Actors.Scripts.Clock.RunFrames(3);
        avatar.TryChangeState(VHero.HeroState.MoveForward);
        avatar.DoClientInputMove(new Vector2(1, 0));
        avatar.TryChangeState(VHero.HeroState.Idle);

        Assert.Null(avatar.skeletonAnim);
        Assert.Equal((VHero.HeroState.Idle, 5 * FrameSeconds), (avatar.moveState, avatar.Transform.Position.X));
        Assert.Single(syncs);
    }

    [Theory]
    [InlineData(ViewWorld.OwnRole, true)]
    [InlineData(OtherRole, false)]
    public void Only_the_local_roles_avatar_takes_the_camera_when_its_body_arrives(uint role, bool followed)
    {
        // The rig has to exist before the body arrives, as that is when the avatar hands itself to
        // the camera.
        var rig = new GameObject("CameraProxy", world.World).AddComponent<CameraProxy>();
        var avatar = Avatar(role);
        world.Render(2);

        Assert.Equal(followed, ReferenceEquals(rig.Target, avatar.GameObject));
        Assert.Equal(Vector3.Zero, avatar.model!.Transform.LocalPosition);
        Assert.Equal(VHero.HeroState.Idle, avatar.moveState);
        Assert.Equal("idle", Clip(avatar));
    }

    [Fact]
    public void A_wardrobe_change_gives_every_part_back_and_loads_the_new_body_and_destruction_gives_back_the_rest()
    {
        var data = Data(back: 3001, ride: 2001);
        data.Weapon = new WeaponData { WeaponType = 3, ResName = "sword_4001" };
        var avatar = Avatar(data: data);
        world.Render(3);
        avatar.AutoPathfinding(new Vector3(5, 0, 0), 0f, "npc");
        var changed = Data(wardrobe: 1002);
        avatar.ChangeWardrobe(changed);
        // Read before the next render, so the four old parts must be given back within
        // ChangeWardrobe itself. Sorting leaves the order of their return open.
        var released = world.Models.Released.Select(r => r.Asset).Order().ToArray();
        world.Render(2);
        var body = avatar.model;
        // A half turn before destruction makes the reset of the rotation to identity visible.
        avatar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        EngineObject.Destroy(avatar.GameObject);
        // Destruction takes effect in a frame, so one has to run before the results are read.
        world.Actors.Scripts.Clock.RunFrames(1);

        Assert.Equal(["back_3001", "cloth_1001_m", "ride_2001", "sword_4001"], released);
        Assert.NotNull(body);
        Assert.Empty(world.Models.Held);
        // Four parts of the first outfit and the body of the second, 4 + 1 = 5. They must still be
        // alive when given back, so the avatar has to release them before its child objects are
        // destroyed with it.
        Assert.Equal(5, world.Models.Released.Count);
        Assert.All(world.Models.Released, r => Assert.True(r.Alive, r.Asset + " was given back dead"));
        Assert.Null(avatar.OnAutoPathfindingComplete);
        Assert.Equal(Quaternion.Identity, avatar.Transform.Rotation);
    }

    [Fact]
    public void Scripts_make_the_avatar_walk_and_hear_its_moves_and_the_end_of_its_path()
    {
        var avatar = new GameObject("Avatar", world.World).AddComponent<RPGPlayer>();
        var env = world.Actors.Scripts.Env;
        env.SetGlobal("avatar", avatar);
        // Covers the forms scripts use: two plain numbers for the joystick, a table without z for
        // a destination, and Lua functions for both callbacks. The single input produces one
        // report lasting one frame. Stopping the path reports "cancel" and not its parameter
        // "door".
        env.DoString("""
            moves = "" ended = nil
            local data = RPGPlayerData.New()
            data.RoleId = 7 data.WardrobeId = 1001 data.Sex = 1 data.MoveSpeed = 5
            avatar:Init(data, function(x, y, z, seconds) moves = moves .. string.format("%g,%g,%g,%.3f;", x, y, z, seconds) end)
            avatar.OnAutoPathfindingComplete = function(reason) ended = reason end
            avatar:DoClientInputMove(0, -1)
            avatar:AutoPathfinding({ x = 3, y = 0 }, 0, "door")
            avatar:StopPathfinding()
            """);

        Assert.Equal("0,-1,0," + FrameSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + ";", env.Get<string>("moves"));
        Assert.Equal(("cancel", false), (env.Get<string>("ended"), avatar.IsAutoPathfinding));
        Assert.Equal(11, avatar.GameObject.Layer);
    }

    /// <summary>
    /// Overwrites the record's role id with the given role, so callers passing their own data still
    /// choose the role by argument. Models arrive in later renders, not here.
    /// </summary>
    private RPGPlayer Avatar(uint role = ViewWorld.OwnRole, RPGPlayerData? data = null)
    {
        var avatar = new GameObject("Avatar:" + role, world.World).AddComponent<RPGPlayer>();
        data ??= Data(role);
        data.RoleId = role;
        avatar.Init(data, (direction, seconds) => syncs.Add((direction, seconds)));
        avatar.OnAutoPathfindingComplete = completions.Add;
        return avatar;
    }

    /// <summary>
    /// Back and ride ids of 0 mean none, so the default avatar loads a body and nothing else.
    /// </summary>
    private static RPGPlayerData Data(uint role = ViewWorld.OwnRole, int wardrobe = 1001, int back = 0, int ride = 0) =>
        new() { RoleId = role, WardrobeId = wardrobe, Sex = 1, BackId = back, RideId = ride, MoveSpeed = 5 };

    /// <summary>
    /// Prefers the mount's clip, since the move state plays there while riding; null as long as no
    /// skeleton has arrived.
    /// </summary>
    private static string? Clip(RPGPlayer avatar) => (avatar.rideSkeletonAnim ?? avatar.skeletonAnim)?.CurrentAnimationName();
}
