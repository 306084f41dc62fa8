using Client.Ai.Tasks;
using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The script-defined AI, its script tasks and the script-aware states as their scripts see them.</summary>
public static class ScriptAILuaClasses
{
    /// <summary>Start-up calls this once, after <see cref="MonsterAILuaClasses.Register"/> and before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(LMonsterAIScriptClass(), ScriptActionTaskClass(),
        TreeStateClass<ScriptSelectTargetState>(s => s.UpdateGraph(), (s, n) => s.ChangeState(n)), TreeStateClass<ScriptSpellState>(s => s.UpdateGraph(), (s, n) => s.ChangeState(n)),
        PhaseClass<ScriptPreSpellState>(p => p.OnBaseEnter()), PhaseClass<ScriptSpellingState>(p => p.OnBaseEnter()));

    private static LuaClass LMonsterAIScriptClass() =>
        new LuaClass(nameof(LMonsterAIScript), typeof(LMonsterAIScript))
            .Method(nameof(LMonsterAIScript.CopyTable), (env, lua) => env.Return(lua, env.Object<LMonsterAIScript>(lua, 1).CopyTable(env.String(lua, 2))))
            .Getter(nameof(LMonsterAIScript.LuaMonsterAIScript), (env, lua, i) => (env.Object<LMonsterAIScript>(lua, i).LuaMonsterAIScript as ILuaTableBridge)?.Table)
            .Members(true, nameof(LMonsterAIScript._copiedLuaName));

    // A script task is ended by its script.
    private static LuaClass ScriptActionTaskClass() =>
        new LuaClass(nameof(ScriptActionTask), typeof(ScriptActionTask))
            .Method(nameof(ScriptActionTask.EndAction), (env, lua) => Call<ScriptActionTask>(env, lua, static (t, env, lua) => t.EndAction(lua.IsNoneOrNil(2) ? null : lua.ToBoolean(2))));

    private static LuaClass TreeStateClass<T>(Action<T> updateGraph, Action<T, string> changeState)
        where T : MonsterAIState =>
        new LuaClass(typeof(T).Name, typeof(T))
            .Method("UpdateGraph", (env, lua) => Call<T>(env, lua, updateGraph))
            .Method("ChangeState", (env, lua) => Call<T>(env, lua, (s, env, lua) => changeState(s, env.String(lua, 2))));

    private static LuaClass PhaseClass<T>(Action<T> onBaseEnter)
        where T : MonsterAIState =>
        new LuaClass(typeof(T).Name, typeof(T)).Method("OnBaseEnter", (env, lua) => Call<T>(env, lua, onBaseEnter));

    private static int Call<T>(LuaEnv env, KeraLua.Lua lua, Action<T> action)
        where T : class
    {
        action(env.Object<T>(lua, 1));
        return 0;
    }

    // For a call that reads further arguments: a lambda given them as parameters captures nothing, so no closure
    // is made per call.
    private static int Call<T>(LuaEnv env, KeraLua.Lua lua, Action<T, LuaEnv, KeraLua.Lua> action)
        where T : class
    {
        action(env.Object<T>(lua, 1), env, lua);
        return 0;
    }
}
