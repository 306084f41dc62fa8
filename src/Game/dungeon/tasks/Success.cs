using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>A condition that always holds.</summary>
public sealed class Success : ConditionTask
{
    protected override Status OnCheck(Blackboard blackboard) => Status.Success;
}
