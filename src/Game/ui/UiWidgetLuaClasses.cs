using Client.Core.Script.Binding;
using Engine.UI;
using KeraLua;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Ui;

/// <summary>What the scripts see of the recycling list, the circle layout and the texture context.</summary>
internal static class UiWidgetLuaClasses
{
    public static LuaClass[] Classes() => [WrapContentClass(), CircleTableClass(), TextureContextClass()];

    private static LuaClass WrapContentClass() =>
        new LuaClass(nameof(UIImprovedWrapContent), typeof(UIImprovedWrapContent))
            .Method(nameof(UIImprovedWrapContent.WrapContent), Bind((env, lua) => List(env, lua).WrapContent()))
            .Method(nameof(UIImprovedWrapContent.Reposition), Bind((env, lua) => List(env, lua).Reposition()))
            .Method(nameof(UIImprovedWrapContent.SetMaxCount), Bind((env, lua) => List(env, lua).SetMaxCount(env.Int(lua, 2))))
            .Method(nameof(UIImprovedWrapContent.ForceRefreshAll), Bind((env, lua) => List(env, lua).ForceRefreshAll()))
            .Method(nameof(UIImprovedWrapContent.GetRealIndex), (env, lua) => env.Return(lua, (long)List(env, lua).GetRealIndex(env.Int(lua, 2))))
            .Method(nameof(UIImprovedWrapContent.RemoveIndex), Bind((env, lua) => List(env, lua).RemoveIndex(env.Int(lua, 2))))
            .Method(nameof(UIImprovedWrapContent.SetChildPositionAppropriate), Bind((env, lua) => List(env, lua).SetChildPositionAppropriate()))
            .Setter(nameof(UIImprovedWrapContent.OnUpdateItem), (env, lua, i, v) =>
                env.Object<UIImprovedWrapContent>(lua, i).OnUpdateItem = Function(env, lua, v) is { } f ? (child, index) => f.Call((long)child, (long)index) : null)
            .Setter(nameof(UIImprovedWrapContent.OnWrapEnd), (env, lua, i, v) =>
                env.Object<UIImprovedWrapContent>(lua, i).OnWrapEnd = Function(env, lua, v) is { } f ? () => f.Call() : null)
            .Members(true, nameof(UIImprovedWrapContent.mMaxCount));

    private static LuaClass CircleTableClass() =>
        new LuaClass(nameof(UICircleTable), typeof(UICircleTable))
            .Method(nameof(UICircleTable.Refresh), Bind((env, lua) => env.Object<UICircleTable>(lua, 1).Refresh()))
            .Method(nameof(UICircleTable.ExecuteSetPos), Bind((env, lua) => env.Object<UICircleTable>(lua, 1).ExecuteSetPos()))
            .Members(true, nameof(UICircleTable.angle), nameof(UICircleTable.radius), nameof(UICircleTable.syncAngle), nameof(UICircleTable.baseOnChildCnt),
                nameof(UICircleTable.hideInactive), nameof(UICircleTable.childName), nameof(UICircleTable.startAngle), nameof(UICircleTable.radius_B));

    private static LuaClass TextureContextClass() =>
        new LuaClass(nameof(UITextureContext), typeof(UITextureContext))
            .Static("New", (env, lua) => env.Return(lua,
                new UITextureContext(env.Object<UITexture>(lua, 1), env.String(lua, 2), env.String(lua, 3), !lua.IsNoneOrNil(4) && env.Bool(lua, 4))))
            .Method(nameof(UITextureContext.Release), Bind((env, lua) => env.Object<UITextureContext>(lua, 1).Release()))
            .Members(true, nameof(UITextureContext.Tex), nameof(UITextureContext.AbName), nameof(UITextureContext.ResName), nameof(UITextureContext.AutoResetSize));

    private static UIImprovedWrapContent List(LuaEnv env, Lua lua) => env.Object<UIImprovedWrapContent>(lua, 1);

    private static LuaFunction? Function(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<LuaFunction>(lua, index);

    private static ScriptCall Bind(Action<LuaEnv, Lua> call) => (env, lua) =>
    {
        call(env, lua);
        return 0;
    };
}
