/*
 * Describes the hero's auto-battle AI and its blackboard to the script binding, and Register hands
 * both descriptions to the registry together. Each exposed method is a small lambda that goes
 * through Call, which fetches the AI from the script's arguments and runs the action on it.
 * Members listed with false have no public setter, those listed with true have one.
 */
using Client.Core.Script.Binding;
using KeraLua;

namespace Client.Ai.Hero;

/// <summary>The hero's auto-battle and its blackboard as scripts see them.</summary>
public static class HeroAILuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(LHeroAIClass(), HeroAIBlackboardClass());

    /// <summary>
    /// Script names come from nameof, so renaming a C# member here also changes the name scripts
    /// must use.
    /// </summary>
    private static LuaClass LHeroAIClass() =>
        new LuaClass(nameof(LHeroAI), typeof(LHeroAI))
            .Method(nameof(LHeroAI.Awake), (env, lua) => Call(env, lua, ai => ai.Awake()))
            .Method(nameof(LHeroAI.Start), (env, lua) => Call(env, lua, ai => ai.Start()))
            .Method(nameof(LHeroAI.Update), (env, lua) => Call(env, lua, ai => ai.Update()))
            .Method(nameof(LHeroAI.OnDestroy), (env, lua) => Call(env, lua, ai => ai.OnDestroy()))
            .Method(nameof(LHeroAI.Revived), (env, lua) => Call(env, lua, ai => ai.Revived()))
            .Method(nameof(LHeroAI.Died), (env, lua) => Call(env, lua, ai => ai.Died()))
            .Members(false, nameof(LHeroAI.AiBlackboard), nameof(LHeroAI.SelectTargetBT), nameof(LHeroAI.SpellAbilityBT))
            .Members(true, nameof(LHeroAI.AlertRadius), nameof(LHeroAI.AttackRadius), nameof(LHeroAI.Life), nameof(LHeroAI.AttackTarget));

    private static LuaClass HeroAIBlackboardClass() =>
        new LuaClass(nameof(HeroAIBlackboard), typeof(HeroAIBlackboard))
            .Members(false, nameof(HeroAIBlackboard.HeroAI))
            .Members(true, nameof(HeroAIBlackboard.LastAbilityIndex), nameof(HeroAIBlackboard.NextAbilityIndex),
                nameof(HeroAIBlackboard.NextAbility), nameof(HeroAIBlackboard.SpellCD));

    /// <summary>
    /// Index 1 on the Lua stack is the object the method is called on; returning 0 tells Lua that
    /// no results were pushed.
    /// </summary>
    private static int Call(LuaEnv env, Lua lua, Action<LHeroAI> action)
    {
        action(env.Object<LHeroAI>(lua, 1));
        return 0;
    }
}
