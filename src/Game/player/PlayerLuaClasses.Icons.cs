/*
 * Describes the item icon widget and its pool to Lua as LuaClass objects, which Register hands to
 * LuaClassRegistry after the item classes. Each entry pairs a C# member name with a lambda that
 * runs when a script uses that member: it reads its arguments from the Lua stack by position,
 * calls the member and gives back the number of results it pushed. Instance calls find their
 * object at stack index 1 and their arguments from 2, while static calls read from 1. Icon, Flags
 * and OptObject do the repeated reading, and Done ends the calls that give the script no result.
 */
using Client.Core.Script.Binding;
using Client.Ui;
using Engine.Core;
using KeraLua;

namespace Client.Player;

public static partial class PlayerLuaClasses
{
    /// <summary>Every operation and field of the item icon widget.</summary>
    internal static LuaClass PropItemClass() =>
        new LuaClass(nameof(UIPropItem), typeof(UIPropItem))
            .Members(true, nameof(UIPropItem.QltBg), nameof(UIPropItem.Icon), nameof(UIPropItem.PropNameLabel), nameof(UIPropItem.NumLabel),
                nameof(UIPropItem.RightTopLabel), nameof(UIPropItem.RightBottomLabel), nameof(UIPropItem.QltGradeSpr), nameof(UIPropItem.EquipPartSpr),
                nameof(UIPropItem.LeftTopSpr), nameof(UIPropItem.LeftTopLabel), nameof(UIPropItem.LeftBottomSpr), nameof(UIPropItem.CenterSpr),
                nameof(UIPropItem.RightTopSpr), nameof(UIPropItem.RightBottomSpr), nameof(UIPropItem.EquipedObj), nameof(UIPropItem.EquipEnhanceSpr),
                nameof(UIPropItem.EquipEnhanceLabel), nameof(UIPropItem.SuiteNameLabel), nameof(UIPropItem.SuiteSprBg), nameof(UIPropItem.EquipFrameSpr),
                nameof(UIPropItem.EquipFrameEffect), nameof(UIPropItem.TreasureSignSpr), nameof(UIPropItem.PieceSignSpr),
                nameof(UIPropItem.UseLightColor), nameof(UIPropItem.ShowPieceSign), nameof(UIPropItem.IsTrack), nameof(UIPropItem.CanClick))
            .Members(false, nameof(UIPropItem.bgEffectObj), nameof(UIPropItem.ItemConfig), nameof(UIPropItem.ItemCount), nameof(UIPropItem.PropItem),
                nameof(UIPropItem.Button))
            .Method(nameof(UIPropItem.InitByItem), (env, lua) =>
                Done(() => Icon(env, lua).InitByItem(OptObject<Item>(env, lua, 2), Flags(env, lua, 3), env.Int(lua, 4))))
            .Method(nameof(UIPropItem.InitById), (env, lua) =>
                Done(() => Icon(env, lua).InitById((uint)env.Long(lua, 2), Flags(env, lua, 3), env.Int(lua, 4))))
            .Method(nameof(UIPropItem.InitByItemIndex), (env, lua) =>
                Done(() => Icon(env, lua).InitByItemIndex(IndexAt(env, lua, 2), env.Int(lua, 3), Flags(env, lua, 4), env.Int(lua, 5))))
            .Method(nameof(UIPropItem.InitByCommonMaterialData), (env, lua) =>
                Done(() => Icon(env, lua).InitByCommonMaterialData(env.Object<CommonMaterialData>(lua, 2), Flags(env, lua, 3), env.Int(lua, 4))))
            .Method(nameof(UIPropItem.ClearItemData), (env, lua) => Done(Icon(env, lua).ClearItemData))
            .Method(nameof(UIPropItem.FastSetClickEvent), (env, lua) =>
                Done(() => Icon(env, lua).FastSetClickEvent(OptObject<Component>(env, lua, 2), env.OptString(lua, 3), OptObject<GameObject>(env, lua, 4))))
            .Method(nameof(UIPropItem.FastSetClickDefault), (env, lua) => Done(() => Icon(env, lua).FastSetClickDefault(OptObject<GameObject>(env, lua, 2))))
            .Method(nameof(UIPropItem.OnClick), (env, lua) => Done(Icon(env, lua).OnClick))
            .Method(nameof(UIPropItem.ShowTip), (env, lua) => Done(Icon(env, lua).ShowTip))
            .Method(nameof(UIPropItem.SetItemBgEffect), (env, lua) => Done(() => Icon(env, lua).SetItemBgEffect(env.Int(lua, 2))))
            .Method(nameof(UIPropItem.OffsetDepth), (env, lua) => Done(() => Icon(env, lua).OffsetDepth(env.Int(lua, 2))))
            .Method(nameof(UIPropItem.Release), (env, lua) => Done(Icon(env, lua).Release))
            .Method(nameof(UIPropItem.ResetUI), (env, lua) => Done(Icon(env, lua).ResetUI))
            .Method(nameof(UIPropItem.SetStepHook), (env, lua) => Done(() => Icon(env, lua).SetStepHook(env.Bool(lua, 2))))
            .Method(nameof(UIPropItem.OnStepHook), (env, lua) => Done(Icon(env, lua).OnStepHook))
            .Static(nameof(UIPropItem.SetIcon), (env, lua) => Done(() =>
            {
                // Both the sprite and the atlas may be nil or left out, in which case SetIcon
                // receives null for them.
                var sprite = OptObject<Engine.UI.UISprite>(env, lua, 1);
                var atlas = OptObject<Engine.UI.IUIAtlas>(env, lua, 3);
                // The Lua type of the second argument picks the overload: a string goes on as a
                // string, and everything else is read as an item record. Nil or a missing argument
                // also takes the record branch, where OptObject makes it null.
                if (lua.Type(2) == LuaType.String)
                {
                    UIPropItem.SetIcon(sprite, env.String(lua, 2), atlas);
                }
                else
                {
                    UIPropItem.SetIcon(sprite, OptObject<BASICPROP_BASEDATA>(env, lua, 2), atlas);
                }
            }))
            .Static(nameof(UIPropItem.SetIconBg), (env, lua) => Done(() =>
            {
                var sprite = OptObject<Engine.UI.UISprite>(env, lua, 1);
                // A missing or nil third argument counts as false, so a script may call SetIconBg
                // with two arguments; the nil test comes first so that Bool is asked about a
                // present value only.
                var pixelPerfect = !lua.IsNoneOrNil(3) && env.Bool(lua, 3);
                // The test is on the Lua type itself, so the number 3 reaches the integer
                // overload, while the string "3" does not and is read as a record. Nil ends in the
                // record overload as null.
                if (lua.Type(2) == LuaType.Number)
                {
                    UIPropItem.SetIconBg(sprite, env.Int(lua, 2), pixelPerfect);
                }
                else
                {
                    UIPropItem.SetIconBg(sprite, OptObject<BASICPROP_BASEDATA>(env, lua, 2), pixelPerfect);
                }
            }))
            .Static(nameof(UIPropItem.GetItemQltBg), (env, lua) => env.Return(lua, UIPropItem.GetItemQltBg(env.Int(lua, 1))))
            .Static(nameof(UIPropItem.GetEquipPartSpr), (env, lua) => env.Return(lua, UIPropItem.GetEquipPartSpr(env.Int(lua, 1))))
            .Static(nameof(UIPropItem.AddToShowRealmNameClassNameTable), (env, lua) =>
                Done(() => UIPropItem.AddToShowRealmNameClassNameTable(env.String(lua, 1))))
            .Static(nameof(UIPropItem.ShowPropItem), (env, lua) =>
                Done(() => UIPropItem.ShowPropItem(env.Object<UIPropItem>(lua, 1), Flags(env, lua, 2))))
            .StaticProperty(nameof(UIPropItem.PropItemDisplayFunc),
                (env, lua) => env.Return(lua, UIPropItem.PropItemDisplayFunc),
                (env, lua) =>
                {
                    // A script routine replaces the display routine; nil puts the default back.
                    var function = lua.IsNoneOrNil(2) ? null : env.Object<Client.Core.Script.Binding.LuaFunction>(lua, 2);
                    // The lambda holds on to the script function for as long as it stays the
                    // display routine, because it is called later, whenever an icon is displayed,
                    // and not here. The flags are widened from uint to long, so a set top bit
                    // stays positive: 0x80000000 reaches the script as 2147483648.
                    UIPropItem.PropItemDisplayFunc = function is null
                        ? UIPropItem.ShowPropItem
                        : (widget, flags) => function.Call(widget, (long)flags);
                    // A setter pushes nothing on the Lua stack, and the returned number tells Lua
                    // how many results to take from it.
                    return 0;
                });

