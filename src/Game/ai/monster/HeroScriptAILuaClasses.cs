using Client.Core.Script.Binding;

namespace Client.Ai.Monster;

/// <summary>The script-defined hero AI as scripts see it: its start callback beside the members of the AIs it derives from.</summary>
public static class HeroScriptAILuaClasses
{
    /// <summary>Start-up calls this once, after <see cref="ScriptAILuaClasses.Register"/> and before the script host starts.</summary>
    public static void Register()
    {
        var heroScript = new LuaClass(nameof(LMonsterAIHeroScript), typeof(LMonsterAIHeroScript))
            .Method(nameof(LMonsterAIHeroScript.Start), (env, lua) =>
            {
                env.Object<LMonsterAIHeroScript>(lua, 1).Start();
                return 0;
            });
        foreach (var baseClass in LuaClassRegistry.Classes().Where(c => c.Type == typeof(LMonsterAIScript) || c.Type == typeof(LMonsterAI)).OrderByDescending(c => c.Type == typeof(LMonsterAIScript)))
        {
            heroScript.Inherit(baseClass);
        }

        LuaClassRegistry.Register(heroScript);
    }
}
