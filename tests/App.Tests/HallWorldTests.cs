/*
 * Boots the client into the hall on the null renderer and checks what the hall scripts build
 * there, how keys and a stick drag move the avatar, and how the hall is taken down and rebuilt. A
 * test makes its own AppWorld, accepts the privacy notice, boots to the hall and, where it needs
 * the actors, waits in HallSight.Settled until their models are in. Time passes only as the test
 * asks for frames, through RunUntil, RunFrames or the driver. Script state is read by running Lua
 * chunks through HallScript, so checks can compare both the scene objects and the scripts' own
 * view of them.
 */
using System.Numerics;
using Client.Core.Session;
using Client.Presentation;
using Engine.Core;
using Engine.Platform;

namespace App.Tests;

/// <summary>
/// The hall after sign-in, on the App's own start with the null renderer and the manual clock: what the hall scripts
/// build there, and the local avatar walked by the keys that the main window's stick reads.
/// </summary>
public sealed class HallWorldTests
{
    // The hall scripts' camera box: centre (12, 12), size (16.8, 8.4).
    private const float CameraMinX = 3.6f;
    /// <summary>
    /// Half the box's size lies on either side of its centre: 12 + 16.8 / 2 = 20.4 here, and 12 -
    /// 8.4 / 2 = 7.8 for the lowest y. A change to the scripts' camera box has to be carried into
    /// all four numbers by hand.
    /// </summary>
    private const float CameraMaxX = 20.4f;
    private const float CameraMinY = 7.8f;
    private const float CameraMaxY = 16.2f;

