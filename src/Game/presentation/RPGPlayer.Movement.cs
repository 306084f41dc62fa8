using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>The avatar's walking: joystick steps, auto paths, server corrections and other players' walks.</summary>
public sealed partial class RPGPlayer
{
    /// <summary>The layer of avatars, which meets the NPCs' layer.</summary>
    public const int AvatarLayer = 11;

    /// <summary>Squared distance (3 units) from the server's position beyond which the local avatar is put back there.</summary>
    public const float ClientServerPosDeviation = 9f;

    public const float RotationCheckValue = HallFacing.RotationCheckValue;

    public const float PathfindingStopCheckDistance = 0.0001f;

    /// <summary>Movement below which nothing is reported, so that a standing avatar sends nothing.</summary>
    private const float SyncDistance = 0.001f;

    public NavMeshAgent? navMeshAgent;

    /// <summary>The last position reported to the scripts, or the last one the server sent.</summary>
    public Vector3 targetPos;

    public Vector2 lastInputDir;

    /// <summary>Called with the unit direction of each reported move and its duration in seconds.</summary>
    public Action<Vector3, float>? syncMoveInputFn;

    public bool isOtherPlayerMoving;
    public Vector3 otherPlayerLastPos;

    /// <summary>Called when an auto path ends: with its parameter on arrival, with "cancel" when cut short.</summary>
    public Action<string>? OnAutoPathfindingComplete;

    public string autoPathCompleteParam = string.Empty;

    public bool IsAutoPathfinding { get; private set; }

    public void Init(RPGPlayerData playerData, Action<Vector3, float>? moveSync)
    {
        data = playerData;
        GameObject.Layer = AvatarLayer;
        var area = GameObject.AddComponent<CircleCollider2D>();
        area.Radius = 1f;
        area.Offset = new Vector2(0, 1);
        area.IsTrigger = true;
        GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        LoadModel();
        var agent = GameObject.AddComponent<NavMeshAgent>();
        agent.UpdateRotation = false;
        agent.UpdateUpAxis = false;
        agent.Speed = playerData.MoveSpeed;
        agent.Acceleration = playerData.MoveSpeed * 10f;
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        navMeshAgent = agent;
        syncMoveInputFn = moveSync;
    }

    /// <summary>A joystick direction of the local avatar for this frame; a zero one only lets a standing avatar idle.</summary>
    public void DoClientInputMove(Vector2 direction)
    {
        lastInputDir = direction;
        if (direction.LengthSquared() < ViewMath.SameSquaredDistance)
        {
            if (!IsAutoPathfinding && moveState != VHero.HeroState.Idle)
            {
                TryChangeState(VHero.HeroState.Idle);
            }

            return;
        }

        Complete("cancel");
        TryChangeState(VHero.HeroState.MoveForward);
        var step = direction * (MoveSpeed * Time.DeltaTime);
        if (step == Vector2.Zero || navMeshAgent is null)
        {
            return;
        }

        var before = Transform.Position;
        // The step stays on the hall's plane: a depth of 1 would push the avatar a unit off it every frame.
        navMeshAgent.Move(new Vector3(step.X, step.Y, 0f));
        SyncPos();
        var turned = targetPos.X - before.X;
        if (MathF.Abs(turned) > RotationCheckValue)
        {
            HallFacing.Face(Transform, turned);
        }
    }

    /// <summary>The server's position of the local avatar: a deviation of 3 units or more puts it back there.</summary>
    public void ResetPosition(float x, float y)
    {
        targetPos = new Vector3(x, y, 0);
        var here = Transform.Position;
        if (!ViewMath.Same(here, targetPos))
        {
            if (Vector3.DistanceSquared(here, targetPos) > ClientServerPosDeviation)
            {
                navMeshAgent?.Warp(targetPos);
            }
        }
        else if (!IsAutoPathfinding && moveState != VHero.HeroState.Idle)
        {
            TryChangeState(VHero.HeroState.Idle);
        }
    }

    /// <summary>Another player's position from the server: the avatar walks there unless it is already headed there.</summary>
    public void SmoothPosition(float x, float y)
    {
        var target = new Vector3(x, y, 0);
        if (ViewMath.Same(target, targetPos))
        {
            return;
        }

        targetPos = target;
        otherPlayerLastPos = Transform.Position;
        TryChangeState(VHero.HeroState.MoveForward);
        if (navMeshAgent is { } agent)
        {
            agent.IsStopped = false;
            agent.SetDestination(target);
        }

        isOtherPlayerMoving = true;
    }

    /// <summary>Walks the local avatar to a point; a running auto path ends first with "cancel".</summary>
    public void AutoPathfinding(Vector3 position, float stoppingDistance, string? completeParam)
    {
        Complete("cancel");
        if (navMeshAgent is { } agent)
        {
            agent.SetDestination(position);
            agent.StoppingDistance = stoppingDistance;
            agent.IsStopped = false;
        }

        autoPathCompleteParam = completeParam ?? string.Empty;
        IsAutoPathfinding = true;
        TryChangeState(VHero.HeroState.MoveForward);
    }

    public void StopPathfinding() => Complete("cancel");

    protected override void Update()
    {
        AutoPathStep();
        OtherPlayerStep();
    }

    protected override void OnDestroy()
    {
        Transform.Rotation = Quaternion.Identity;
        OnAutoPathfindingComplete = null;
        Release();
    }

    private float MoveSpeed => data?.MoveSpeed ?? 0f;

    private static bool Stopped(NavMeshAgent agent) =>
        agent.RemainingDistance - agent.StoppingDistance < PathfindingStopCheckDistance && agent.Velocity.LengthSquared() < ViewMath.SameSquaredDistance;

    private void AutoPathStep()
    {
        if (!IsAutoPathfinding || navMeshAgent is not { PathPending: false } agent)
        {
            return;
        }

        var moved = Transform.Position.X - targetPos.X;
        if (moved != 0f)
        {
            HallFacing.Face(Transform, moved);
        }

        SyncPos();
        if (Stopped(agent))
        {
            Complete(autoPathCompleteParam);
        }
    }

    private void OtherPlayerStep()
    {
        if (!isOtherPlayerMoving || navMeshAgent is not { } agent)
        {
            return;
        }

        var here = Transform.Position;
        var moved = here.X - otherPlayerLastPos.X;
        if (MathF.Abs(moved) > RotationCheckValue)
        {
            HallFacing.Face(Transform, moved);
        }

        otherPlayerLastPos = here;
        if (Stopped(agent))
        {
            isOtherPlayerMoving = false;
            TryChangeState(VHero.HeroState.Idle);
        }
    }

    /// <summary>Reports a move of more than a millimetre since the last report, and takes the position as reported.</summary>
    private void SyncPos()
    {
        var here = Transform.Position;
        var distance = Vector3.Distance(here, targetPos);
        if (distance <= SyncDistance)
        {
            return;
        }

        var direction = distance <= 1e-5f ? Vector3.Zero : (here - targetPos) / distance;
        syncMoveInputFn?.Invoke(direction, MoveSpeed > 0f ? distance / MoveSpeed : 0f);
        targetPos = here;
    }

    /// <summary>Ends a running auto path where it was last reported and tells the scripts why.</summary>
    private void Complete(string reason)
    {
        if (!IsAutoPathfinding)
        {
            return;
        }

        IsAutoPathfinding = false;
        autoPathCompleteParam = string.Empty;
        if (navMeshAgent is { } agent)
        {
            agent.IsStopped = true;
            agent.Warp(targetPos);
        }

        OnAutoPathfindingComplete?.Invoke(reason);
    }
}
