using Client.Ai.Monster;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>An action run by a script copy, which alone ends it (through <see cref="ActionTask.EndAction(bool?)"/>).</summary>
public sealed class ScriptActionTask : ActionTask
{
    public ScriptActionTask(LMonsterAIScript owner, string name, LuaTable? parameters) =>
        (LuaScriptActionTask, parmeters) = ScriptTaskTable.Make(owner, name, parameters, this);

    // Spelled as the scripts know it.
    public LuaTable? parmeters { get; }

    public LuaTable? LuaScriptActionTask { get; }

    protected override void OnExecute(Blackboard blackboard) =>
        ScriptTable.TryInvoke(LuaScriptActionTask, "OnExecute", ScriptTaskTable.Board(blackboard), parmeters);

    protected override void OnUpdate(Blackboard blackboard) => ScriptTable.TryInvoke(LuaScriptActionTask, "OnUpdate");
}
