/*
 * Builds the Lua binding for UIManager as one fluent chain, in which each entry pairs a
 * script-visible name with a lambda that reads arguments off the Lua stack and calls the manager.
 * Instance methods find the manager at stack index 1 and their own arguments from index 2, while
 * the static call counts its arguments from 1. Most methods go through Act, for calls without a
 * result, or Ask, for calls that hand one back. The entries that carry lists are written out by
 * hand, because they copy between Lua tables and C# collections.
 */
using Client.Core.Script.Binding;
using Client.Resources;
using KeraLua;

namespace Client.Ui;

/// <summary>
/// What the scripts see of the window manager: its operations on <c>UIManager.Instance</c>, the shared atlases, the
/// root, font and cameras, and the message-box answer. Name lists travel as lists from 1.
/// </summary>
internal static class UIManagerLuaClass
{
    /// <summary>
    /// Names come from nameof, so renaming a UIManager member also renames what scripts must call.
    /// Optional arguments get their defaults in the lambdas: OpenUI without a fourth argument uses
    /// AssetBundleLoadQueue.Quick, CloseUI without a third passes false, and OpenUITrack accepts
    /// nil as its first script argument and passes null. Tip states cross as plain integers, cast
    /// to and from eRedTipsState.
    /// </summary>
    public static LuaClass Create() =>
        new LuaClass(nameof(UIManager), typeof(UIManager))
            .StaticProperty(nameof(UIManager.Instance), (env, lua) => env.Return(lua, UIManager.Instance))
            .StaticProperty(nameof(UIManager.CommonAtlas), (env, lua) => env.Return(lua, UIManager.CommonAtlas))
            .StaticProperty(nameof(UIManager.EmoticonsAtals), (env, lua) => env.Return(lua, UIManager.EmoticonsAtals))
            .Static(nameof(UIManager.MessageBoxCallBack), (env, lua) =>
            {
                // A null text becomes an empty string, so the callback does not receive null.
                UIManager.MessageBoxCallBack(env.OptString(lua, 1) ?? string.Empty, env.Bool(lua, 2));
                return 0;
            })
            .Getter(nameof(UIManager.UICamera), (env, lua, i) => env.Object<UIManager>(lua, i).UICamera)
            .Getter(nameof(UIManager.TopCamera), (env, lua, i) => env.Object<UIManager>(lua, i).TopCamera)
            .Getter(nameof(UIManager.MeshCamera), (env, lua, i) => env.Object<UIManager>(lua, i).MeshCamera)
            .Getter(nameof(UIManager.Root), (env, lua, i) => env.Object<UIManager>(lua, i).Root)
            .Getter(nameof(UIManager.Font), (env, lua, i) => env.Object<UIManager>(lua, i).Font)
            .Method(nameof(UIManager.OpenUI), Act((env, lua, m) => m.OpenUI(env.String(lua, 2), Data(env, lua, 3),
                lua.IsNoneOrNil(4) ? AssetBundleLoadQueue.Quick : (AssetBundleLoadQueue)env.Int(lua, 4))))
            .Method(nameof(UIManager.OpenUITrack), Act((env, lua, m) =>
                m.OpenUITrack(lua.IsNoneOrNil(2) ? null : env.Object<UIBase>(lua, 2), env.String(lua, 3), Data(env, lua, 4))))
            .Method(nameof(UIManager.CloseUI), Act((env, lua, m) => m.CloseUI(env.String(lua, 2), !lua.IsNoneOrNil(3) && env.Bool(lua, 3))))
            .Method(nameof(UIManager.CloseAllUI), Act((_, _, m) => m.CloseAllUI()))
            .Method(nameof(UIManager.StopTrack), Act((env, lua, m) => m.StopTrack(env.String(lua, 2))))
            .Method(nameof(UIManager.CanOpenUI), Ask((env, lua, m) => m.CanOpenUI(env.String(lua, 2))))
            .Method(nameof(UIManager.OnUIResLoadCallback), Act((env, lua, m) => m.OnUIResLoadCallback(env.Object<BundleRequest>(lua, 2))))
            .Method(nameof(UIManager.OnConfigLoad), Act((env, lua, m) => m.OnConfigLoad(env.String(lua, 2), env.Object<byte[]>(lua, 3))))
            .Method(nameof(UIManager.IsOpened), Ask((env, lua, m) => m.IsOpened(env.String(lua, 2))))
            .Method(nameof(UIManager.IsTracking), Ask((env, lua, m) => m.IsTracking(env.String(lua, 2))))
            .Method(nameof(UIManager.IsUIMutex), Ask((env, lua, m) => m.IsUIMutex(env.String(lua, 2), env.String(lua, 3))))
            .Method(nameof(UIManager.GetMutexList), (env, lua) =>
                ReturnNames(env, lua, env.Object<UIManager>(lua, 1).GetMutexList(env.String(lua, 2))))
            .Method(nameof(UIManager.GetUIInfo), Ask((env, lua, m) => m.GetUIInfo(env.String(lua, 2))))
            .Method(nameof(UIManager.GetOrAddUIInfo), Ask((env, lua, m) => m.GetOrAddUIInfo(env.String(lua, 2))))
            .Method(nameof(UIManager.GetUIInfos), (env, lua) =>
            {
                // The wrapper is needed only while the names are copied, so it is disposed when
                // the call ends. Data differs: there the table is handed on to UILuaData and must
                // stay alive.
                using var names = env.Object<LuaTable>(lua, 2);
                var list = new string[names.Length];
                for (var i = 0; i < list.Length; i++)
                {
                    // Lua position i + 1 fills array slot i. For {"A", 5}, an element that does
                    // not come back as a string stops the call with an error naming element 2,
                    // before the manager is asked for anything.
                    list[i] = names.Get<string>((long)(i + 1)) ?? throw new ScriptArgumentException($"bad argument #2 (element {i + 1} is not a string)");
                }

                // The manager is resolved only after the whole list has been read.
                var infos = env.Object<UIManager>(lua, 1).GetUIInfos(list);
                using var table = env.NewTable();
                // The loop runs over the returned array, whose length decides the size of the
                // result.
                for (var i = 0; i < infos.Length; i++)
                {
                    table.Set((long)(i + 1), infos[i]);
                }

                // The return expression runs before the using declarations dispose, so the table
                // is handed to Lua while its wrapper is still alive.
                return env.Return(lua, table);
            })
            .Method(nameof(UIManager.GetUIByName), Ask((env, lua, m) => m.GetUIByName(env.String(lua, 2))))
            .Method(nameof(UIManager.GetOpenedUiNameList), (env, lua) => ReturnNames(env, lua, env.Object<UIManager>(lua, 1).GetOpenedUiNameList()))
            .Method(nameof(UIManager.HasUIData), Ask((env, lua, m) => m.HasUIData(env.String(lua, 2))))
            .Method(nameof(UIManager.GetUIData), Ask((env, lua, m) => m.GetUIData(env.String(lua, 2))))
            .Method(nameof(UIManager.AddUIData), Act((env, lua, m) => m.AddUIData(env.String(lua, 2), Data(env, lua, 3))))
            .Method(nameof(UIManager.RemoveUIData), Act((env, lua, m) => m.RemoveUIData(env.String(lua, 2))))
            .Method(nameof(UIManager.GetUISystemDetailInfo), Ask((env, lua, m) => m.GetUISystemDetailInfo(env.String(lua, 2))))
            .Method(nameof(UIManager.GetUISystemNameIncludingTabs), Ask((env, lua, m) => m.GetUISystemNameIncludingTabs(env.String(lua, 2))))
            .Method(nameof(UIManager.FindTransformByPath), Ask((env, lua, m) => m.FindTransformByPath(env.String(lua, 2))))
            .Method(nameof(UIManager.SetTipState), Act((env, lua, m) => m.SetTipState(env.String(lua, 2), (eRedTipsState)env.Int(lua, 3))))
            .Method(nameof(UIManager.GetTipStateByClassName), Ask((env, lua, m) => (int)m.GetTipStateByClassName(env.String(lua, 2))))
            .Method(nameof(UIManager.ClearTipsState), Act((env, lua, m) => m.ClearTipsState(env.OptString(lua, 2) ?? string.Empty)));

