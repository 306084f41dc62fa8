using Client.Ai.Tasks;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>Whether the AI holds a target.</summary>
public abstract class HasTargetOf<TBoard> : ConditionTask
    where TBoard : Blackboard, IAttackAIBoard
{
    protected override Status OnCheck(Blackboard blackboard) => Boards.AI<TBoard>(blackboard).AttackTarget is not null ? Status.Success : Status.Failure;
}

/// <summary>Whether the held target is alive and not hiding.</summary>
public abstract class IsTargetAvailableOf<TBoard> : ConditionTask
    where TBoard : Blackboard, IAttackAIBoard
{
    protected override Status OnCheck(Blackboard blackboard) =>
        Boards.AI<TBoard>(blackboard).AttackTarget is { IsDead: false } target && !target.IsInState(AITargets.HidingState) ? Status.Success : Status.Failure;
}

/// <summary>Drops the target.</summary>
public abstract class ResetAttackOf<TBoard> : ActionTask
    where TBoard : Blackboard, IAttackAIBoard
{
    protected override void OnExecute(Blackboard blackboard)
    {
        Boards.AI<TBoard>(blackboard).AttackTarget = null;
        EndAction(true);
    }
}

public sealed class HasTarget : HasTargetOf<HeroAIBlackboard>;

public sealed class IsTargetAvailable : IsTargetAvailableOf<HeroAIBlackboard>;

/// <summary>
/// Drops the hero's target. The host's target marker is parked by the host itself: a room without one has nothing
/// to park.
/// </summary>
public sealed class ResetAttack : ResetAttackOf<HeroAIBlackboard>;

public sealed class HuluHasTarget : HasTargetOf<HuluAIBlackboard>;

public sealed class HuluIsTargetAvailable : IsTargetAvailableOf<HuluAIBlackboard>;

public sealed class HuluResetAttack : ResetAttackOf<HuluAIBlackboard>;

public sealed class FaXiangHasTarget : HasTargetOf<FaXiangAIBlackboard>;

public sealed class FaXiangIsTargetAvailable : IsTargetAvailableOf<FaXiangAIBlackboard>;

public sealed class FaXiangResetAttack : ResetAttackOf<FaXiangAIBlackboard>;
