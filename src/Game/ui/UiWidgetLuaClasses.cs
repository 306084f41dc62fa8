using Client.Core.Script.Binding;
using Engine.UI;
using KeraLua;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Ui;

/// <summary>What the scripts see of the recycling list, the circle layout and the texture context.</summary>
internal static class UiWidgetLuaClasses
{
    public static LuaClass[] Classes() => [WrapContentClass(), CircleTableClass(), TextureContextClass(), ModelDisplayDataClass(), ModelDisplayClass()];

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

    private static LuaClass ModelDisplayDataClass() =>
        new LuaClass(nameof(UIModelDisplayData), typeof(UIModelDisplayData))
            .Static("New", (env, lua) => env.Return(lua, new UIModelDisplayData()))
            .Members(true, nameof(UIModelDisplayData.ClassName), nameof(UIModelDisplayData.CustomCameraKey), nameof(UIModelDisplayData.ModelTex),
                nameof(UIModelDisplayData.ModelAbName), nameof(UIModelDisplayData.ModelResName), nameof(UIModelDisplayData.PlayAnimTrigger),
                nameof(UIModelDisplayData.IsRenderToUITexture), nameof(UIModelDisplayData.Is2dModel), nameof(UIModelDisplayData.nScale),
                nameof(UIModelDisplayData.AnimLoop), nameof(UIModelDisplayData.AntiAliasing), nameof(UIModelDisplayData.InitialEnabled))
            .Setter(nameof(UIModelDisplayData.OnModelLoaded), (env, lua, i, v) =>
                env.Object<UIModelDisplayData>(lua, i).OnModelLoaded = Function(env, lua, v) is { } f ? display => f.Call(display) : null);

    private static LuaClass ModelDisplayClass() =>
        new LuaClass(nameof(UIModelDisplay), typeof(UIModelDisplay))
            .Method(nameof(UIModelDisplay.LoadModelAndEffect), Bind((env, lua) => Display(env, lua).LoadModelAndEffect(env.Object<UIModelDisplayData>(lua, 2))))
            .Method(nameof(UIModelDisplay.ReleaseModelAndEffect), Bind((env, lua) => Display(env, lua).ReleaseModelAndEffect()))
            .Method(nameof(UIModelDisplay.SetActorModelEnable), Bind((env, lua) => Display(env, lua).SetActorModelEnable(env.Bool(lua, 2))))
            .Method(nameof(UIModelDisplay.PlayAnimation), Bind((env, lua) => Display(env, lua).PlayAnimation(env.OptString(lua, 2), env.Bool(lua, 3))))
            .Method(nameof(UIModelDisplay.LoadWeaponModel), Bind((env, lua) => Display(env, lua).LoadWeaponModel((byte)env.Int(lua, 2), (uint)env.Long(lua, 3))))
            .Method(nameof(UIModelDisplay.LoadBackModel), Bind((env, lua) => Display(env, lua).LoadBackModel((uint)env.Long(lua, 2))))
            .Method(nameof(UIModelDisplay.LoadXianQiModel), Bind((env, lua) =>
                Display(env, lua).LoadXianQiModel((uint)env.Long(lua, 2), Vector(env, lua, 3), Vector(env, lua, 4))))
            .Method(nameof(UIModelDisplay.ReleaseXianQiModel), Bind((env, lua) => Display(env, lua).ReleaseXianQiModel()))
            .Method(nameof(UIModelDisplay.SetCameraGray), Bind((env, lua) => Display(env, lua).SetCameraGray(env.Bool(lua, 2), (float)env.Number(lua, 3))))
            .Members(false, nameof(UIModelDisplay.CurLoadData), nameof(UIModelDisplay.RootNodeObj), nameof(UIModelDisplay.ModelCamera),
                nameof(UIModelDisplay.anim))
            .Members(true, nameof(UIModelDisplay.ModelTex));

    private static UIModelDisplay Display(LuaEnv env, Lua lua) => env.Object<UIModelDisplay>(lua, 1);

    // A 2D vector comes as a table with x and y.
    private static System.Numerics.Vector2 Vector(LuaEnv env, Lua lua, int index)
    {
        using var table = env.Object<LuaTable>(lua, index);
        return new System.Numerics.Vector2((float)table.Get<double>("x"), (float)table.Get<double>("y"));
    }

    private static UIImprovedWrapContent List(LuaEnv env, Lua lua) => env.Object<UIImprovedWrapContent>(lua, 1);

    private static LuaFunction? Function(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<LuaFunction>(lua, index);

    private static ScriptCall Bind(Action<LuaEnv, Lua> call) => (env, lua) =>
    {
        call(env, lua);
        return 0;
    };
}
