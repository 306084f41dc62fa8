using Client.Ai.Monster;
using Client.Core.Script.Binding;

namespace Client.Ai.Tasks;

/// <summary>The per-owner copy of a script task class and the parameter table the tree data gave the task.</summary>
internal static class ScriptTaskTable
{
    /// <summary>A copy bound to the task, or none with no parameters when the scripts have no class of that name.</summary>
    public static (LuaTable? Copy, LuaTable? Parameters) Make(LMonsterAIScript owner, string name, LuaTable? parameters, object task)
    {
        using (var scriptClass = ScriptTable.Global(name))
        {
            if (scriptClass is null)
            {
                return (null, null);
            }
        }

        var copy = ScriptTable.AtPath(owner.CopyTable(name));
        if (copy is not null)
        {
            ScriptTable.Bind(copy, task, owner);
        }

        return (copy, parameters);
    }

    public static MonsterAIBlackboard? Board(yvLockstep.Blackboard blackboard) => blackboard as MonsterAIBlackboard;
}
