using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>A condition that never holds.</summary>
public sealed class Failure : ConditionTask
{
    protected override Status OnCheck(Blackboard blackboard) => Status.Failure;
}
