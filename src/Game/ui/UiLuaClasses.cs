/*
 * Builds the class descriptions through which Lua scripts reach UIHelper, MenuData and
 * UIMenuController, and registers them together with those from UIManagerLuaClass and
 * UiWidgetLuaClasses. A script call lands in a lambda that reads its arguments by stack position,
 * calls the C# method and returns the number of results it left on the stack. The private helpers
 * below carry the conversions: ListOf and Point read script tables, List and PointTable build
 * them, and Callbacks wraps script functions for tweens. Table handles opened here are mostly
 * closed by using as soon as the call is done, whereas the functions given to a tween stay held
 * until its kill callback runs.
 */
using System.Numerics;
using Client.Core.Script.Binding;
using Client.Core.Table;
using Client.Player;
using Engine.Core;
using Engine.UI;
using KeraLua;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Ui;

/// <summary>
/// What the scripts see of the UI framework's helpers and tree menu. Points travel as tables with x, y and z, a
/// colour as a table with r, g, b and a, arrays as lists from 1, and a delegate's arguments as a list.
/// </summary>
public static class UiLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register() =>
        LuaClassRegistry.Register([UIHelperClass(), MenuDataClass(), UIMenuControllerClass(), UIManagerLuaClass.Create(), .. UiWidgetLuaClasses.Classes()]);

    /// <summary>
    /// Script names come from nameof, so renaming a UIHelper method also renames it for the
    /// scripts. The event helpers share one layout: widget at 1, receiver at 2, method name at 3,
    /// argument list at 4. Overloads are picked by the runtime type of argument 1; IsItemEnough,
    /// for instance, reads a number at 2 and a flag at 3 for an ItemIndex, but the flag at 2 for a
    /// CommonMaterialData. GetDescFromConfig turns its values into text with the invariant culture,
    /// so 1.5 reads the same under any locale.
    /// </summary>
    private static LuaClass UIHelperClass() =>
        new LuaClass(nameof(UIHelper), typeof(UIHelper))
            .Static(nameof(UIHelper.AddBtnClickEvent), (env, lua) =>
            {
                // Argument 4 changes meaning with the type of argument 1: for a UIButton it is the
                // list of delegate arguments, otherwise it is one optional GameObject.
                if (env.Object<EngineObject>(lua, 1) is UIButton button)
                {
                    UIHelper.AddBtnClickEvent(button, Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4));
                }
                else
                {
                    UIHelper.AddBtnClickEvent(env.Object<GameObject>(lua, 1), Receiver(env, lua), env.String(lua, 3),
                        lua.IsNoneOrNil(4) ? null : env.Object<GameObject>(lua, 4));
                }

                return 0;
            })
            .Static(nameof(UIHelper.FastSetBtnClickEvent), Bind((env, lua) => UIHelper.FastSetBtnClickEvent(env.Object<EngineObject>(lua, 1), Receiver(env, lua))))
            .Static(nameof(UIHelper.AddToggleClickEvent), Bind((env, lua) =>
                UIHelper.AddToggleClickEvent(env.Object<UIToggle>(lua, 1), Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4))))
            .Static(nameof(UIHelper.AddSliderClickEvent), Bind((env, lua) =>
            {
                // Both branches read the same arguments; only the overload differs, so a script
                // may pass the slider itself or its GameObject.
                if (env.Object<EngineObject>(lua, 1) is UISlider slider)
                {
                    UIHelper.AddSliderClickEvent(slider, Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4));
                }
                else
                {
                    UIHelper.AddSliderClickEvent(env.Object<GameObject>(lua, 1), Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4));
                }
            }))
            .Static(nameof(UIHelper.AddTweenerFinishEvent), Bind((env, lua) =>
                UIHelper.AddTweenerFinishEvent(env.Object<UITweener>(lua, 1), Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4))))
            .Static(nameof(UIHelper.AddEventTriggerOnClickEvent), Bind((env, lua) =>
                UIHelper.AddEventTriggerOnClickEvent(env.Object<UIEventTrigger>(lua, 1), Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4))))
            .Static(nameof(UIHelper.AddEventTriggerOnPressEvent), Bind((env, lua) =>
                UIHelper.AddEventTriggerOnPressEvent(env.Object<UIEventTrigger>(lua, 1), Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4))))
            .Static(nameof(UIHelper.AddEventDelegate), Bind((env, lua) =>
                UIHelper.AddEventDelegate(env.Object<List<EventDelegate>>(lua, 1), Receiver(env, lua), env.String(lua, 3), Args(env, lua, 4))))
            .Static(nameof(UIHelper.ClearBtnClickEvent), Bind((env, lua) =>
                UIHelper.ClearBtnClickEvent(env.Object<UIButton>(lua, 1), Receiver(env, lua), env.String(lua, 3))))
            .Static(nameof(UIHelper.ClearEventDelegate), Bind((env, lua) =>
                UIHelper.ClearEventDelegate(env.Object<List<EventDelegate>>(lua, 1), Receiver(env, lua), env.String(lua, 3))))
            .Static(nameof(UIHelper.InitItem), (env, lua) =>
                ReturnList(env, lua, UIHelper.InitItem(env.Object<Transform>(lua, 1), env.Object<Component>(lua, 2), env.Int(lua, 3))))
            .Static(nameof(UIHelper.GetOrRequestPropItem), (env, lua) =>
                ReturnList(env, lua, UIHelper.GetOrRequestPropItem(env.Object<UIBase>(lua, 1), env.Object<Transform>(lua, 2), env.Int(lua, 3))))
            .Static(nameof(UIHelper.NormalizeCount), (env, lua) => env.Return(lua, UIHelper.NormalizeCount(env.Long(lua, 1), env.Int(lua, 2))))
            .Static(nameof(UIHelper.GetLabelsInChild), (env, lua) => ReturnList(env, lua, UIHelper.GetLabelsInChild(env.Object<GameObject>(lua, 1))))
            .Static(nameof(UIHelper.IsItemEnough), (env, lua) => env.Return(lua, env.ToObject(lua, 1, typeof(object)) switch
            {
                ItemIndex index => UIHelper.IsItemEnough(index, env.Int(lua, 2), env.Bool(lua, 3)),
                CommonMaterialData material => UIHelper.IsItemEnough(material, env.Bool(lua, 2)),
                _ => throw new ScriptArgumentException("bad argument #1 (ItemIndex or CommonMaterialData expected)"),
            }))
            .Static(nameof(UIHelper.IsAllItemsEnough), (env, lua) =>
                env.Return(lua, UIHelper.IsAllItemsEnough(ListOf<CommonMaterialData>(env, lua, 1), env.Bool(lua, 2))))
            .Static(nameof(UIHelper.GetWidgtTopWorldPosition), (env, lua) =>
                ReturnPoint(env, lua, UIHelper.GetWidgtTopWorldPosition(env.Object<Transform>(lua, 1))))
            .Static(nameof(UIHelper.CalculateSize), (env, lua) => ReturnTwo(lua, UIHelper.CalculateSize(env.Object<Transform>(lua, 1))))
            .Static(nameof(UIHelper.CalculateWidgetsRegionX), (env, lua) =>
                ReturnTwo(lua, UIHelper.CalculateWidgetsRegionX(env.Object<Transform>(lua, 1))))
            .Static(nameof(UIHelper.GetBeizerList), (env, lua) =>
            {
                var points = UIHelper.GetBeizerList(Point(env, lua, 1), Point(env, lua, 2), Point(env, lua, 3), env.Int(lua, 4));
                using var table = env.NewTable();
                for (var i = 0; i < points.Length; i++)
                {
                    // Setting the point into the outer table makes Lua keep it, so this handle can
                    // be closed on each round.
                    using var point = PointTable(env, points[i]);
                    table.Set((long)(i + 1), point);
                }

                return env.Return(lua, table);
            })
            .Static(nameof(UIHelper.TweenLocalPathMove), PathMove(UIHelper.TweenLocalPathMove))
            .Static(nameof(UIHelper.TweenPathMove), PathMove(UIHelper.TweenPathMove))
            .Static(nameof(UIHelper.DOMove), Move(UIHelper.DOMove))
            .Static(nameof(UIHelper.DOLocalMove), Move(UIHelper.DOLocalMove))
            .Static(nameof(UIHelper.HexToColor), (env, lua) =>
            {
                var c = UIHelper.HexToColor(env.String(lua, 1));
                // The vector's X, Y, Z and W become r, g, b and a, widened to double and not
                // rescaled.
                using var table = env.NewTable();
                table.Set("r", (double)c.X);
                table.Set("g", (double)c.Y);
                table.Set("b", (double)c.Z);
                table.Set("a", (double)c.W);
                return env.Return(lua, table);
            })
            .Static(nameof(UIHelper.MagicsReadFromConfig), (env, lua) =>
                ReturnList(env, lua, UIHelper.MagicsReadFromConfig(env.Object<TabFileEx>(lua, 1), env.Int(lua, 2), env.Int(lua, 3), env.Bool(lua, 4))))
            .Static(nameof(UIHelper.MagicReadFromConfig), (env, lua) =>
                env.Return(lua, UIHelper.MagicReadFromConfig(env.Object<TabFileEx>(lua, 1), env.Int(lua, 2), env.Int(lua, 3))))
            .Static(nameof(UIHelper.GetDescFromConfig), (env, lua) =>
                env.Return(lua, UIHelper.GetDescFromConfig(env.String(lua, 1), ListOf<object>(env, lua, 2).Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty).ToArray())))
            .Static(nameof(UIHelper.StringIsInFilter), (env, lua) => env.Return(lua, UIHelper.StringIsInFilter(env.String(lua, 1))));

    /// <summary>
    /// Both parse calls keep the script's table open only until the result has been handed back.
    /// SubMenuData gives the script a newly built list on each read, so changing that list does not
    /// change the menu, and a missing submenu reads as nil.
    /// </summary>
    private static LuaClass MenuDataClass() =>
        new LuaClass(nameof(MenuData), typeof(MenuData))
            .Static(nameof(MenuData.ParseMenuDataArray), (env, lua) =>
            {
                using var table = env.Object<LuaTable>(lua, 1);
                return ReturnList(env, lua, MenuData.ParseMenuDataArray(table));
            })
            .Static(nameof(MenuData.ParseMenuData), (env, lua) =>
            {
                using var table = env.Object<LuaTable>(lua, 1);
                return env.Return(lua, MenuData.ParseMenuData(table));
            })
            .Getter(nameof(MenuData.DisplayString), (env, lua, i) => env.Object<MenuData>(lua, i).DisplayString)
            .Getter(nameof(MenuData.SubMenuData), (env, lua, i) => env.Object<MenuData>(lua, i).SubMenuData is { } sub ? List(env, sub) : null);

    /// <summary>
    /// These are instance calls, so the controller itself is argument 1 and the script's own
    /// arguments start at 2. SelectMenuItem takes its path as a list of integers, each checked by
    /// Index.
    /// </summary>
    private static LuaClass UIMenuControllerClass() =>
        new LuaClass(nameof(UIMenuController), typeof(UIMenuController))
            .Method(nameof(UIMenuController.SetMenuData), Bind((env, lua) =>
                env.Object<UIMenuController>(lua, 1).SetMenuData(env.String(lua, 2), ListOf<MenuData>(env, lua, 3))))
            .Method(nameof(UIMenuController.SelectMenuItem), Bind((env, lua) =>
                env.Object<UIMenuController>(lua, 1).SelectMenuItem([.. ListOf<object>(env, lua, 2).Select(Index)])));

    /// <summary>
    /// Adapts a call without a result: returning 0 tells Lua that nothing was pushed.
    /// </summary>
    private static ScriptCall Bind(Action<LuaEnv, Lua> call) => (env, lua) =>
    {
        call(env, lua);
        return 0;
    };

    private static Component Receiver(LuaEnv env, Lua lua) => env.Object<Component>(lua, 2);

    // A delegate's arguments: a list, or nothing for a method without parameters.
    private static object?[] Args(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? [] : ListOf<object>(env, lua, index);

    /// <summary>
    /// Reads a script list into an array. The stack position also serves as the argument number in
    /// the error text.
    /// </summary>
    private static T[] ListOf<T>(LuaEnv env, Lua lua, int index)
    {
        // An array that came from C# is passed through without a copy, so the called method works
        // on the same instance. With T as object, array covariance lets any array of reference
        // types through, but not an int[].
        if (env.ToObject(lua, index, typeof(object)) is T[] array)
        {
            return array;
        }

        using var table = env.Object<LuaTable>(lua, index);
        var items = new T[table.Length];
        for (var i = 0; i < items.Length; i++)
        {
            // Lua lists count from 1, so items[0] comes from key 1. A missing or null element
            // stops the call rather than leaving a gap: a hole at key 3 is reported as element 3.
            items[i] = table.Get<T>((long)(i + 1)) ?? throw new ScriptArgumentException($"bad argument #{index} (element {i + 1} is not a {typeof(T).Name})");
        }

        return items;
    }

    /// <summary>
    /// Only a boxed long within the int range passes, so the cast cannot overflow. A double is
    /// refused even when its value is whole, such as 2.0.
    /// </summary>
    private static int Index(object value) => value is long l && l is >= int.MinValue and <= int.MaxValue
        ? (int)l
        : throw new ScriptArgumentException($"a menu path holds whole numbers, not {value}");

    /// <summary>
    /// Copies the items to keys 1 to Count; an empty list gives an empty table, not nil. The caller
    /// takes over the handle: ReturnList closes it, while the SubMenuData getter passes it on.
    /// </summary>
    private static LuaTable List<T>(LuaEnv env, IReadOnlyList<T> items)
    {
        var table = env.NewTable();
        for (var i = 0; i < items.Count; i++)
        {
            table.Set((long)(i + 1), items[i]);
        }

        return table;
    }

    private static int ReturnList<T>(LuaEnv env, Lua lua, IReadOnlyList<T> items)
    {
        // The table is closed only after env.Return has run, so it is still valid while being
        // handed to the script.
        using var table = List(env, items);
        return env.Return(lua, table);
    }

    /// <summary>
    /// Gives the script two separate numbers, not a table, so it reads them as "local a, b = ...".
    /// The returned 2 must match the number of pushes.
    /// </summary>
    private static int ReturnTwo(Lua lua, (float, float) pair)
    {
        lua.PushNumber(pair.Item1);
        lua.PushNumber(pair.Item2);
        return 2;
    }

    private static Vector3 Point(LuaEnv env, Lua lua, int index)
    {
        using var table = env.Object<LuaTable>(lua, index);
        return new Vector3(Coordinate(table, "x"), Coordinate(table, "y"), Coordinate(table, "z"));
    }

    /// <summary>
    /// A missing axis counts as 0, so a table with only x = 1 and y = 2 gives (1, 2, 0). The value
    /// is read as a double and narrowed to float.
    /// </summary>
    private static float Coordinate(LuaTable table, string axis) => (float)(table.Get<double?>(axis) ?? 0d);

    /// <summary>
    /// The caller owns the new table and has to dispose it, as ReturnPoint and the GetBeizerList
    /// loop do.
    /// </summary>
    private static LuaTable PointTable(LuaEnv env, Vector3 p)
    {
        var table = env.NewTable();
        table.Set("x", (double)p.X);
        table.Set("y", (double)p.Y);
        table.Set("z", (double)p.Z);
        return table;
    }

    private static int ReturnPoint(LuaEnv env, Lua lua, Vector3 p)
    {
        using var table = PointTable(env, p);
        return env.Return(lua, table);
    }

    // A script callback of a tween: called with no arguments; the kill callback, which comes last, lets both go.
    private static (Action? Complete, Action Kill) Callbacks(LuaEnv env, Lua lua, int completeAt, int killAt)
    {
        // Either function may be left out. Without a completion function the Complete action is
        // null, but Kill is returned regardless, since it is what releases the references.
        var complete = lua.IsNoneOrNil(completeAt) ? null : env.Object<LuaFunction>(lua, completeAt);
        var kill = lua.IsNoneOrNil(killAt) ? null : env.Object<LuaFunction>(lua, killAt);
        return (complete is null ? null : () => complete.Call(), () =>
        {
            try
            {
                // The finally block releases both functions even when the script's kill function
                // throws. Complete must not run after this point, because its function is
                // disposed.
                kill?.Call();
            }
            finally
            {
                complete?.Dispose();
                kill?.Dispose();
            }
        });
    }

    /// <summary>
    /// Makes a script call from a path tween method. The script passes transform, point list,
    /// duration, complete, kill, path type, path mode and ease, in the same order as the delegate's
    /// parameters.
    /// </summary>
    private static ScriptCall PathMove(Func<Transform, Vector3[], float, Action?, Action?, int, int, int, Tween> move) => (env, lua) =>
    {
        var transform = env.Object<Transform>(lua, 1);
        Vector3[] path;
        using (var points = env.Object<LuaTable>(lua, 2))
        {
            path = new Vector3[points.Length];
            for (var i = 0; i < path.Length; i++)
            {
                // The points are elements of a table, not stack arguments, so Point cannot read
                // them; only Coordinate is shared. Each point's handle closes before the next one
                // opens.
                using var point = points.Get<LuaTable>((long)(i + 1)) ?? throw new ScriptArgumentException($"bad argument #2 (point {i + 1} is not a table)");
                path[i] = new Vector3(Coordinate(point, "x"), Coordinate(point, "y"), Coordinate(point, "z"));
            }
        }

        var duration = (float)env.Number(lua, 3);
        var (pathType, pathMode, ease) = (env.Int(lua, 6), env.Int(lua, 7), env.Int(lua, 8));
        // The callbacks are taken last: if reading an earlier argument throws, no function
        // reference has been opened that only a tween's kill could release.
        var (complete, kill) = Callbacks(env, lua, 4, 5);
        return env.Return(lua, move(transform, path, duration, complete, kill, pathType, pathMode, ease));
    };

    /// <summary>
    /// Does for a single target what PathMove does for a path. The snapping flag sits at 4, which
    /// shifts the callbacks to 5 and 6, and here too they are read after the other arguments.
    /// </summary>
    private static ScriptCall Move(Func<Transform, Vector3, float, bool, Action?, Action?, Tween> move) => (env, lua) =>
    {
        var (transform, end, duration, snapping) = (env.Object<Transform>(lua, 1), Point(env, lua, 2), (float)env.Number(lua, 3), env.Bool(lua, 4));
        var (complete, kill) = Callbacks(env, lua, 5, 6);
        return env.Return(lua, move(transform, end, duration, snapping, complete, kill));
    };
}