    /// <summary>
    /// Covers the links between the objects as well as their presence: camera to avatar, name
    /// plates to their owners, each follower to the player it trails. Assert.Same is used for these
    /// links because an equal copy would not move along with the actor.
    /// </summary>
    [Fact]
    public void After_sign_in_the_hall_holds_the_avatar_the_npc_the_second_player_and_both_followers()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);

        var hall = HallSight.Settled(world);

        Assert.Equal(new Vector2(5, 8), Flat(hall.Avatar.Transform.Position));
        Assert.NotNull(hall.Avatar.model);
        Assert.NotNull(hall.Other.model);
        Assert.NotEqual(hall.Avatar.data!.RoleId, hall.Other.data!.RoleId);
        Assert.Same(hall.Avatar.GameObject, CameraProxy.Instance!.Target);
        // ViewBounds pairs the centre with half the size, so the box of 16.8 by 8.4 shows up as
        // (8.4, 4.2).
        Assert.Equal((new Vector3(12, 12, 0), new Vector3(8.4f, 4.2f, 0)), CameraProxy.Instance.ViewBounds);
        Assert.NotNull(world.App!.Host.World.NavMesh.Surface);

        Assert.Equal(new Vector2(18, 8), Flat(hall.Npc.Transform.Position));
        Assert.NotNull(hall.Npc.model);
        var plate = Assert.IsType<RpgNpcUI>(hall.Npc.npcUI);
        Assert.Same(hall.Npc.GameObject, plate.Target);
        Assert.False(plate.InteractiveButton!.ActiveSelf);

        // Only the NPC's plate carries an interactive button, so plates without one belong to the
        // players. Keying them by target also fails the test if two such plates hang on one
        // object, since ToDictionary throws on a duplicate key.
        var names = HallSight.All<RpgNpcUI>(world).Where(p => p.InteractiveButton is null).ToDictionary(p => p.Target!, p => p.lbName!.Text);
        Assert.Equal(Client.Player.Player.me.RoleName, names[hall.Avatar.GameObject]);
        Assert.Equal("Wanderer", names[hall.Other.GameObject]);

        var gourd = HallSight.One<BigWorldHuluFollow>(world);
        Assert.Same(hall.Other.Transform, gourd.FollowTarget);
        var walker = HallSight.One<BigWorldNavMeshAgentFollow>(world);
        Assert.Same(hall.Avatar.Transform, walker.FollowTarget);
        var ornament = HallSight.One<RpgPendant>(world);
        Assert.Same(hall.Avatar, ornament.Player);
        Assert.NotNull(ornament.data);
    }

    /// <summary>
    /// The sword arrives by a request of its own, which Settled does not wait for. The test
    /// therefore waits a second time, until the requested object has been given a parent, before it
    /// compares that parent with the weapon point.
    /// </summary>
    [Fact]
    public void The_avatar_holds_the_wardrobe_sword_under_its_weapon_point()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var avatar = HallSight.Settled(world).Avatar;

        Assert.Equal((3, "sword_4001"), (avatar.data!.Weapon!.WeaponType, avatar.data.Weapon.ResName));
        var request = Assert.IsType<Client.Resources.GameObjectRequest>(avatar.requestWeapon);
        world.RunUntil(() => request.RequestObj?.Transform.Parent is not null, "the sword under the avatar's skeleton");
        var weaponPoint = avatar.actor!.GetSkeleton("weapon");
        Assert.Same(weaponPoint.Transform, request.RequestObj!.Transform.Parent);
        // The weapon point must lie inside the avatar's own model, otherwise the sword would hang
        // correctly on a skeleton that does not move with this avatar.
        Assert.True(weaponPoint.Transform.IsChildOf(avatar.model!.Transform));
        Assert.True(request.RequestObj.ActiveInHierarchy);
    }

    /// <summary>
    /// One walk along the row y = 8, from x = 5 past the NPC at 18 to the wall beyond 22.5, with a
    /// stop at 17 to press the NPC's button. The camera and the button are watched the whole way,
    /// not just at the stops.
    /// </summary>
    [Fact]
    public void The_right_key_walks_the_avatar_through_the_npc_area_to_the_wall_with_the_camera_inside_the_hall_box_and_a_stick_drag_walks_it_back()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var hall = HallSight.Settled(world);
        var button = hall.Npc.npcUI!.InteractiveButton!;
        var camera = CameraProxy.Instance!.Transform;
        var buttonSeenAt = new List<float>();
        // Serves as the stop condition for RunUntil and as a probe: each call checks that the
        // camera is inside its box and notes the avatar's x while the button shows. The two legs
        // share buttonSeenAt, so its smallest and largest values span the entire walk.
        bool Walk(float toX)
        {
            var at = camera.Position;
            Assert.InRange(at.X, CameraMinX, CameraMaxX);
            Assert.InRange(at.Y, CameraMinY, CameraMaxY);
            if (button.ActiveSelf)
            {
                buttonSeenAt.Add(hall.Avatar.Transform.Position.X);
            }

            return hall.Avatar.Transform.Position.X >= toX;
        }

        world.Input.State = world.Input.State.WithKey(Key.Right, true);
        world.RunUntil(() => Walk(17f), "the avatar beside the NPC");
        // The key is let go before the click so that the avatar stays near x = 17, inside the
        // stretch where the button shows.
        world.Input.State = world.Input.State.WithKey(Key.Right, false);
        world.Driver().Click(AppWorld.PathOf(button.Transform));
        // The scripts' numbers come back as long, hence the L suffixes; a plain int would not
        // compare equal inside an object array. The second value shows that the click counted as
        // exactly one talk.
        Assert.Equal<object?>([101L, 1L], HallScript(world, "return HallWorld.state.nearNpc, HallWorld.state.talks"));

        world.Input.State = world.Input.State.WithKey(Key.Right, true);
        world.RunUntil(() => Walk(22.5f), "the avatar at the hall's east wall");
        world.Input.State = world.Input.State.WithKey(Key.Right, false);

        // The avatar's circle (radius 1) meets the NPC's box (x 16 to 20) from x 15 to 21.
        Assert.InRange(buttonSeenAt.Min(), 14.9f, 16f);
        // The last sighting may lie anywhere from the box's edge at 20 to the circle's last touch
        // at 20 + 1 = 21, with 0.1 to spare for the length of a step.
        Assert.InRange(buttonSeenAt.Max(), 20f, 21.1f);
        Assert.False(button.ActiveSelf);
        // A nil result still takes up a place in the returned array, so the expected value is an
        // array holding one null and not an empty one.
        Assert.Equal<object?>([null], HallScript(world, "return HallWorld.state.nearNpc"));
        Assert.Equal(8f, hall.Avatar.Transform.Position.Y, 3);
        // The avatar stands at 22.5 or further, beyond the camera's limit of 20.4, so the camera
        // has to be resting on that limit.
        Assert.Equal(CameraMaxX, camera.Position.X, 3);

        // A drag on the stick walks the avatar the same way the keys do: here to the left, along its row.
        var atWall = hall.Avatar.Transform.Position;
        // The drag has no y part, so any change of the avatar's row would come from the stick's
        // handling. The movement is measured from the wall position because the avatar's exact x
        // there depends on its last step.
        world.Driver().Drag(AppWorld.ControlPath(Client.Shell.States.HallState.MainWindow, "Joystick"), new Vector2(-80, 0), steps: 40);
        var dragged = hall.Avatar.Transform.Position - atWall;
        Assert.True(dragged.X < -1f, $"the drag moved the avatar by {dragged}");
        Assert.Equal(0f, dragged.Y, 3);
    }

    /// <summary>
    /// Walks to x = 12, the middle of the fountain's span from 10 to 14, and then straight up from
    /// y = 8, so that the lower edge at 14 is met head on and the avatar cannot slip past a corner.
    /// </summary>
    [Fact]
    public void The_fountain_stops_the_avatar_at_its_edge_and_the_second_player_walks_its_square()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var hall = HallSight.Settled(world);
        var avatar = hall.Avatar.Transform;

        world.Input.State = world.Input.State.WithKey(Key.Right, true);
        world.RunUntil(() => avatar.Position.X >= 12f, "the avatar below the fountain");
        // Right is released and Up pressed in one assignment, so no frame sees both keys or
        // neither, and the climb does not turn into a diagonal.
        world.Input.State = world.Input.State.WithKey(Key.Right, false).WithKey(Key.Up, true);
        var stood = 0;
        var lastY = avatar.Position.Y;
        world.RunUntil(() =>
        {
            // Counts the checks in a row with an unchanged y and starts again from zero on any
            // movement. Ten are asked for because a single still check can occur before the key
            // has taken effect.
            stood = avatar.Position.Y == lastY ? stood + 1 : 0;
            lastY = avatar.Position.Y;
            return stood >= 10;
        }, "the avatar standing against the fountain");
        world.Input.State = world.Input.State.WithKey(Key.Up, false);

        // The fountain's square (10 to 14, 14 to 18) is no part of the walkable surface.
        Assert.Equal(14f, avatar.Position.Y, 2);

        // The second player goes from its first corner (14, 12) to the next one (20, 12) on the server's word.
        var other = hall.Other.Transform;
        world.RunUntil(() => Vector2.Distance(Flat(other.Position), new Vector2(20, 12)) < 0.05f, "the second player at its second corner");
        // Falling below y = 11.9 proves that the player has left the corner at (20, 12) and turned
        // downwards; the x check after it shows that it keeps to the side of its square.
        world.RunUntil(() => other.Position.Y < 11.9f, "the second player on its way to its third corner");
        Assert.Equal(20f, other.Position.X, 1);
    }

    [Fact]
    public void Entering_a_run_takes_the_hall_away_with_its_walkable_surface()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        // Called for the wait alone: the actors must have been there first, or the empty lists at
        // the end would prove nothing.
        HallSight.Settled(world);

        Assert.Equal<object?>([true], HallScript(world, "return SampleDungeon.Enter(1)"));
        world.RunUntil(() => world.State == GameStateType.DeterministicLockstep, "the first room");

        Assert.Null(world.App!.Host.World.NavMesh.Surface);
        // The two points lie 4 apart on the row where the avatar starts, yet without a surface
        // there is no path between them, which the function reports as -1.
        Assert.Equal(-1f, Client.Core.Script.LuaHelper.CalculatePathDistance(5, 8, 0, 9, 8, 0));
        Assert.Empty(HallSight.All<RPGPlayer>(world));
        Assert.Empty(HallSight.All<RpgNpc>(world));
        Assert.Empty(HallSight.All<BigWorldHuluFollow>(world));
        Assert.Empty(HallSight.All<BigWorldNavMeshAgentFollow>(world));
        Assert.Empty(HallSight.All<RpgPendant>(world));
    }

    /// <summary>
    /// Keeps the first sight of the hall and compares it with the second: the NPC's game object has
    /// to be the same one, while the avatar's component has to be new.
    /// </summary>
    [Fact]
    public void Coming_back_to_the_hall_builds_it_again_from_the_pooled_parts()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var first = HallSight.Settled(world);
        var npcObject = first.Npc.GameObject;

        // The hall scripts hear the client's state changes; a run in between is what the two messages stand for.
        Client.Core.Messenger.Messenger<int>.Broadcast(Client.Shell.States.GameState.Key_GameStateChange, (int)GameStateType.Dungeon);
        // Gives the scripts frames to clear the hall before the stick and the surface are looked
        // at. The stick's object is then held in a local, so the later check is made on the very
        // same object.
        world.Clock.RunFrames(2);
        var stick = world.App!.Host.World.Find(AppWorld.ControlPath(Client.Shell.States.HallState.MainWindow, "Joystick"))!;
        Assert.Null(world.App.Host.World.NavMesh.Surface);
        Assert.False(stick.ActiveSelf, "the main window's stick would steer the run's rooms");
        Client.Core.Messenger.Messenger<int>.Broadcast(Client.Shell.States.GameState.Key_GameStateChange, (int)GameStateType.Hall);
        var again = HallSight.Settled(world);

        Assert.NotNull(world.App.Host.World.NavMesh.Surface);
        Assert.True(stick.ActiveSelf);
        Assert.Same(npcObject, again.Npc.GameObject);
        Assert.NotSame(first.Avatar, again.Avatar);
        Assert.Equal(new Vector2(5, 8), Flat(again.Avatar.Transform.Position));
        // Exactly one plate with a button may be active, so a plate left over from the first hall
        // would fail here.
        Assert.Single(HallSight.All<RpgNpcUI>(world), p => p.InteractiveButton is not null);
        Assert.Same(again.Avatar.Transform, HallSight.One<BigWorldNavMeshAgentFollow>(world).FollowTarget);
        Assert.Same(again.Other.Transform, HallSight.One<BigWorldHuluFollow>(world).FollowTarget);
    }

    [Fact]
    public void A_hall_map_that_does_not_load_leaves_the_hall_empty_with_an_error_naming_it()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        // The map has to be gone before BootTo starts the client, which would otherwise find it.
        File.Delete(world.ContentFile(Path.Combine("art", "hall.abpack")));

        world.BootTo(GameStateType.Hall);
        world.RunUntil(() => world.Lines(Engine.Diagnostics.LogLevel.Error).Any(l => l.Contains("the hall map did not load", StringComparison.Ordinal)), "the hall map's failure");
        // The extra frames give actors that come late the chance to show up, so the empty lists
        // mean that none were built and not that the check came too early.
        world.Clock.RunFrames(30);

        Assert.Empty(HallSight.All<RPGPlayer>(world));
        Assert.Empty(HallSight.All<RpgNpc>(world));
        Assert.Null(world.App!.Host.World.NavMesh.Surface);
        Assert.Equal(GameStateType.Hall, world.State);
    }

    /// <summary>
    /// Runs a chunk in the client's Lua state and returns one array entry per returned value, in
    /// order. It needs a booted client, since the script manager's instance is taken as present.
    /// </summary>
    private static object?[] HallScript(AppWorld world, string chunk) => Client.Core.Script.LuaScriptMgr.Instance!.DoString(chunk)!;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The hall's actors as the scripts made them, once every model has arrived.</summary>
    private sealed record HallSight(RPGPlayer Avatar, RPGPlayer Other, RpgNpc Npc)
    {
        /// <summary>
        /// Repeats Find until it yields a full set and returns the set from that very check, so the
        /// caller gets actors that were all ready at the same moment.
        /// </summary>
        public static HallSight Settled(AppWorld world)
        {
            HallSight? sight = null;
            world.RunUntil(() => (sight = Find(world)) is not null, "the hall's actors with their models");
            return sight!;
        }

        /// <summary>
        /// Fails on none as well as on several, so each use also checks that the component is
        /// unique in the hall.
        /// </summary>
        public static T One<T>(AppWorld world)
            where T : Component => Assert.Single(All<T>(world));

        /// <summary>
        /// Gives null until everything is there. The players are told apart by role id, the local
        /// player's own id marking the avatar.
        /// </summary>
        private static HallSight? Find(AppWorld world)
        {
            var me = Client.Player.Player.me.RoleId;
            var avatars = All<RPGPlayer>(world).Where(p => p.model is not null).ToList();
            var npc = All<RpgNpc>(world).FirstOrDefault(n => n.model is not null && n.npcUI is not null);
            var mine = avatars.FirstOrDefault(p => p.data?.RoleId == me);
            var other = avatars.FirstOrDefault(p => p.data?.RoleId != me);
            // The pendant's data and both followers are part of the condition because the tests
            // ask for them right after Settled, without another wait.
            var ready = All<RpgPendant>(world).Any(p => p.data is not null)
                && All<BigWorldHuluFollow>(world).Any() && All<BigWorldNavMeshAgentFollow>(world).Any();
            return mine is null || other is null || npc is null || !ready ? null : new HallSight(mine, other, npc);
        }

        /// <summary>
        /// Searches from the active roots only, so whatever is kept under an inactive root does not
        /// count as being in the hall.
        /// </summary>
        public static List<T> All<T>(AppWorld world)
            where T : Component =>
            [.. world.App!.Host.World.Roots.Where(r => r.ActiveInHierarchy).SelectMany(r => r.GetComponentsInChildren<T>())];
    }
}
