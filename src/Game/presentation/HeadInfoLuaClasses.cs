/*
 * Builds the bindings through which Lua scripts drive the head-top overlay, its items and their
 * widgets. Each lambda reads its arguments from the Lua stack through LuaEnv, calls the C# member,
 * and returns either what env.Return gives or the 0 of Done. Instance methods find their receiver
 * at stack index 1 and their arguments from 2 on, while static methods read arguments from 1.
 * Names are registered with nameof, so renaming a C# member also renames it for the scripts.
 */
using System.Numerics;
using Client.Core.Script.Binding;
using Engine.Core;
using HeadInfo;

namespace Client.Presentation;

/// <summary>The head-top overlay and its items as the scripts drive them; points pass as x/y/z tables, info types as integers.</summary>
internal static class HeadInfoLuaClasses
{
    /// <summary>
    /// Each call builds new LuaClass objects; nothing is cached here.
    /// </summary>
    public static LuaClass[] Classes() => [OverlayClass(), ItemClass(), WidgetClass()];

    /// <summary>
    /// Item ids and info types come in as plain integers at index 2, after the overlay itself.
    /// AddWidgetImmediately differs: it takes the item at 2 and the info type at 3.
    /// </summary>
    private static LuaClass OverlayClass() =>
        new LuaClass(nameof(UIHeadInfo), typeof(UIHeadInfo))
            .Method(nameof(UIHeadInfo.AddHeadItem), (env, lua) => env.Return(lua, Overlay(env, lua).AddHeadItem(env.Int(lua, 2))))
            .Method(nameof(UIHeadInfo.GetHeadItem), (env, lua) => env.Return(lua, Overlay(env, lua).GetHeadItem(env.Int(lua, 2))))
            .Method(nameof(UIHeadInfo.RemoveHeadItem), (env, lua) => Done(() => Overlay(env, lua).RemoveHeadItem(env.Int(lua, 2))))
            .Method(nameof(UIHeadInfo.RemoveAllHeadItems), (env, lua) => Done(Overlay(env, lua).RemoveAllHeadItems))
            .Method(nameof(UIHeadInfo.SetSelfTarget), (env, lua) =>
                Done(() => Overlay(env, lua).SetSelfTarget(lua.IsNoneOrNil(2) ? null : env.Object<Transform>(lua, 2))))
            .Method(nameof(UIHeadInfo.HideUI), (env, lua) => Done(() => Overlay(env, lua).HideUI(env.Bool(lua, 2))))
            .Method(nameof(UIHeadInfo.AddWidgetImmediately), (env, lua) =>
                env.Return(lua, Overlay(env, lua).AddWidgetImmediately(env.Object<HeadItem>(lua, 2), env.Int(lua, 3))));

