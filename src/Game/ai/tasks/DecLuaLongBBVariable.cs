using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Lowers the named 64-bit game value of any blackboard by 1, without a lower bound. The entry is replaced by a new
/// variable, so a reader that kept the old object still sees the old value.
/// </summary>
public sealed class DecLuaLongBBVariable : ActionTask
{
    public string? VariableName { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        if (BBVariables.FindLuaLong(blackboard, VariableName) is { } variable)
        {
            blackboard.Variables[VariableName!] = new BBVariable<LuaLong> { Name = variable.Name, Value = variable.Value - LuaLong.One };
        }

        EndAction(true);
    }
}