    // A window's data: a data object, or a script table that the window's record then owns.
    private static UIData? Data(LuaEnv env, Lua lua, int index) =>
        lua.IsNoneOrNil(index) ? null
        : lua.Type(index) == LuaType.Table ? new UILuaData(env.Object<LuaTable>(lua, index))
        : env.Object<UIData>(lua, index);

    /// <summary>
    /// Wraps a call without a result. The returned 0 is the number of values left for the script.
    /// </summary>
    private static ScriptCall Act(Action<LuaEnv, Lua, UIManager> call) => (env, lua) =>
    {
        call(env, lua, env.Object<UIManager>(lua, 1));
        return 0;
    };

    /// <summary>
    /// Wraps a call with a result. The value travels as object, so bools and ints are boxed, and
    /// env.Return supplies the result count.
    /// </summary>
    private static ScriptCall Ask(Func<LuaEnv, Lua, UIManager, object?> call) => (env, lua) =>
        env.Return(lua, call(env, lua, env.Object<UIManager>(lua, 1)));

    /// <summary>
    /// Turns a name list into a new Lua table: ["A", "B"] becomes t[1] = "A", t[2] = "B".
    /// </summary>
    private static int ReturnNames(LuaEnv env, Lua lua, List<string>? names)
    {
        // A null list reaches the script as nil, whereas an empty one gives an empty table, so
        // scripts can tell the two apart.
        if (names is null)
        {
            lua.PushNil();
            return 1;
        }

        using var table = env.NewTable();
        for (var i = 0; i < names.Count; i++)
        {
            table.Set((long)(i + 1), names[i]);
        }

        return env.Return(lua, table);
    }
}
