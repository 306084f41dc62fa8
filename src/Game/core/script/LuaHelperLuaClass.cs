using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Core.Script;

/// <summary>The script facade as scripts see it; the members that handle higher parts' types are added by those parts.</summary>
internal static partial class LuaHelperLuaClass
{
    // The mini-game platform's calls: the scripts expect them to exist, and on this platform they do nothing (no
    // callback is called, nothing is returned).
    private static readonly string[] MiniGamePlatformCalls =
    [
        "ShowWXModal", "GetWXSetting", "OpenWXSetting", "GetWXPrivacySetting", "RequireWXPrivacyAuthorize",
        "RequireWXGameClubData", "WXOnShareAppMessage", "WXOnAddToFavorites", "WXOnShareTimeline",
    ];

    public static LuaClass Create()
    {
        var c = Numbers();
        foreach (var name in MiniGamePlatformCalls)
        {
            c.Static(name, static (_, _) => 0);
        }

        AddObjectsAndLists(c);
        AddText(c);
        AddJson(c);
        return c;
    }

    private static LuaClass Numbers() =>
        new LuaClass(nameof(LuaHelper), typeof(LuaHelper))
            .Static(nameof(LuaHelper.GetFScalar), (env, lua) =>
                env.ReturnValue(lua, LuaHelper.GetFScalar(env.Number(lua, 1), !lua.IsNoneOrNil(2) && env.Bool(lua, 2))))
            .Static(nameof(LuaHelper.FRandom), (env, lua) =>
                env.ReturnValue(lua, LuaHelper.FRandom((float)env.Number(lua, 1), (float)env.Number(lua, 2))))
            .Static(nameof(LuaHelper.FScalarRandom), (env, lua) =>
                env.ReturnValue(lua, LuaHelper.FScalarRandom(env.Value<FScalar>(lua, 1), env.Value<FScalar>(lua, 2))));
}
