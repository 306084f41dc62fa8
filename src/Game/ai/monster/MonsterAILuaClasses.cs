/*
 * Describes LMonsterAI and MonsterAIBlackboard to the script binding, so that Lua code can drive
 * an AI and use its board. Register builds both descriptions and hands them to LuaClassRegistry.
 * Each method entry takes its object from argument 1, calls the C# member and returns an int, the
 * number of results left for Lua. HeroScriptAILuaClasses.Register looks up the LMonsterAI entry in
 * the same registry and skips it silently when absent, so this Register must run first.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Ai.Monster;

/// <summary>The monster AI and its blackboard as scripts see them.</summary>
public static class MonsterAILuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(LMonsterAIClass(), MonsterAIBlackboardClass());

    /// <summary>
    /// The calls are virtual, so a script that calls Start on an LMonsterAIHeroProtector enters
    /// SelectTargetState and not BornState. The members listed with true are public fields; those
    /// with false are properties that only the AI itself can set.
    /// </summary>
    private static LuaClass LMonsterAIClass() =>
        new LuaClass(nameof(LMonsterAI), typeof(LMonsterAI))
            .Method(nameof(LMonsterAI.Init), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.Init()))
            .Method(nameof(LMonsterAI.Awake), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.Awake()))
            .Method(nameof(LMonsterAI.OnEnable), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.OnEnable()))
            .Method(nameof(LMonsterAI.Start), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.Start()))
            .Method(nameof(LMonsterAI.Update), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.Update()))
            .Method(nameof(LMonsterAI.OnDisable), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.OnDisable()))
            .Method(nameof(LMonsterAI.OnDestroy), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.OnDestroy()))
            .Method(nameof(LMonsterAI.Died), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.Died()))
            .Method(nameof(LMonsterAI.Disappeared), (env, lua) => Call<LMonsterAI>(env, lua, ai => ai.Disappeared()))
            .Members(true, nameof(LMonsterAI.Life), nameof(LMonsterAI.AIBehaviourName), nameof(LMonsterAI.ChaseTarget), nameof(LMonsterAI.SpellTarget),
                nameof(LMonsterAI.FollowTarget), nameof(LMonsterAI.GuardTarget), nameof(LMonsterAI.BornPoint), nameof(LMonsterAI.Vision),
                nameof(LMonsterAI.PatrolRadius), nameof(LMonsterAI.DodgeFrames), nameof(LMonsterAI.DodgeRadius), nameof(LMonsterAI.BornAnimationTime))
            .Members(false, nameof(LMonsterAI.AIBlackboard), nameof(LMonsterAI.AIFSM), nameof(LMonsterAI.AbilityData));

    /// <summary>
    /// The property list comes from reflection, so a public property added to the blackboard
    /// reaches scripts without a change here. It is registered with true like the rest, so give it
    /// a public setter or leave it out by name as MonsterAI is.
    /// </summary>
    private static LuaClass MonsterAIBlackboardClass() =>
        new LuaClass(nameof(MonsterAIBlackboard), typeof(MonsterAIBlackboard))
            .Method(nameof(MonsterAIBlackboard.GetInt), (env, lua) => env.Return(lua, Board(env, lua).GetInt(env.String(lua, 2))))
            .Method(nameof(MonsterAIBlackboard.SetInt), (env, lua) =>
            {
                // Arguments count from the object: board:SetInt("n", 3) puts the board at 1, the
                // name at 2 and the value at 3.
                Board(env, lua).SetInt(env.String(lua, 2), env.Int(lua, 3));
                return 0;
            })
            .Method(nameof(MonsterAIBlackboard.GetLong), (env, lua) => env.Return(lua, Board(env, lua).GetLong(env.String(lua, 2))))
            .Method(nameof(MonsterAIBlackboard.SetLong), (env, lua) =>
            {
                // The first write fixes the type of a name, so a script that began with SetInt
                // cannot switch to SetLong: the write is ignored with a warning.
                Board(env, lua).SetLong(env.String(lua, 2), env.Long(lua, 3));
                return 0;
            })
            .Method(nameof(MonsterAIBlackboard.GetBool), (env, lua) => env.Return(lua, Board(env, lua).GetBool(env.String(lua, 2))))
            .Method(nameof(MonsterAIBlackboard.SetBool), (env, lua) =>
            {
                Board(env, lua).SetBool(env.String(lua, 2), env.Bool(lua, 3));
                return 0;
            })
            .Method(nameof(MonsterAIBlackboard.GetString), (env, lua) => env.Return(lua, Board(env, lua).GetString(env.String(lua, 2))))
            .Method(nameof(MonsterAIBlackboard.SetString), (env, lua) =>
            {
                // A null from OptString is stored as an empty string, so a variable set from a
                // script holds text and never null.
                Board(env, lua).SetString(env.String(lua, 2), env.OptString(lua, 3) ?? string.Empty);
                return 0;
            })
            .Members(false, nameof(MonsterAIBlackboard.MonsterAI))
            .Members(true, _blackboardFields);

    // Every field but the owner, as the blackboard declares them.
    private static readonly string[] _blackboardFields = typeof(MonsterAIBlackboard).GetProperties()
        .Where(p => p.DeclaringType == typeof(MonsterAIBlackboard) && p.Name != nameof(MonsterAIBlackboard.MonsterAI)).Select(p => p.Name).ToArray();

    /// <summary>
    /// Shared by the accessor entries, whose own arguments therefore start at 2.
    /// </summary>
    private static MonsterAIBlackboard Board(LuaEnv env, Lua lua) => env.Object<MonsterAIBlackboard>(lua, 1);

    /// <summary>
    /// For members that give nothing back. The lambdas passed in capture no variables, so C# can
    /// reuse one delegate for each entry instead of making one per call.
    /// </summary>
    private static int Call<T>(LuaEnv env, Lua lua, Action<T> action)
        where T : class
    {
        action(env.Object<T>(lua, 1));
        // Zero tells Lua that the call has no results.
        return 0;
    }

    // For a call that reads further arguments: a lambda given them as parameters captures nothing, so no closure
    // is made per call.
    private static int Call<T>(LuaEnv env, Lua lua, Action<T, LuaEnv, Lua> action)
        where T : class
    {
        action(env.Object<T>(lua, 1), env, lua);
        return 0;
    }
}
