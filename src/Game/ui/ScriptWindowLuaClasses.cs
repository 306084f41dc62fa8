/*
 * Describes two window types to the script host and hands both descriptions to LuaClassRegistry in
 * one call. Every method goes through On, which resolves the object in Lua stack slot 1 and passes
 * it to a lambda that reads its own arguments from slot 2 onwards. Getters and setters bypass On,
 * because they receive the stack index of the object, and of the new value, as parameters. The
 * script-side names come from nameof, so renaming a C# member also renames what scripts must call.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Resources;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using KeraLua;

namespace Client.Ui;

/// <summary>What scripts see of script-driven windows and of the script components inside them.</summary>
public static class ScriptWindowLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(UILuaAgentClass(), UILuaAgentComponentClass());

    /// <summary>
    /// OpenWindow accepts nil for the font in slot 2 but reads the UIInfo from slot 3 regardless,
    /// so a script without a font must still pass nil to keep the second argument in place:
    /// window:OpenWindow(nil, info). LuaTableName and LuaTable get a getter only, while the other
    /// three properties can also be assigned.
    /// </summary>
    private static LuaClass UILuaAgentClass() =>
        new LuaClass(nameof(UILuaAgent), typeof(UILuaAgent))
            .Method(nameof(UILuaAgent.OnClickEvent), On<UILuaAgent>((w, env, lua) => w.OnClickEvent(env.Object<GameObject>(lua, 2))))
            .Method(nameof(UILuaAgent.OnToggleChange), On<UILuaAgent>((w, env, lua) => w.OnToggleChange(env.Object<UIToggle>(lua, 2))))
            .Method(nameof(UILuaAgent.OnSliderChange), On<UILuaAgent>((w, _, _) => w.OnSliderChange()))
            .Method(nameof(UILuaAgent.OnTweenOver), On<UILuaAgent>((w, env, lua) => w.OnTweenOver(env.Object<GameObject>(lua, 2))))
            .Method(nameof(UILuaAgent.OnAssetLoaded), On<UILuaAgent>((w, env, lua) => w.OnAssetLoaded(env.Object<AssetRequest>(lua, 2))))
            .Method(nameof(UILuaAgent.OnGameObjectRequestBack), On<UILuaAgent>((w, env, lua) => w.OnGameObjectRequestBack(env.Object<GameObjectRequest>(lua, 2))))
            .Method(nameof(UILuaAgent.OnEventTriggerOnClick), On<UILuaAgent>((w, env, lua) => w.OnEventTriggerOnClick(env.Object<GameObject>(lua, 2))))
            .Method(nameof(UILuaAgent.OpenWindow), On<UILuaAgent>((w, env, lua) =>
                w.OpenWindow(lua.IsNoneOrNil(2) ? null : env.Object<FontAsset>(lua, 2), env.Object<UIInfo>(lua, 3))))
            .Method(nameof(UILuaAgent.CloseWindow), On<UILuaAgent>((w, _, _) => w.CloseWindow()))
            .Getter(nameof(UILuaAgent.LuaTableName), (env, lua, i) => env.Object<UILuaAgent>(lua, i).LuaTableName)
            .Getter(nameof(UILuaAgent.LuaTable), (env, lua, i) => env.Object<UILuaAgent>(lua, i).LuaTable)
            .Getter(nameof(UILuaAgent.LuaClassName), (env, lua, i) => env.Object<UILuaAgent>(lua, i).LuaClassName)
            .Getter(nameof(UILuaAgent.ObjBindList), (env, lua, i) => env.Object<UILuaAgent>(lua, i).ObjBindList)
            .Getter(nameof(UILuaAgent.ArrayBindList), (env, lua, i) => env.Object<UILuaAgent>(lua, i).ArrayBindList)
            .Setter(nameof(UILuaAgent.LuaClassName), (env, lua, i, v) => env.Object<UILuaAgent>(lua, i).LuaClassName = env.String(lua, v))
            .Setter(nameof(UILuaAgent.ObjBindList), (env, lua, i, v) => env.Object<UILuaAgent>(lua, i).ObjBindList = env.Object<List<LuaBindObject>>(lua, v))
            .Setter(nameof(UILuaAgent.ArrayBindList), (env, lua, i, v) =>
                env.Object<UILuaAgent>(lua, i).ArrayBindList = env.Object<List<LuaTableBindArray>>(lua, v));

    /// <summary>
    /// Exposes event handlers only, with no properties. OnSliderChange reads nothing from the
    /// stack, so extra arguments from a script are ignored.
    /// </summary>
    private static LuaClass UILuaAgentComponentClass() =>
        new LuaClass(nameof(UILuaAgentComponent), typeof(UILuaAgentComponent))
            .Method(nameof(UILuaAgentComponent.OnClickEvent), On<UILuaAgentComponent>((c, env, lua) => c.OnClickEvent(env.Object<GameObject>(lua, 2))))
            .Method(nameof(UILuaAgentComponent.OnTweenOver), On<UILuaAgentComponent>((c, env, lua) => c.OnTweenOver(env.Object<GameObject>(lua, 2))))
            .Method(nameof(UILuaAgentComponent.OnToggleChange), On<UILuaAgentComponent>((c, env, lua) => c.OnToggleChange(env.Object<UIToggle>(lua, 2))))
            .Method(nameof(UILuaAgentComponent.OnSliderChange), On<UILuaAgentComponent>((c, _, _) => c.OnSliderChange()));

    /// <summary>
    /// Adapts an action without a result to a ScriptCall. The returned 0 is the number of values
    /// handed back to Lua, so a script gets nothing from these calls; a method that must return
    /// something cannot be registered through here.
    /// </summary>
    private static ScriptCall On<T>(Action<T, LuaEnv, Lua> call)
        where T : class => (env, lua) =>
    {
        call(env.Object<T>(lua, 1), env, lua);
        return 0;
    };
}
