using Client.Core.Script;

namespace Client.Combat;

/// <summary>The factory of heroes: here, the scripts' hero definition it reads for every hero.</summary>
public static class HeroManager
{
    /// <summary>The script global "HeroDefine"; none without a script host or the table.</summary>
    public static LuaHeroDefine? HeroDefine => LuaScriptMgr.Instance?.GetLuaMember<LuaHeroDefine>("HeroDefine");
}