    /// <summary>
    /// The three layout setters are static and shared by all items, so scripts call them with the
    /// row at index 1 and a table of info types at 2. The remaining methods act on the item at
    /// index 1.
    /// </summary>
    private static LuaClass ItemClass() =>
        new LuaClass(nameof(HeadItem), typeof(HeadItem))
            .StaticProperty(nameof(HeadItem.WidgetCount), (env, lua) => env.Return(lua, (long)HeadItem.WidgetCount), (env, lua) =>
            {
                // The setter finds the new value at index 2, unlike the static methods, whose
                // arguments start at 1.
                HeadItem.WidgetCount = env.Int(lua, 2);
                return 0;
            })
            .Static(nameof(HeadItem.SetWidgetHeightTopLayout), (env, lua) => Done(() => HeadItem.SetWidgetHeightTopLayout(env.Int(lua, 1), Types(env, lua, 2))))
            .Static(nameof(HeadItem.SetWidgetHeightBottomLayout), (env, lua) => Done(() => HeadItem.SetWidgetHeightBottomLayout(env.Int(lua, 1), Types(env, lua, 2))))
            .Static(nameof(HeadItem.SetWidgetWidthLayout), (env, lua) => Done(() => HeadItem.SetWidgetWidthLayout(env.Int(lua, 1), Types(env, lua, 2))))
            .Method(nameof(HeadItem.Init), (env, lua) => Done(() => Item(env, lua).Init(
                env.Int(lua, 2), lua.IsNoneOrNil(3) ? null : env.Object<Transform>(lua, 3), Point(env, lua, 4), Point(env, lua, 5),
                env.Bool(lua, 6), lua.IsNoneOrNil(7) ? null : env.Object<object>(lua, 7))))
            .Method(nameof(HeadItem.SetHeadItemOffset), (env, lua) => Done(() => Item(env, lua).SetHeadItemOffset(Point(env, lua, 2), Point(env, lua, 3))))
            .Method(nameof(HeadItem.AddWidgetInfo), (env, lua) => env.Return(lua, Item(env, lua).AddWidgetInfo(env.Int(lua, 2))))
            .Method(nameof(HeadItem.RemoveWidgetInfo), (env, lua) => Done(() => Item(env, lua).RemoveWidgetInfo(env.Int(lua, 2))))
            .Method(nameof(HeadItem.AddOrUpdateWidgetInfo), (env, lua) => Done(() => Item(env, lua).AddOrUpdateWidgetInfo(env.Int(lua, 2))))
            .Method(nameof(HeadItem.UpdateWidgetValue), (env, lua) => Done(() => Item(env, lua).UpdateWidgetValue(env.Int(lua, 2), null)))
            .Method(nameof(HeadItem.HasWidget), (env, lua) => env.Return(lua, Item(env, lua).HasWidget(env.Int(lua, 2))))
            .Method(nameof(HeadItem.GetWidget), (env, lua) => env.Return(lua, Item(env, lua).GetWidget(env.Int(lua, 2))))
            .Method(nameof(HeadItem.SetDirty), (env, lua) => Done(Item(env, lua).SetDirty))
            .Getter(nameof(HeadItem.Id), (env, lua, i) => (long)env.Object<HeadItem>(lua, i).Id)
            .Getter(nameof(HeadItem.TargetVal), (env, lua, i) => env.Object<HeadItem>(lua, i).TargetVal);

    /// <summary>
    /// Read-only view of a widget for the scripts. Container leads back to the item, and so to its
    /// TargetVal, and DisplayUI is the first widget instance held.
    /// </summary>
    private static LuaClass WidgetClass() =>
        new LuaClass(nameof(WidgetInfo), typeof(WidgetInfo))
            .Getter(nameof(WidgetInfo.InfoType), (env, lua, i) => (long)env.Object<WidgetInfo>(lua, i).InfoType)
            .Getter(nameof(WidgetInfo.Container), (env, lua, i) => env.Object<WidgetInfo>(lua, i).Container)
            .Getter(nameof(WidgetInfo.DisplayUI), (env, lua, i) => env.Object<WidgetInfo>(lua, i).DisplayUI);

    private static UIHeadInfo Overlay(LuaEnv env, KeraLua.Lua lua) => env.Object<UIHeadInfo>(lua, 1);

    private static HeadItem Item(LuaEnv env, KeraLua.Lua lua) => env.Object<HeadItem>(lua, 1);

    /// <summary>
    /// Wraps calls that have nothing to give back: 0 tells Lua that no results were pushed.
    /// </summary>
    private static int Done(Action action)
    {
        action();
        return 0;
    }

    /// <summary>
    /// Reads a point from a table with the keys x, y and z. A nil or missing argument gives the
    /// zero vector, and an absent axis gives 0, so a table holding only y = 2 becomes (0, 2, 0).
    /// </summary>
    private static Vector3 Point(LuaEnv env, KeraLua.Lua lua, int index)
    {
        if (lua.IsNoneOrNil(index))
        {
            return Vector3.Zero;
        }

        // The table handle is needed only while the axes are read, so it is disposed on leaving
        // the method.
        using var table = env.Object<LuaTable>(lua, index);
        return new Vector3(Axis(table, "x"), Axis(table, "y"), Axis(table, "z"));
    }

    private static float Axis(LuaTable table, string axis) => (float)(table.Get<double?>(axis) ?? 0d);

    /// <summary>
    /// Copies the values into an array before the table handle is disposed, so the layout rows that
    /// keep the array do not depend on the Lua table. Numbers are read as long and narrowed to int.
    /// </summary>
    private static int[] Types(LuaEnv env, KeraLua.Lua lua, int index)
    {
        using var table = env.Object<LuaTable>(lua, index);
        return [.. table.OrderedValues<long>().Select(v => (int)v)];
    }
}
