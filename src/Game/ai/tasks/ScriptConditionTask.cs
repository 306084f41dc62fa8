using Client.Ai.Monster;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>A condition whose check is the "OnCheck" of a script copy; without one it fails.</summary>
public sealed class ScriptConditionTask : ConditionTask
{
    public ScriptConditionTask(LMonsterAIScript owner, string name, LuaTable? parameters) =>
        (LuaScriptConditionTask, parmeters) = ScriptTaskTable.Make(owner, name, parameters, this);

    // Spelled as the scripts know it.
    public LuaTable? parmeters { get; }

    public LuaTable? LuaScriptConditionTask { get; }

    protected override Status OnCheck(Blackboard blackboard) =>
        ScriptTable.TryInvoke(LuaScriptConditionTask, "OnCheck", ScriptTaskTable.Board(blackboard), parmeters, out var result)
        && result is true ? Status.Success : Status.Failure;
}
