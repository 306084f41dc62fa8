using System.Numerics;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Player;
using Client.Shell.LoginRoad;
using Client.Ui;
using Engine.Core;

namespace Client.Shell.Facade;

/// <summary>
/// The script facade's list fillings of the windows' and items' components, the prop items lent by their pool and
/// the fillings spread over frames on the client's root; they join the facade's script class under its name.
/// </summary>
public static class LuaHelperLists
{
    /// <summary>The layer the lent prop items get.</summary>
    public const string UILayerName = "UI";

    /// <summary>Adds these members to the facade's script class.</summary>
    public static void Register()
    {
        var c = new LuaClass(nameof(LuaHelper), typeof(LuaHelper));
        LuaHelperLuaClass.AddList<UIPropItem>(c, nameof(InitPropItem));
        LuaHelperLuaClass.AddList<UIGeneralItem>(c, nameof(InitGeneralItem));
        LuaHelperLuaClass.AddList<UIMagicAttribItem>(c, nameof(InitMagicAttribItem));
        LuaHelperLuaClass.AddList<MagicItem>(c, nameof(InitMagicItem));
        c.Static(nameof(GetOrRequestPropItem), (env, lua) =>
            {
                using var table = GetOrRequestPropItem(env.Object<UIBase>(lua, 1), env.Object<Transform>(lua, 2), env.Int(lua, 3));
                return env.Return(lua, table);
            })
            .Static(nameof(InitLuaGeneralItemAsync), FillOverFrames(static template => template is LuaGeneralItem ? typeof(LuaGeneralItem) : null))
            .Static(nameof(AsyncInitItem), FillOverFrames(static template => template.GetType()));
        LuaClassRegistry.RegisterMembers(c);
    }

    public static LuaTable InitPropItem(Transform parent, UIPropItem template, int totalCount) => LuaHelper.InitItem(parent, template, totalCount);

    public static LuaTable InitGeneralItem(Transform parent, UIGeneralItem template, int totalCount) => LuaHelper.InitItem(parent, template, totalCount);

    public static LuaTable InitMagicAttribItem(Transform parent, UIMagicAttribItem template, int totalCount) => LuaHelper.InitItem(parent, template, totalCount);

    public static LuaTable InitMagicItem(Transform parent, MagicItem template, int totalCount) => LuaHelper.InitItem(parent, template, totalCount);

    /// <summary>As <see cref="InitPropItem"/>, with the items beyond the parent's children lent by the prop item pool to the window.</summary>
    public static LuaTable GetOrRequestPropItem(UIBase window, Transform parent, int totalCount) =>
        LuaHelper.InitItem(parent, typeof(UIPropItem), totalCount,
            () => UIPropItemMgr.Current.GetPropItem(window, parent, Vector3.Zero, string.Empty, UILayerName, false));

    public static void InitLuaGeneralItemAsync(Transform parent, LuaGeneralItem template, int totalCount, int itemsPerFrame,
        LuaFunction? onItem, LuaFunction? onDone) =>
        AsyncInitItem(parent, template, totalCount, itemsPerFrame, onItem, onDone);

    /// <summary>Fills the list over frames on the client's root, <paramref name="itemsPerFrame"/> items a frame (0: all at once).</summary>
    public static void AsyncInitItem<T>(Transform parent, T template, int totalCount, int itemsPerFrame, LuaFunction? onItem, LuaFunction? onDone)
        where T : Component =>
        Root().StartRoutine(LuaHelper.FillOverFrames(parent, template, typeof(T), totalCount, itemsPerFrame, onItem, onDone));

    // Scripts name no kind where the operation has none of its own: the template's own is the kind of the items.
    private static ScriptCall FillOverFrames(Func<Component, Type?> kindOf) => (env, lua) =>
    {
        var template = env.Object<Component>(lua, 2);
        var kind = kindOf(template) ?? throw new ScriptArgumentException($"bad argument #2 ({template.GetType().Name} is no general item)");
        Root().StartRoutine(LuaHelper.FillOverFrames(env.Object<Transform>(lua, 1), template, kind, env.Int(lua, 3), env.Int(lua, 4),
            Function(env, lua, 5), Function(env, lua, 6)));
        return 0;
    };

    private static LuaFunction? Function(LuaEnv env, KeraLua.Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<LuaFunction>(lua, index);

    private static GameClient Root() =>
        GameClient.Instance ?? throw new InvalidOperationException("there is no client root to fill the list over frames on");
}
