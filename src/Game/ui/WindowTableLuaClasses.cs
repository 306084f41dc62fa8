/*
 * Describes the window record UIInfo and the OpenSystemManager to Lua scripts and puts both
 * descriptions in the shared LuaClassRegistry. Register has to run before the script host starts;
 * the lambdas run later, whenever a script uses a member. The object is argument 1 and its
 * parameters follow from 2. Name, ById and ByName are adapters for the recurring shapes of manager
 * method: a name without a result, an id with a result and a name with a result.
 */
using Client.Core.Script.Binding;
using Client.Resources;
using Engine.Core;

namespace Client.Ui;

/// <summary>What scripts see of a window's run-time record and of the feature unlocks.</summary>
public static class WindowTableLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(UIInfoClass(), OpenSystemManagerClass());

    private static LuaClass UIInfoClass() =>
        new LuaClass(nameof(UIInfo), typeof(UIInfo))
            .Members(true, nameof(UIInfo.RootUI), nameof(UIInfo.Data), nameof(UIInfo.DetailInfo), nameof(UIInfo.Entrance), nameof(UIInfo.OpenState))
            .Method(nameof(UIInfo.SetBundleRequest), (env, lua) =>
            {
                // Nil or a missing argument is passed on as null instead of being converted to a
                // BundleRequest.
                env.Object<UIInfo>(lua, 1).SetBundleRequest(lua.IsNoneOrNil(2) ? null : env.Object<BundleRequest>(lua, 2));
                return 0;
            })
            .Method(nameof(UIInfo.Instantiate), (env, lua) =>
            {
                var info = env.Object<UIInfo>(lua, 1);
                var name = env.String(lua, 2);
                // The third argument picks the overload: when it is absent or nil the name-only
                // Instantiate runs, rather than the other one with a null Transform.
                return env.Return(lua, lua.IsNoneOrNil(3) ? info.Instantiate(name) : info.Instantiate(name, env.Object<Transform>(lua, 3)));
            });

    /// <summary>
    /// Instance is looked up each time a script reads it, not when the class is registered, so
    /// registering does not touch the manager.
    /// </summary>
    private static LuaClass OpenSystemManagerClass() =>
        new LuaClass(nameof(OpenSystemManager), typeof(OpenSystemManager))
            .StaticProperty(nameof(OpenSystemManager.Instance), (env, lua) => env.Return(lua, OpenSystemManager.Instance))
            .Method(nameof(OpenSystemManager.LoadOpenSystemData), (env, lua) =>
            {
                env.Object<OpenSystemManager>(lua, 1).LoadOpenSystemData(env.String(lua, 2), env.Object<byte[]>(lua, 3));
                return 0;
            })
            .Method(nameof(OpenSystemManager.AddWealTabClassName), Name((m, name) => m.AddWealTabClassName(name)))
            .Method(nameof(OpenSystemManager.AddWealTypeClassName), Name((m, name) => m.AddWealTypeClassName(name)))
            .Method(nameof(OpenSystemManager.IsOpened), (env, lua) =>
            {
                var manager = env.Object<OpenSystemManager>(lua, 1);
                // A number selects the overload by id, anything else the one by class name. Lua's
                // number test also accepts a string that converts to a number, so "12" takes the
                // id branch.
                return env.Return(lua, lua.IsNumber(2) ? manager.IsOpened(env.Int(lua, 2)) : manager.IsOpened(env.String(lua, 2)));
            })
            .Method(nameof(OpenSystemManager.GetOpenLevelById), ById((m, id) => m.GetOpenLevelById(id)))
            .Method(nameof(OpenSystemManager.GetOpenLevelByClassName), ByName((m, name) => m.GetOpenLevelByClassName(name)))
            .Method(nameof(OpenSystemManager.GetOpenDungeonIdById), ById((m, id) => m.GetOpenDungeonIdById(id)))
            .Method(nameof(OpenSystemManager.GetOpenDungeonIdByClassName), ByName((m, name) => m.GetOpenDungeonIdByClassName(name)))
            .Method(nameof(OpenSystemManager.GetOpenDayById), ById((m, id) => m.GetOpenDayById(id)))
            .Method(nameof(OpenSystemManager.GetOpenDayByClassName), ByName((m, name) => m.GetOpenDayByClassName(name)))
            .Method(nameof(OpenSystemManager.GetUIName), ById((m, id) => m.GetUIName(id)))
            .Method(nameof(OpenSystemManager.GetOpenItem), ByName((m, name) => m.GetOpenItem(name)));

    /// <summary>
    /// For manager methods that return nothing; the 0 tells Lua that no values follow.
    /// </summary>
    private static ScriptCall Name(Action<OpenSystemManager, string> call) => (env, lua) =>
    {
        call(env.Object<OpenSystemManager>(lua, 1), env.String(lua, 2));
        return 0;
    };

    /// <summary>
    /// The result is typed as object so that one adapter serves methods with different return
    /// types; env.Return pushes whatever comes back.
    /// </summary>
    private static ScriptCall ById(Func<OpenSystemManager, int, object?> call) => (env, lua) =>
        env.Return(lua, call(env.Object<OpenSystemManager>(lua, 1), env.Int(lua, 2)));

    /// <summary>
    /// Same as ById, but argument 2 is read as a string.
    /// </summary>
    private static ScriptCall ByName(Func<OpenSystemManager, string, object?> call) => (env, lua) =>
        env.Return(lua, call(env.Object<OpenSystemManager>(lua, 1), env.String(lua, 2)));
}