    /// <summary>The icon pool as the scripts use it.</summary>
    internal static LuaClass PropItemMgrClass() =>
        new LuaClass(nameof(UIPropItemMgr), typeof(UIPropItemMgr))
            .StaticProperty(nameof(UIPropItemMgr.Instance), (env, lua) => env.Return(lua, UIPropItemMgr.Instance))
            .Members(true, nameof(UIPropItemMgr.mTemp), nameof(UIPropItemMgr.mInitCount), nameof(UIPropItemMgr.mInitCountPerframe))
            .Method(nameof(UIPropItemMgr.GetPropItem), (env, lua) => env.Return(lua, env.Object<UIPropItemMgr>(lua, 1).GetPropItem(
                OptObject<UIBase>(env, lua, 2), OptObject<Transform>(env, lua, 3), (float)env.Number(lua, 4), (float)env.Number(lua, 5),
                (float)env.Number(lua, 6), env.OptString(lua, 7) ?? string.Empty, env.OptString(lua, 8) ?? string.Empty, !lua.IsNoneOrNil(9) && env.Bool(lua, 9))))
            .Method(nameof(UIPropItemMgr.AddStepHook), (env, lua) =>
                Done(() => env.Object<UIPropItemMgr>(lua, 1).AddStepHook(env.Object<UIPropItem>(lua, 2))))
            .Method(nameof(UIPropItemMgr.RemoveStepHook), (env, lua) =>
                Done(() => env.Object<UIPropItemMgr>(lua, 1).RemoveStepHook(env.Object<UIPropItem>(lua, 2))))
            .Method(nameof(UIPropItemMgr.Release), (env, lua) =>
                Done(() => env.Object<UIPropItemMgr>(lua, 1).Release(OptObject<UIBase>(env, lua, 2), OptObject<UIPropItem>(env, lua, 3))))
            .Method(nameof(UIPropItemMgr.ReleaseAll), (env, lua) =>
                Done(() => env.Object<UIPropItemMgr>(lua, 1).ReleaseAll(OptObject<UIBase>(env, lua, 2))))
            .Method(nameof(UIPropItemMgr.MarkNotRecycle), (env, lua) =>
                Done(() => env.Object<UIPropItemMgr>(lua, 1).MarkNotRecycle(OptObject<UIBase>(env, lua, 2))));

    /// <summary>
    /// The widget sits at index 1 because a Lua call with a colon passes the object first:
    /// icon:OffsetDepth(5) arrives as the widget at 1 and the 5 at 2.
    /// </summary>
    private static UIPropItem Icon(LuaEnv env, Lua lua) => env.Object<UIPropItem>(lua, 1);

    /// <summary>
    /// Keeps the low 32 bits of a Lua integer without an overflow error, so a script may pass -1 to
    /// set every flag (4294967295), and 4294967297 becomes 1.
    /// </summary>
    private static uint Flags(LuaEnv env, Lua lua, int index) => unchecked((uint)env.Long(lua, index));

    /// <summary>
    /// Turns an argument that is nil or was not passed into null, which lets scripts leave out
    /// trailing arguments; a present one goes through the same env.Object conversion as the
    /// required arguments. Use it only where the called member accepts null, and call env.Object
    /// directly where the object is required. T has to be a reference type, since null is the mark
    /// for absence.
    /// </summary>
    private static T? OptObject<T>(LuaEnv env, Lua lua, int index)
        where T : class =>
        lua.IsNoneOrNil(index) ? null : env.Object<T>(lua, index);
}
