/*
 * Builds the script bindings for DynamicAtlasMgr and UISprite, which Register hands to
 * LuaClassRegistry in one call. Each binding is a lambda that reads its arguments from the Lua
 * stack through LuaEnv, calls the C# member and either pushes the result with env.Return or
 * returns 0 for no results. Script names come from nameof, so renaming a C# member also renames it
 * for scripts. No state is kept here.
 */
using Client.Core.Script.Binding;
using Engine.UI;
using KeraLua;

namespace Client.Ui;

/// <summary>What scripts see of the runtime atlases: the manager, and the two runtime-atlas members of the UI sprite.</summary>
public static class AtlasLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() => LuaClassRegistry.Register(DynamicAtlasMgrClass(), UISpriteClass());

    /// <summary>
    /// In the methods stack index 1 holds the manager and the arguments start at 2, so adding a
    /// parameter in the middle shifts the indexes after it. Static setters read the new value at
    /// index 2.
    /// </summary>
    private static LuaClass DynamicAtlasMgrClass() =>
        new LuaClass(nameof(DynamicAtlasMgr), typeof(DynamicAtlasMgr))
            .StaticProperty(nameof(DynamicAtlasMgr.Instance), (env, lua) => env.Return(lua, DynamicAtlasMgr.Instance))
            .StaticProperty(nameof(DynamicAtlasMgr.MaxOftenUseDynAtlasCount), (env, lua) => env.Return(lua, DynamicAtlasMgr.MaxOftenUseDynAtlasCount), (env, lua) =>
            {
                DynamicAtlasMgr.MaxOftenUseDynAtlasCount = env.Int(lua, 2);
                return 0;
            })
            .StaticProperty(nameof(DynamicAtlasMgr.OftenUseAtlasMaxSize), (env, lua) => env.Return(lua, DynamicAtlasMgr.OftenUseAtlasMaxSize), (env, lua) =>
            {
                DynamicAtlasMgr.OftenUseAtlasMaxSize = env.Int(lua, 2);
                return 0;
            })
            .StaticProperty(nameof(DynamicAtlasMgr.UseResource), (env, lua) => env.Return(lua, DynamicAtlasMgr.UseResource), (env, lua) =>
            {
                DynamicAtlasMgr.UseResource = env.Bool(lua, 2);
                return 0;
            })
            .Method(nameof(DynamicAtlasMgr.CreateOftenUseDynAtlas), (env, lua) =>
                env.Return(lua, env.Object<DynamicAtlasMgr>(lua, 1).CreateOftenUseDynAtlas(env.Int(lua, 2), env.Int(lua, 3))))
            .Method(nameof(DynamicAtlasMgr.GetBundle), (env, lua) =>
                env.Return(lua, env.Object<DynamicAtlasMgr>(lua, 1).GetBundle(env.String(lua, 2))))
            .Method(nameof(DynamicAtlasMgr.SetUISprite), (env, lua) =>
            {
                // Arguments 4 and 5 are optional. A call with only a sprite and a name leaves both
                // absent, giving a null atlas and false, and the check comes first so that
                // env.Object and env.Bool are not asked to convert a missing value.
                var atlas = lua.IsNoneOrNil(4) ? null : env.Object<IUIAtlas>(lua, 4);
                var bigger = !lua.IsNoneOrNil(5) && env.Bool(lua, 5);
                env.Object<DynamicAtlasMgr>(lua, 1).SetUISprite(Sprite(env, lua, 2), env.OptString(lua, 3), atlas, bigger);
                return 0;
            })
            .Method(nameof(DynamicAtlasMgr.DelUISprite), (env, lua) =>
            {
                env.Object<DynamicAtlasMgr>(lua, 1).DelUISprite(Sprite(env, lua, 2), env.OptString(lua, 3));
                return 0;
            })
            .Method(nameof(DynamicAtlasMgr.LoadIconAsset), (env, lua) =>
            {
                env.Object<DynamicAtlasMgr>(lua, 1).LoadIconAsset();
                return 0;
            })
            .Getter(nameof(DynamicAtlasMgr.IsIconAssetLoadOver), (env, lua, i) => env.Object<DynamicAtlasMgr>(lua, i).IsIconAssetLoadOver);

    /// <summary>
    /// The stack positions i and v come from the binding layer here, not from fixed numbers.
    /// DynamicAtlas is registered with a setter only, and assigning nil to it clears the atlas.
    /// </summary>
    private static LuaClass UISpriteClass() =>
        new LuaClass(nameof(UISprite), typeof(UISprite))
            .Setter(nameof(UISprite.DynamicAtlas), (env, lua, i, v) =>
                env.Object<UISprite>(lua, i).DynamicAtlas = lua.IsNil(v) ? null : env.Object<IUIAtlas>(lua, v))
            .Getter(nameof(UISprite.DynamicSpriteName), (env, lua, i) => env.Object<UISprite>(lua, i).DynamicSpriteName)
            .Setter(nameof(UISprite.DynamicSpriteName), (env, lua, i, v) =>
                env.Object<UISprite>(lua, i).DynamicSpriteName = env.String(lua, v))
            .Members(true, nameof(UISprite.FillAmount));

    // A missing sprite is the manager's own no-op, as it is for system callers.
    private static UISprite? Sprite(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<UISprite>(lua, index);
}
