/*
 * Checks how hall NPCs, their trigger areas and the walking companion behave in a ViewWorld that
 * moves on only when a test renders frames. A test builds its actors with the Npc, Walker and
 * Follower helpers, moves a transform, renders, then compares component state and the messages
 * collected in heard. The constructor lays a walkable square from -50 to 50 and subscribes the
 * listener; Dispose undoes the subscription. State read in mid-test is kept in locals because
 * later frames change it.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Client.Tests.Presentation;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because Messenger
/// is static and a message raised by another class would land in heard.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class HallNpcTests : IDisposable
{
    /// <summary>
    /// The expected strings such as "42:True" spell this number out, so change them together.
    /// </summary>
    private const int Template = 42;

    private readonly ViewWorld world;
    private readonly List<string> heard = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance that the constructor
    /// added.
    /// </summary>
    private readonly Callback<int, bool> listener;

    public HallNpcTests(SampleBundles bundles)
    {
        world = new ViewWorld(bundles);
        world.World.NavMesh.Register(new NavMeshSurface([[new(-50, -50), new(50, -50), new(50, 50), new(-50, 50)]]));
        listener = (id, entered) => heard.Add(id + ":" + entered);
        Messenger<int, bool>.AddListener(TriggerHeadCollider.TriggerEvent, listener);
    }

    public void Dispose()
    {
        // The static Messenger outlives this instance; a listener left behind would go on filling
        // the list of a finished test.
        Messenger<int, bool>.RemoveListener(TriggerHeadCollider.TriggerEvent, listener);
        world.Dispose();
    }

    // Who walks through the NPC's area at (5, 0): the local avatar, another role's avatar, or a body with no avatar.
    [Theory]
    [InlineData("own", "42:True,42:False", true, false)]
    [InlineData("other", "", false, false)]
    [InlineData("bare", "", false, false)]
    public void Only_the_local_avatar_walking_through_an_npc_area_is_told_and_shows_the_button(string who, string events, bool shownInside, bool shownAfter)
    {
        var (npc, _) = Npc();
        var walker = Walker(who);
        // The walker starts at x -10, outside the area, so the move to x 5 is a real entry; x 15
        // is then a real exit.
        world.Render(2);
        walker.Transform.Position = new Vector3(5, -1, 0);
        world.Render(1);
        // Read now, since the button is compared only after the walker has left.
        var inside = npc.npcUI!.InteractiveButton!.ActiveSelf;
        walker.Transform.Position = new Vector3(15, -1, 0);
        world.Render(1);

        Assert.Equal(events, string.Join(",", heard));
        Assert.Equal((shownInside, shownAfter), (inside, npc.npcUI.InteractiveButton.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_npc_area_tells_the_scripts_the_avatar_is_out_whether_or_not_it_stood_inside(bool inside)
    {
        var (npc, area) = Npc();
        var avatar = Walker("own");
        // The area covers x 3 to 7, so 5 stands inside and 20 outside.
        avatar.Transform.Position = new Vector3(inside ? 5 : 20, -1, 0);
        world.Render(2);
        // Drops the "42:True" that the inside case has already logged, leaving both cases with the
        // same single message to expect.
        heard.Clear();
        EngineObject.Destroy(area.GameObject);
        world.Render(1);

        Assert.Equal(["42:False"], heard);
        Assert.Equal((12, 12), (npc.GameObject.Layer, area.GameObject.Layer));
    }

    [Fact]
    public void An_npc_model_is_asked_once_flattened_to_its_scale_and_idles_and_release_takes_its_plate_and_model_away()
    {
        var (npc, _) = Npc();
        npc.Scale = new Vector2(2, 3);
        npc.LoadModel("model/mount/ride_2001", "ride_2001");
        // The repeated request has the same path and name; Assert.Single on Asked below shows that
        // it leads to no second load.
        npc.LoadModel("model/mount/ride_2001", "ride_2001");
        world.Render(1);
        var model = npc.model!;
        var clip = npc.skeletonAnim!.CurrentAnimationName();
        npc.PlayAnim("run", false);
        var played = npc.skeletonAnim.CurrentAnimationName();
        // Taken before Release, so that the plate can still be examined once the NPC has let go of
        // it.
        var plate = npc.npcUI!.GameObject;
        npc.Release();
        world.Render(1);

        Assert.Single(world.Models.Asked);
        // The two-part scale (2, 3) reaches the model with a z of 0, not 1.
        Assert.Equal((new Vector3(2, 3, 0), Vector3.Zero), (model.Transform.LocalScale, model.Transform.LocalPosition));
        Assert.Equal(("idle", "run"), (clip, played));
        Assert.True(plate.IsDestroyed);
        Assert.Empty(world.Models.Held);
    }

    // The companion starts at the origin, two units of follow distance, the target at (x, 0).
    [Theory]
    [InlineData(1.5f, false, 0f)]
    [InlineData(6f, true, 4f)]
    [InlineData(-6f, true, -4f)]
    public void The_walking_companion_sets_out_only_beyond_its_follow_distance_and_stops_that_far_short(float targetX, bool walks, float stopX)
    {
        var target = new GameObject("Avatar", world.World);
        target.Transform.Position = new Vector3(targetX, 0, 0);
        var (follower, skeleton) = Follower();
        follower.SetFollowTarget(target.Transform, Vector3.Zero);
        world.Render(3);
        // Sampled three frames in, while a companion that set out is still under way; the same
        // three values are read again after arrival.
        var walking = (follower.mIsPathfinding, skeleton.CurrentAnimationName(), follower.Agent!.ObstacleAvoidanceType);
        var facesRight = ViewMath.EulerYaw(follower.Transform.Rotation) == 0f;
        world.RenderSeconds(3);

        Assert.Equal(walks ? (true, "run", ObstacleAvoidanceType.MedQualityObstacleAvoidance) : (false, "idle", ObstacleAvoidanceType.NoObstacleAvoidance), walking);
        Assert.Equal(targetX >= 0, facesRight);
        // A target at 6 minus the distance of 2 gives a stop at 4, and -6 gives -4. At 1.5 the
        // companion is already near enough and stays at 0.
        Assert.InRange(MathF.Abs(follower.Transform.Position.X - stopX), 0f, 1e-3f);
        Assert.Equal((false, "idle", ObstacleAvoidanceType.NoObstacleAvoidance), (follower.mIsPathfinding, skeleton.CurrentAnimationName(), follower.Agent.ObstacleAvoidanceType));
    }

    [Fact]
    public void The_walking_companion_re_aims_while_its_target_moves_on()
    {
        var target = new GameObject("Avatar", world.World);
        target.Transform.Position = new Vector3(6, 0, 0);
        var (follower, _) = Follower();
        // The second argument is a starting position in the world, not an offset from the target:
        // with the target at (6, 0, 0) the companion stands at (0, 5, 0).
        follower.SetFollowTarget(target.Transform, new Vector3(0, 5, 0));
        var started = follower.Transform.Position;
        world.Render(3);
        target.Transform.Position = new Vector3(6, 20, 0);
        // The new goal is about 16 units from the start, so some 14 must be walked before the
        // companion stops 2 short.
        world.RenderSeconds(8);

        Assert.Equal(new Vector3(0, 5, 0), started);
        // mTargetPos holds the position of the target itself, not the point where the companion
        // stops.
        Assert.Equal(new Vector3(6, 20, 0), follower.mTargetPos);
        Assert.InRange(Vector3.Distance(follower.Transform.Position, target.Transform.Position), 1.999f, 2.001f);
    }

    [Fact]
    public void Scripts_hand_the_npc_its_plate_and_the_ornament_its_avatar_and_take_the_plate_away_with_nil()
    {
        var (npc, area) = Npc();
        var plate = npc.npcUI;
        var pendant = new GameObject("Ornament", world.World).AddComponent<RpgPendant>();
        var avatar = Walker("own").GetComponent<RPGPlayer>()!;
        var env = world.Actors.Scripts.Env;
        env.SetGlobal("npc", npc);
        env.SetGlobal("area", area);
        env.SetGlobal("pendant", pendant);
        env.SetGlobal("avatar", avatar);
        env.SetGlobal("plate", npc.npcUI);
        // The plate is cleared, read back and restored, so Assert.Same can show that the same
        // object survives the trip through Lua. The template id becomes 42 + 1 = 43.
        env.DoString("""
            npc.npcUI = nil
            cleared = npc.npcUI == nil
            npc.npcUI = plate
            npc.TemplateId = area.TemplateId + 1
            pendant.ResName = "pendant_1"
            pendant.Player = avatar
            """);

        Assert.Equal((Template + 1, true), (npc.TemplateId, env.Get<bool>("cleared")));
        Assert.Same(plate, npc.npcUI);
        Assert.Same(avatar, pendant.Player);
        Assert.Equal("pendant_1", pendant.ResName);
    }

    /// <summary>
    /// Builds two objects at (5, 0), each with a 4 by 4 trigger box spanning x 3 to 7 and y -2 to
    /// 2. The area object carries the template id and the head collider, while the NPC owns the
    /// plate, whose button starts inactive.
    /// </summary>
    private (RpgNpc Npc, TriggerHeadCollider Area) Npc()
    {
        var npcObject = new GameObject("Npc", world.World);
        npcObject.Transform.Position = new Vector3(5, 0, 0);
        var npc = npcObject.AddComponent<RpgNpc>();
        var box = npcObject.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 4);
        box.IsTrigger = true;
        var plate = new GameObject("Plate", world.World).AddComponent<RpgNpcUI>();
        plate.InteractiveButton = new GameObject("Button", world.World, active: false);
        npc.npcUI = plate;
        var areaObject = new GameObject("NpcArea", world.World);
        areaObject.Transform.Position = new Vector3(5, 0, 0);
        var areaBox = areaObject.AddComponent<BoxCollider2D>();
        areaBox.Size = new Vector2(4, 4);
        areaBox.IsTrigger = true;
        var area = areaObject.AddComponent<TriggerHeadCollider>();
        area.TemplateId = Template;
        return (npc, area);
    }

    /// <summary>
    /// Places the walker at x -10, clear of the area. "bare" yields a kinematic circle without
    /// RPGPlayer; "own" gets the local role, and other words get role 8.
    /// </summary>
    private GameObject Walker(string who)
    {
        if (who == "bare")
        {
            var bare = new GameObject("Bare", world.World);
            bare.Transform.Position = new Vector3(-10, -1, 0);
            bare.AddComponent<CircleCollider2D>().Radius = 1f;
            bare.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            return bare;
        }

        var avatar = new GameObject("Avatar", world.World);
        avatar.Transform.Position = new Vector3(-10, -1, 0);
        avatar.AddComponent<RPGPlayer>().Init(
            new RPGPlayerData { RoleId = who == "own" ? ViewWorld.OwnRole : 8, WardrobeId = 1001, Sex = 1, MoveSpeed = 5 }, null);
        return avatar;
    }

    /// <summary>
    /// The companion stays at the origin where it is created, and has both clips before the
    /// skeleton is handed over, as the tests check for "idle" and "run" by name.
    /// </summary>
    private (BigWorldNavMeshAgentFollow Follower, SkeletonAnimation Skeleton) Follower()
    {
        var follower = new GameObject("Pet", world.World).AddComponent<BigWorldNavMeshAgentFollow>();
        var skeleton = follower.GameObject.AddComponent<SkeletonAnimation>();
        skeleton.AddClip("idle", 1);
        skeleton.AddClip("run", 1);
        follower.SetSkeletonAnim(skeleton);
        return (follower, skeleton);
    }
}
