/*
 * Builds the class object through which scripts reach the facade, and binds its number and scene
 * members itself. Create is the entry: Numbers makes the class, then the Java, scene, mini-game,
 * object, text and JSON members are added to that same object. Each binding reads its arguments by
 * slot and returns how many results it pushed, 0 for none.
 */
using Client.Core.Script.Binding;
using Engine.Rendering;
using yvLockstep;

namespace Client.Core.Script;

/// <summary>The script facade as scripts see it; the members that handle higher parts' types are added by those parts.</summary>
internal static partial class LuaHelperLuaClass
{
    // The mini-game platform's calls: the scripts expect them to exist, and on this platform they do nothing (no
    // callback is called, nothing is returned).
    private static readonly string[] _miniGamePlatformCalls =
    [
        "ShowWXModal", "GetWXSetting", "OpenWXSetting", "GetWXPrivacySetting", "RequireWXPrivacyAuthorize",
        "RequireWXGameClubData", "WXOnShareAppMessage", "WXOnAddToFavorites", "WXOnShareTimeline",
    ];

    public static LuaClass Create()
    {
        // Numbers must come first because it constructs the class. Later steps discard what Static
        // returns and rely on it having changed c.
        var c = LuaHelperAndroidCalls.AddTo(Numbers());
        Scene(c);
        foreach (var name in _miniGamePlatformCalls)
        {
            c.Static(name, static (_, _) => 0);
        }

        AddObjectsAndLists(c);
        AddText(c);
        AddJson(c);
        return c;
    }

    private static void Scene(LuaClass c) =>
        c.Static(nameof(LuaHelper.RaycastAll2D), static (env, lua) =>
            {
                var hits = LuaHelper.RaycastAll2D(env.Object<Camera>(lua, 1), (float)env.Number(lua, 2), (float)env.Number(lua, 3), env.Int(lua, 4),
                    env.Int(lua, 5));
                // No hit answers nil rather than an empty table, so scripts must test the result
                // before indexing it.
                if (hits.Count == 0)
                {
                    return env.Return<object?>(lua, null);
                }

                using var table = env.NewTable();
                for (var i = 0; i < hits.Count; i++)
                {
                    // Keys start at 1, so the nearest hit, hits[0], is at key 1. The hits lie in a
                    // buffer the next cast reuses, so they are read out here.
                    table.Set((long)(i + 1), hits[i]);
                }

                return env.Return(lua, table);
            })
            .Static(nameof(LuaHelper.CalculatePathDistance), static (env, lua) => env.ReturnValue(lua, LuaHelper.CalculatePathDistance(
                (float)env.Number(lua, 1), (float)env.Number(lua, 2), (float)env.Number(lua, 3),
                (float)env.Number(lua, 4), (float)env.Number(lua, 5), (float)env.Number(lua, 6))))
            .Static(nameof(LuaHelper.DoCameraShake), static (env, lua) =>
            {
                // All five arguments are converted before the call, so a bad one raises while a
                // running shake is still untouched.
                LuaHelper.DoCameraShake((float)env.Number(lua, 1), (float)env.Number(lua, 2), env.Int(lua, 3), (float)env.Number(lua, 4), env.Bool(lua, 5));
                return 0;
            })
            .Static(nameof(LuaHelper.StopShake), static (_, _) =>
            {
                LuaHelper.StopShake();
                return 0;
            });

    /// <summary>
    /// The force flag of GetFScalar is optional, and nil or nothing means false. FRandom narrows
    /// its bounds to float first, while FScalarRandom takes scalars unchanged.
    /// </summary>
    private static LuaClass Numbers() =>
        new LuaClass(nameof(LuaHelper), typeof(LuaHelper))
            .Static(nameof(LuaHelper.GetFScalar), (env, lua) =>
                env.ReturnValue(lua, LuaHelper.GetFScalar(env.Number(lua, 1), !lua.IsNoneOrNil(2) && env.Bool(lua, 2))))
            .Static(nameof(LuaHelper.FRandom), (env, lua) =>
                env.ReturnValue(lua, LuaHelper.FRandom((float)env.Number(lua, 1), (float)env.Number(lua, 2))))
            .Static(nameof(LuaHelper.FScalarRandom), (env, lua) =>
                env.ReturnValue(lua, LuaHelper.FScalarRandom(env.Value<FScalar>(lua, 1), env.Value<FScalar>(lua, 2))));
}
