using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the world's walkable surface on the XY plane. A destination is turned into a path at
/// once (<see cref="PathPending"/> is never true); the world then moves the agent along it once per rendered frame
/// (<see cref="NavMesh.StepAgents"/>): it speeds up by <see cref="Acceleration"/> up to <see cref="Speed"/>, brakes so
/// that it comes to rest <see cref="StoppingDistance"/> short of the end, and stops there with a zero velocity.
/// The object keeps its z and its rotation: the agent never turns or tilts it, whatever <see cref="UpdateRotation"/>
/// and <see cref="UpdateUpAxis"/> say, and it never steers round other agents (<see cref="ObstacleAvoidanceType"/> is
/// only kept). A destination off the surface, or one no walkable way reaches, gives no path: the agent stays where
/// it stands, stopped, with no remaining distance.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private const float ArrivalSlack = 1e-4f;

    [NonSerialized]
    private readonly NavMeshPath _query = new();

    [NonSerialized]
    private readonly List<Vector2> _corners = [];

    [NonSerialized]
    private int _next;

    [NonSerialized]
    private float _speed;

    [NonSerialized]
    private Vector3 _velocity;

    [NonSerialized]
    private NavMeshSurface? _pathSurface;

    /// <summary>Top speed along the path, in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the agent gains and sheds speed, in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How far short of the path's end the agent comes to rest.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Kept for callers that set it; the agent never turns its object.</summary>
    public bool UpdateRotation { get; set; }

    /// <summary>Kept for callers that set it; the agent never tilts its object.</summary>
    public bool UpdateUpAxis { get; set; }

    /// <summary>Kept for callers that set it; agents never steer round each other.</summary>
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    /// <summary>While true the agent holds still on its path (zero velocity); cleared, it walks on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Paths are found at once, so none is ever waiting.</summary>
    public bool PathPending => false;

    /// <summary>True from a destination that gave a path until <see cref="ResetPath"/>, a <see cref="Warp"/>, a destination without a path or the surface going away.</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>The current velocity on the XY plane (z is 0); zero while stopped or at rest.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The length of the path still ahead (to its end, stopping distance included); 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_corners.Count == 0)
            {
                return 0f;
            }

            var at = Here;
            var length = 0f;
            for (var i = _next; i < _corners.Count; i++)
            {
                length += Vector2.Distance(at, _corners[i]);
                at = _corners[i];
            }

            return length;
        }
    }

    /// <summary>The end of the current path (at the object's z); the object's own position without one. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _corners.Count == 0 ? Transform.Position : new Vector3(_corners[^1], Transform.Position.Z);
        set => SetDestination(value);
    }

    /// <summary>
    /// Finds a path from where the agent stands to the target (its z ignored) and follows it, keeping its current
    /// speed; false, with the agent stopped where it is and no path, when there is no walkable way there.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var surface = World.NavMesh.Surface;
        if (surface is null || !World.NavMesh.CalculatePath(Transform.Position, target, _query))
        {
            ResetPath();
            return false;
        }

        _corners.Clear();
        var corners = _query.Corners;
        for (var i = 0; i < corners.Count; i++)
        {
            _corners.Add(corners[i]);
        }

        _next = Math.Min(1, _corners.Count - 1);
        _pathSurface = surface;
        return true;
    }

    /// <summary>Drops the path; the agent stands still where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _pathSurface = null;
        HaltMotion();
    }

    /// <summary>
    /// Moves the object at once by the offset's x and y (z ignored), without walking a path. The agent stays on
    /// the surface: a step that would leave it ends at the nearest point of the surface. Without a surface, from
    /// a place off it, or by an offset that is not a finite number, nothing moves.
    /// </summary>
    public void Move(Vector3 offset)
    {
        var surface = World.NavMesh.Surface;
        var here = Here;
        if (surface is null || surface.PolygonAt(here) < 0 || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y))
        {
            return;
        }

        var there = surface.ClosestPoint(here + new Vector2(offset.X, offset.Y));
        Transform.Position = new Vector3(there, Transform.Position.Z);
    }

    /// <summary>
    /// Puts the object at the point's x and y (its z kept) and drops the path; false, with nothing moved, when the
    /// point is off the surface or there is none.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var point = new Vector2(position.X, position.Y);
        if (World.NavMesh.Surface is not { } surface || surface.PolygonAt(point) < 0)
        {
            return false;
        }

        Transform.Position = new Vector3(point, Transform.Position.Z);
        ResetPath();
        return true;
    }

    internal void Step(float deltaSeconds)
    {
        if (_corners.Count == 0)
        {
            return;
        }

        if (!ReferenceEquals(_pathSurface, World.NavMesh.Surface))
        {
            // The surface this path crossed is gone with its scene.
            ResetPath();
            return;
        }

        // A negative or not-a-number setting counts as 0: such an agent stands, it never walks backwards.
        var (speed, acceleration) = (AtLeastZero(Speed), AtLeastZero(Acceleration));
        var left = RemainingDistance - AtLeastZero(StoppingDistance);
        if (IsStopped || left <= ArrivalSlack || !(deltaSeconds > 0f) || speed == 0f || acceleration == 0f)
        {
            HaltMotion();
            return;
        }

        // Braking from here at the agent's acceleration ends exactly at the stopping point.
        var wanted = MathF.Min(speed, MathF.Sqrt(2f * acceleration * left));
        _speed = _speed < wanted ? MathF.Min(wanted, _speed + (acceleration * deltaSeconds)) : wanted;
        var travel = MathF.Min(_speed * deltaSeconds, left);
        var direction = Advance(travel);
        if (left - travel <= ArrivalSlack)
        {
            HaltMotion();
            return;
        }

        _velocity = new Vector3(direction * _speed, 0f);
    }

    protected internal override void OnEnable() => World.NavMesh.Add(this);

    protected internal override void OnDisable()
    {
        World.NavMesh.Remove(this);
        HaltMotion();
    }

    private Vector2 Here => new(Transform.Position.X, Transform.Position.Y);

    private static float AtLeastZero(float value) => value > 0f ? value : 0f;

    private void HaltMotion()
    {
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Walks the distance along the path, passing corners; the direction of the last stretch walked.</summary>
    private Vector2 Advance(float distance)
    {
        var at = Here;
        var direction = Vector2.Zero;
        while (_next < _corners.Count)
        {
            var corner = _corners[_next];
            var toCorner = Vector2.Distance(at, corner);
            if (toCorner > 1e-6f)
            {
                direction = (corner - at) / toCorner;
            }

            if (distance < toCorner)
            {
                at += direction * distance;
                break;
            }

            distance -= toCorner;
            at = corner;
            if (_next == _corners.Count - 1)
            {
                break;
            }

            _next++;
        }

        Transform.Position = new Vector3(at, Transform.Position.Z);
        return direction;
    }
}
