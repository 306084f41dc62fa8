using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the named 64-bit game value of any blackboard is greater than the value; a missing or differently typed one fails.</summary>
public sealed class IsLuaLongBBVariableLargerThan : ConditionTask
{
    public string? VariableName { get; set; }

    public LuaLong Value { get; set; }

    protected override Status OnCheck(Blackboard blackboard) =>
        BBVariables.FindLuaLong(blackboard, VariableName) is { } variable && variable.Value > Value ? Status.Success : Status.Failure;
}
