/*
 * Tests agents that walk a navigation surface, from planning a path to coming to rest. The helpers
 * at the end set the scene: Area registers a walkable surface, Agent puts a walker on the hall
 * built by Hall, and Run steps the host at 60 frames a second. A test then gives a goal, an offset
 * or a warp and compares position, velocity and path with values worked out from the hall's
 * geometry. The surface has to be registered before a goal is given, because SetDestination
 * answers at once from what is there.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

public sealed class AgentTests
{
    /// <summary>
    /// At 60 frames a second Run(600) is ten seconds, more than a walk across the hall takes at 5
    /// units a second.
    /// </summary>
    private const float Step = 1f / 60f;

    private readonly Host host = new();

    /// <summary>
    /// A 10 x 10 floor round a 2 x 4 pillar (x 4..6, y 3..7), cut into the eight cells of a 3 x 3 grid without its
    /// centre, and an island (x 20..22, y 0..2) no way reaches.
    /// </summary>
    public static Vector2[][] Hall()
    {
        float[] xs = [0, 4, 6, 10];
        float[] ys = [0, 3, 7, 10];
        var cells = new List<Vector2[]>();
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (i != 1 || j != 1)
                {
                    cells.Add([new(xs[i], ys[j]), new(xs[i + 1], ys[j]), new(xs[i + 1], ys[j + 1]), new(xs[i], ys[j + 1])]);
                }
            }
        }

        cells.Add([new(20, 0), new(22, 0), new(22, 2), new(20, 2)]);
        return [.. cells];
    }

    /// <summary>
    /// 8.3246 is the way from (1, 4) by the pillar corners (4, 3) and (6, 3) to (9, 4): 3.1623 + 2
    /// + 3.1623. The diagonal from (1, 9) to (9, 1) needs a single bend, at (4, 3) or, equally
    /// long, at (6, 7): 6.7082 + 5.3852 = 12.0934.
    /// </summary>
    public static TheoryData<float, float, float, float, float, int> Paths => new()
    {
        // start x y, goal x y -> path length, corners (start and goal included)
        { 1, 1, 9, 1, 8f, 2 },
        { 1, 4, 9, 4, 8.3246f, 4 },
        { 1, 6, 9, 6, 8.3246f, 4 },
        { 5, 1, 5, 9, 8.4721f, 4 },
        { 1, 9, 9, 1, 12.0934f, 3 },
        { 2, 2, 2, 2, 0f, 1 },
        { 9, 9, 9, 8, 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_on_a_floor_with_a_pillar_go_straight_or_round_the_pillar_s_nearer_corners(
        float sx, float sy, float gx, float gy, float length, int corners)
    {
        var agent = Agent(sx, sy);

        // The goal's z of 5 plays no part: the goal counts as reachable and Destination reports z
        // 0.
        Assert.True(agent.SetDestination(new Vector3(gx, gy, 5)));

        Assert.Equal(length, agent.RemainingDistance, 3);
        Assert.Equal(corners, CornerCount(sx, sy, gx, gy));
        Assert.Equal(new Vector3(gx, gy, 0), agent.Destination);
    }

    public static TheoryData<string, float, float> Unreachable => new()
    {
        { "on the island", 21, 1 },
        { "inside the pillar", 5, 5 },
        { "off the floor", -3, 5 },
        { "far away", 1e9f, 1e9f },
        { "not a number", float.NaN, 5 },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_goal_no_walkable_way_reaches_gives_no_path_and_leaves_the_agent_stopped_where_it_stands(string where, float gx, float gy)
    {
        var agent = Agent(1, 4);
        Assert.True(agent.SetDestination(new Vector3(9, 4, 0)));
        Run(10);
        var standing = agent.Transform.Position;

        Assert.False(agent.SetDestination(new Vector3(gx, gy, 0)), where);
        Run(30);

        Assert.False(agent.HasPath);
        Assert.Equal(standing, agent.Transform.Position);
        Assert.Equal(standing, agent.Destination);
        Assert.True(IsStopped(agent));
    }

    [Fact]
    public void A_room_never_finds_the_paths_of_the_scene_before_it()
    {
        var hallArea = Area(Hall());
        // The area is made separately to keep a handle on it, so the agent must not register a
        // second one.
        var agent = Agent(1, 4, register: false);
        // Persistence lets the agent outlive ClearScene, while the area goes with the scene.
        host.World.MarkPersistent(agent.GameObject);
        Assert.True(agent.SetDestination(new Vector3(9, 4, 0)));
        Run(5);
        var walking = agent.Transform.Position;

        host.World.ClearScene();

        Assert.Null(host.World.NavMesh.Surface);
        Run(5);
        Assert.True(hallArea.IsDestroyed);
        Assert.Equal(walking, agent.Transform.Position);
        Assert.True(IsStopped(agent));
        // The new room holds the agent, which has moved less than 0.35 units from (1, 4) in five
        // frames, but not (9, 4), a goal that only the old hall could serve.
        Area([[new(0, 0), new(3, 0), new(3, 5), new(0, 5)]]);
        Assert.False(agent.SetDestination(new Vector3(9, 4, 0)));
        Assert.False(agent.Warp(new Vector3(9, 4, 0)));
        Assert.True(agent.SetDestination(new Vector3(2, 2, 0)));
    }

    [Theory]
    [InlineData("disable the area")]
    [InlineData("destroy the area's object")]
    [InlineData("register a surface without an area")]
    public void A_surface_goes_with_what_brought_it(string how)
    {
        var area = Area(Hall());
        if (how == "register a surface without an area")
        {
            // The area gives up its own surface first, so the one registered by hand is all that
            // ClearScene has to remove.
            area.Enabled = false;
            host.World.NavMesh.Register(new NavMeshSurface(Hall()));
            host.World.ClearScene();
        }
        else if (how == "disable the area")
        {
            area.Enabled = false;
        }
        else
        {
            EngineObject.Destroy(area.GameObject);
        }

        Run(1);

        Assert.Null(host.World.NavMesh.Surface);
    }

    /// <summary>
    /// The stopping distance is measured along the path. To (9, 4) the way is straight, 8.544 long,
    /// and 2 short of its end lies (7.1273, 3.2977). To (9, 5) it bends at (6, 3), so the 2 units
    /// are taken off the last leg, which is 3.6056 long. In the last row the goal is 1 away, within
    /// the stopping distance of 5, and the agent does not set off.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Arrivals => new()
    {
        // goal x y, stopping distance -> where the agent comes to rest
        { 9, 1, 0, 9, 1 },
        { 9, 1, 1.5f, 7.5f, 1 },
        { 9, 4, 2f, 7.1273f, 3.2977f },
        { 9, 5, 2f, 7.3359f, 3.8906f },
        { 1, 2, 5f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void An_agent_comes_to_rest_its_stopping_distance_short_of_the_path_s_end(float gx, float gy, float stopping, float rx, float ry)
    {
        var agent = Agent(1, 1);
        agent.StoppingDistance = stopping;
        // Height and a half turn about y are set to show that walking changes neither z nor
        // rotation.
        agent.Transform.Position = new Vector3(1, 1, 2.5f);
        agent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var turn = agent.Transform.LocalRotation;
        agent.SetDestination(new Vector3(gx, gy, 0));

        Run(600);

        Assert.Equal(rx, agent.Transform.Position.X, 3);
        Assert.Equal(ry, agent.Transform.Position.Y, 3);
        Assert.Equal(2.5f, agent.Transform.Position.Z);
        Assert.Equal(turn, agent.Transform.LocalRotation);
        Assert.True(IsStopped(agent));
    }

    /// <summary>
    /// Speed grows by 50 / 60 = 5/6 a frame: 4.1667 after five, while twenty would give 16.67 and
    /// are held at 5. At most 1.67 of the 9 units are covered by then, so the goal is still far
    /// off.
    /// </summary>
    [Theory]
    [InlineData(1, 5f / 6f)]
    [InlineData(5, 4.1667f)]
    [InlineData(20, 5f)]
    public void An_agent_gains_speed_by_its_acceleration_up_to_its_speed(int frames, float speed)
    {
        var agent = Agent(0.5f, 1);
        agent.Speed = 5;
        agent.Acceleration = 50;
        agent.SetDestination(new Vector3(9.5f, 1, 0));

        Run(frames);

        Assert.Equal(speed, agent.Velocity.Length(), 3);
        Assert.Equal(0f, agent.Velocity.Y);
        Assert.Equal(0f, agent.Velocity.Z);
    }

    /// <summary>
    /// A negative or NaN speed and a negative acceleration keep the agent at x 1. A NaN or negative
    /// stopping distance acts like 0: the agent ends exactly on the goal at x 9, even with infinite
    /// acceleration.
    /// </summary>
    [Theory]
    [InlineData(-5f, 50f, 0f, 1f)]
    [InlineData(float.NaN, 50f, 0f, 1f)]
    [InlineData(5f, -50f, 0f, 1f)]
    [InlineData(5f, float.PositiveInfinity, float.NaN, 9f)]
    [InlineData(5f, 50f, -3f, 9f)]
    public void An_agent_with_settings_out_of_range_stands_or_walks_to_the_end_never_backwards(float speed, float acceleration, float stopping, float restsAt)
    {
        var agent = Agent(1, 1);
        (agent.Speed, agent.Acceleration, agent.StoppingDistance) = (speed, acceleration, stopping);
        agent.SetDestination(new Vector3(9, 1, 0));

        Run(600);

        Assert.Equal(new Vector3(restsAt, 1, 0), agent.Transform.Position);
        Assert.True(agent.Velocity.LengthSquared() < 1e-10f);
    }

    public static TheoryData<string, bool> StoppedStates => new()
    {
        { "never sent", true },
        { "walking", false },
        { "held by IsStopped", false },
        { "arrived", true },
        { "path reset", true },
        { "warped", true },
    };

    [Theory]
    [MemberData(nameof(StoppedStates))]
    public void The_stopped_test_holds_only_for_an_agent_at_rest_with_nothing_left_to_walk(string state, bool stopped)
    {
        var agent = Agent(1, 1);
        if (state != "never sent")
        {
            agent.SetDestination(new Vector3(9, 1, 0));
            Run(10);
        }

        switch (state)
        {
            case "held by IsStopped":
                agent.IsStopped = true;
                // One frame under the hold is enough to bring the velocity to zero, yet the path
                // ahead keeps the stopped test from holding.
                Run(1);
                Assert.Equal(Vector3.Zero, agent.Velocity);
                break;
            case "arrived": Run(600); break;
            case "path reset": agent.ResetPath(); break;
            case "warped": Assert.True(agent.Warp(new Vector3(3, 8, 0))); break;
        }

        Assert.Equal(stopped, IsStopped(agent));
        Assert.False(agent.PathPending);
    }

    [Theory]
    [InlineData("IsStopped")]
    [InlineData("disabled")]
    [InlineData("object inactive")]
    public void A_held_agent_keeps_its_place_and_path_and_walks_on_to_the_end_when_released(string how)
    {
        var agent = Agent(1, 1);
        agent.SetDestination(new Vector3(9, 1, 0));
        Run(10);
        Hold(agent, how, held: true);
        // Read after the hold without a frame between, so even one further step would break the
        // equality below.
        var place = agent.Transform.Position;
        Run(30);
        Assert.Equal(place, agent.Transform.Position);
        Assert.True(agent.HasPath);

        Hold(agent, how, held: false);
        Run(600);

        Assert.Equal(new Vector3(9, 1, 0), agent.Transform.Position);
    }

    /// <summary>
    /// A warp needs only a polygon at the target, not a way to it, so the island is allowed
    /// although no path leads there. A refused warp leaves position and path alone.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float> Warps => new()
    {
        // target x y -> warped, where the agent is afterwards
        { "on the floor", 3, 8, true, 3, 8 },
        { "on the island", 21, 1, true, 21, 1 },
        { "inside the pillar", 5, 5, false, 1, 1 },
        { "off the floor", 12, 1, false, 1, 1 },
        { "not a number", float.NaN, 1, false, 1, 1 },
        { "infinitely far", 1, float.PositiveInfinity, false, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void Warp_puts_the_agent_on_the_surface_at_once_and_drops_its_path_or_refuses_a_place_off_it(
        string where, float x, float y, bool warped, float ax, float ay)
    {
        var agent = Agent(1, 1);
        agent.Transform.Position = new Vector3(1, 1, -1);
        agent.SetDestination(new Vector3(9, 1, 0));

        Assert.True(warped == agent.Warp(new Vector3(x, y, 7)), where);

        Assert.Equal(new Vector3(ax, ay, -1), agent.Transform.Position);
        Assert.Equal(!warped, agent.HasPath);
    }

    /// <summary>
    /// A target off the surface is pulled back to its edge: (9, 1) plus (3, 3) is (12, 4) and ends
    /// at (10, 4), and (3.5, 5) plus (1, 0.2) falls in the pillar and ends on its side at (4, 5.2).
    /// One component that is not finite voids the whole offset, the good one included.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Moves => new()
    {
        // from x y, offset x y z -> where the agent is
        { 1, 1, 0.5f, 0.25f, 1, 1.5f, 1.25f },
        { 9, 1, 3, 0, 0, 10, 1 },
        { 9, 1, 3, 3, 1, 10, 4 },
        { 3.5f, 5, 1, 0.2f, 0, 4, 5.2f },
        { 5, 2.5f, 0, 1, 0, 5, 3 },
        { 1, 1, float.NaN, 1, 0, 1, 1 },
        { 1, 1, 0, float.NegativeInfinity, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_shifts_the_agent_by_the_offset_s_x_and_y_and_keeps_it_on_the_surface(
        float fx, float fy, float ox, float oy, float oz, float ax, float ay)
    {
        var agent = Agent(fx, fy);

        agent.Move(new Vector3(ox, oy, oz));

        Assert.Equal(ax, agent.Transform.Position.X, 4);
        Assert.Equal(ay, agent.Transform.Position.Y, 4);
        Assert.Equal(0f, agent.Transform.Position.Z);
    }

    [Theory]
    [InlineData("no surface")]
    [InlineData("standing off the surface")]
    public void Move_and_Warp_leave_an_agent_without_surface_under_it_where_it_is(string how)
    {
        // x 15 lies in the gap between the floor, which ends at 10, and the island, which begins
        // at 20.
        var agent = Agent(how == "no surface" ? 1 : 15, 1, register: how != "no surface");

        agent.Move(new Vector3(0.5f, 0, 0));
        Assert.False(agent.SetDestination(new Vector3(2, 1, 0)));

        Assert.Equal(how == "no surface" ? new Vector3(1, 1, 0) : new Vector3(15, 1, 0), agent.Transform.Position);
        Assert.True(IsStopped(agent));
    }

    [Fact]
    public void Agents_walk_after_the_frame_calls_and_their_trigger_contacts_are_heard_before_the_after_frame_calls()
    {
        var agent = Agent(1, 1);
        // 60 units a second is one unit a frame, and the acceleration reaches that speed within a
        // single frame, so the agent gets from x 1 to its goal at x 2 in one step.
        agent.Speed = 60;
        agent.Acceleration = 1e6f;
        var body = agent.GameObject.AddComponent<CircleCollider2D>();
        // At x 1 the circle reaches to 1.25 and the unit box begins at 1.5, so contact starts only
        // with the walk.
        body.Radius = 0.25f;
        agent.GameObject.AddComponent<Rigidbody2D>().IsKinematic = true;
        var area = new GameObject("Area", host.World);
        area.Transform.Position = new Vector3(2, 1, 0);
        area.AddComponent<BoxCollider2D>().IsTrigger = true;
        var watcher = area.AddComponent<FrameWatcher>();
        watcher.Agent = agent;
        host.Frame(Step);

        host.Frame(Step);

        Assert.Equal(["Update at x 1", "enter", "LateUpdate at x 2"], watcher.Seen);
    }

    [Fact]
    public void A_template_brings_a_walkable_area_and_an_agent_with_its_settings()
    {
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new MemoryAssetSource().Add("hall", "map.json", """
            { "name": "Map", "children": [
              { "name": "Floor", "components": [ { "type": "WalkableArea", "Polygons": [
                { "Corners": [[0, 0], [4, 0], [4, 4], [0, 4]] }, { "Corners": [[4, 0], [8, 0], [8, 4], [4, 4]] } ] } ] },
              { "name": "Walker", "pos": [1, 1, 0], "components": [
                { "type": "NavMeshAgent", "Speed": 2, "Acceleration": 20, "StoppingDistance": 0.5, "ObstacleAvoidanceType": "NoObstacleAvoidance" },
                { "type": "CircleCollider2D", "IsTrigger": true, "Radius": 1, "Offset": [0, 1] }, { "type": "Rigidbody2D", "BodyType": "Kinematic" } ] } ] }
            """));
        var map = loader.LoadTemplate("hall", "map.json").Instantiate(host.World);
        var agent = map.Transform.Find("Walker")!.GetComponent<NavMeshAgent>()!;

        // The goal lies in the second square, so the path has to cross the edge at x 4 that the
        // two polygons share.
        Assert.True(agent.SetDestination(new Vector3(7, 1, 0)));
        Run(600);

        Assert.Equal((2f, 20f, ObstacleAvoidanceType.NoObstacleAvoidance), (agent.Speed, agent.Acceleration, agent.ObstacleAvoidanceType));
        Assert.Equal(6.5f, agent.Transform.Position.X, 4);
        Assert.True(agent.GetComponent<Rigidbody2D>()!.IsKinematic);
        Assert.True(agent.GetComponent<CircleCollider2D>()!.IsTrigger);
    }

    /// <summary>
    /// Speed is compared squared, so 1e-10 stands for 0.00001 units a second. A goal nearer than
    /// the stopping distance makes the first difference negative and counts as reached.
    /// </summary>
    private static bool IsStopped(NavMeshAgent agent) =>
        agent.RemainingDistance - agent.StoppingDistance < 0.0001f && agent.Velocity.LengthSquared() < 1e-10f;

    private int CornerCount(float sx, float sy, float gx, float gy)
    {
        var path = new NavMeshPath();
        host.World.NavMesh.CalculatePath(new Vector3(sx, sy, 0), new Vector3(gx, gy, 0), path);
        return path.Corners.Count;
    }

    private static void Hold(NavMeshAgent agent, string how, bool held)
    {
        switch (how)
        {
            case "IsStopped": agent.IsStopped = held; break;
            case "disabled": agent.Enabled = !held; break;
            default: agent.GameObject.SetActive(!held); break;
        }
    }

    /// <summary>
    /// Registers the hall before making the agent unless told not to; a test that brings its own
    /// area passes false. With speed 5 and acceleration 50 full speed is reached in six frames.
    /// </summary>
    private NavMeshAgent Agent(float x, float y, bool register = true)
    {
        if (register)
        {
            Area(Hall());
        }

        var go = new GameObject("Agent", host.World);
        go.Transform.Position = new Vector3(x, y, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 5;
        agent.Acceleration = 50;
        return agent;
    }

    private WalkableArea Area(Vector2[][] polygons)
    {
        // The object starts inactive so that the component is enabled only after its polygons are
        // set; activation then registers the surface, ready for use without a frame.
        var area = new GameObject("Area", host.World, active: false).AddComponent<WalkableArea>();
        area.Polygons = [.. polygons.Select(p => new WalkablePolygon { Corners = p })];
        area.GameObject.SetActive(true);
        return area;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame(Step);
        }
    }

    private sealed class FrameWatcher : Behaviour, ITriggerListener2D
    {
        public NavMeshAgent? Agent { get; set; }

        public List<string> Seen { get; } = [];

        public void OnTriggerEnter2D(Collider2D other) => Seen.Add("enter");

        public void OnTriggerExit2D(Collider2D other) => Seen.Add("exit");

        protected internal override void Update()
        {
            if (Agent!.HasPath || Seen.Count > 0)
            {
                return;
            }

            Agent.SetDestination(new Vector3(2, 1, 0));
            Seen.Add($"Update at x {Agent.Transform.Position.X}");
        }

        protected internal override void LateUpdate()
        {
            // Writes only when the contact is the latest entry, so it records once and cannot log
            // before the contact.
            if (Seen.Count > 0 && Seen[^1] == "enter")
            {
                Seen.Add($"LateUpdate at x {Agent!.Transform.Position.X}");
            }
        }
    }
}
