/*
 * Keeps a hall companion near its target by steering a navigation agent. SetFollowTarget has to
 * run first, since it creates the agent and places it. Each Update then settles the walk in
 * progress through Walked before deciding whether to aim again. mIsPathfinding links the two:
 * aiming sets it, and Walked clears it once the agent has arrived and slowed down.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;

namespace Client.Presentation;

/// <summary>
/// A companion that walks the hall's surface after what it follows: it sets out once its target is farther than
/// <see cref="FollowDistance"/>, re-aims while the target moves on, runs while it walks and idles when it stops.
/// </summary>
public sealed class BigWorldNavMeshAgentFollow : Behaviour
{
    public Transform? FollowTarget;
    public SkeletonAnimation? SkeletonAnim;
    public NavMeshAgent? Agent;
    public ObstacleAvoidanceType AvoidanceType = ObstacleAvoidanceType.MedQualityObstacleAvoidance;
    public string IdleAnim = "idle";
    public string RunAnim = "run";
    public float FollowDistance = 2f;
    public float Speed = 5f;
    public Vector3 mLastPos;
    /// <summary>
    /// Where the target stood when last aimed at, not where it is now.
    /// </summary>
    public Vector3 mTargetPos;
    public Transform? mCacheTrans;
    public VHero.HeroState mHeroState;
    public bool mIsPathfinding;

    /// <summary>Follows the target from <paramref name="start"/>; the first call gives the follower its agent.</summary>
    public void SetFollowTarget(Transform? target, Vector3 start)
    {
        // A null target stops new aiming only; a walk under way still runs to its last destination
        // and ends in idle.
        FollowTarget = target;
        if (target is null)
        {
            return;
        }

        mCacheTrans ??= Transform;
        if (Agent is null)
        {
            Agent = GameObject.AddComponent<NavMeshAgent>();
            // Walked turns the companion by its horizontal movement, so the agent must not rotate
            // it.
            Agent.UpdateRotation = false;
            Agent.UpdateUpAxis = false;
            Agent.Speed = Speed;
            Agent.Acceleration = Speed * 10f;
            // Copied once, as Speed is: changing FollowDistance later moves the set-out threshold
            // but not the agent's stopping distance.
            Agent.StoppingDistance = FollowDistance;
            Agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        }

        mTargetPos = target.Position;
        Agent.Warp(start);
        // Read after the warp, so the jump does not count as movement and turn the companion.
        mLastPos = Transform.Position;
    }

    public void SetSkeletonAnim(SkeletonAnimation? animation)
    {
        SkeletonAnim = animation;
        // Played directly, because TryChangeState would skip an unchanged state and leave the new
        // skeleton without its clip.
        Play(mHeroState);
    }

    public void TryChangeState(VHero.HeroState state)
    {
        if (state == mHeroState)
        {
            return;
        }

        mHeroState = state;
        Play(state);
    }

    protected override void Update()
    {
        if (mIsPathfinding && Agent is { } walking)
        {
            Walked(walking);
        }

        if (FollowTarget is not { IsDestroyed: false } target || Agent is not { } agent)
        {
            return;
        }

        var at = target.Position;
        // With FollowDistance 2, a standing companion ignores a target 1.5 away and sets out at
        // 2.5; a walking one re-aims whenever the target has moved.
        var aim = mIsPathfinding ? !ViewMath.Same(at, mTargetPos) : Vector3.Distance(Transform.Position, at) > FollowDistance;
        if (aim)
        {
            mTargetPos = at;
            agent.ObstacleAvoidanceType = AvoidanceType;
            agent.SetDestination(at);
            mIsPathfinding = true;
            TryChangeState(VHero.HeroState.MoveForward);
        }
    }

    private void Walked(NavMeshAgent agent)
    {
        var here = Transform.Position;
        var moved = here.X - mLastPos.X;
        // Steps too small to count leave mLastPos alone, so slow drift adds up until it can turn
        // the companion.
        if (!ViewMath.Same(here, mLastPos))
        {
            mLastPos = here;
        }

        if (MathF.Abs(moved) > HallFacing.RotationCheckValue)
        {
            HallFacing.Face(Transform, moved);
        }

        if (agent.RemainingDistance - agent.StoppingDistance >= RPGPlayer.PathfindingStopCheckDistance)
        {
            return;
        }

        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        // Near the goal but still moving, it keeps running and is checked again next frame.
        if (agent.Velocity.LengthSquared() < ViewMath.SameSquaredDistance)
        {
            TryChangeState(VHero.HeroState.Idle);
            mIsPathfinding = false;
        }
    }

    private void Play(VHero.HeroState state) =>
        ViewAnimations.Set(SkeletonAnim, 0, state == VHero.HeroState.MoveForward ? RunAnim : IdleAnim, true);
}
