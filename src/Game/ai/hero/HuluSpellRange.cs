using Client.Core.Script;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The companions' search radius, as the scripts' gourd manager gives it.</summary>
internal static class HuluSpellRange
{
    private const string FunctionPath = "HuluManger.GetHuluSpellRange";

    /// <summary>Raises when the function is missing or fails; the handle is released either way.</summary>
    public static FScalar Get()
    {
        using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(FunctionPath)
            ?? throw new InvalidOperationException($"the script function {FunctionPath} is missing");
        return function.Invoke<int, FScalar>(0);
    }
}
