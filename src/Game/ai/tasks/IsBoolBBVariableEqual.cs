using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the named bool variable of any blackboard equals the value; a missing or differently typed one fails.</summary>
public sealed class IsBoolBBVariableEqual : ConditionTask
{
    public string? VariableName { get; set; }

    public bool Value { get; set; }

    protected override Status OnCheck(Blackboard blackboard) =>
        BBVariables.Find<bool>(blackboard, VariableName) is { } variable && variable.Value == Value ? Status.Success : Status.Failure;
}
