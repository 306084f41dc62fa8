/*
 * Builds the descriptions through which Lua scripts create, read, write and call seven UI classes.
 * Classes gathers one LuaClass from each factory method, and each description holds lambdas that
 * run when a script touches the member. In an instance method the object is argument 1 and the
 * method's own arguments start at 2; in a static one they start at 1. Calls without a result go
 * through Bind, the others push their value with env.Return. Member names come from nameof, so
 * renaming a C# member also renames what scripts must write.
 */
using Client.Core.Script.Binding;
using Engine.UI;
using KeraLua;
using LuaFunction = Client.Core.Script.Binding.LuaFunction;

namespace Client.Ui;

/// <summary>What the scripts see of the kit's label, the recycling list, the circle layout and the texture context.</summary>
internal static class UiWidgetLuaClasses
{
    /// <summary>
    /// Each call builds new LuaClass objects. A factory added below reaches the scripts only once
    /// it is listed here.
    /// </summary>
    public static LuaClass[] Classes() => [LabelClass(), TextClass(), WrapContentClass(), CircleTableClass(), TextureContextClass(), ModelDisplayDataClass(), ModelDisplayClass()];

    // A colour travels as a table of r, g, b and a from 0 to 1; the sizes read after the text are the text's.
    private static LuaClass LabelClass()
    {
        // Nil written to Text becomes an empty string, so the label never receives null from here.
        // Width and Height are read through Fitted because their values depend on the text having
        // been laid out, while their setters write the number directly.
        var label = new LuaClass(nameof(UILabel), typeof(UILabel))
            .Getter(nameof(UILabel.Text), (env, lua, i) => env.Object<UILabel>(lua, i).Text)
            .Setter(nameof(UILabel.Text), (env, lua, i, v) => env.Object<UILabel>(lua, i).Text = env.OptString(lua, v) ?? string.Empty)
            .Getter(nameof(UILabel.Color), (env, lua, i) => (object)env.Object<UILabel>(lua, i).Color)
            .Setter(nameof(UILabel.Color), (env, lua, i, v) => env.Object<UILabel>(lua, i).Color = Colour(env, lua, v))
            .Getter<float>(nameof(UILabel.MeasuredWidth), (env, lua, i) => env.Object<UILabel>(lua, i).MeasuredWidth)
            .Getter<int>(nameof(UILabel.Width), (env, lua, i) => Fitted(env.Object<UILabel>(lua, i)).Width)
            .Setter(nameof(UILabel.Width), (env, lua, i, v) => env.Object<UILabel>(lua, i).Width = env.Int(lua, v))
            .Getter<int>(nameof(UILabel.Height), (env, lua, i) => Fitted(env.Object<UILabel>(lua, i)).Height)
            .Setter(nameof(UILabel.Height), (env, lua, i, v) => env.Object<UILabel>(lua, i).Height = env.Int(lua, v))
            .Members(true, nameof(UILabel.SupportEncoding), nameof(UILabel.FontSize), nameof(UILabel.Alpha));
        // Color needs its own pusher because scripts expect a table, not a wrapped C# struct. It
        // is the reverse of Colour below: a byte of 51 leaves as 0.2, and writing 0.2 back gives
        // 51 again.
        label.Pushers.Add(nameof(UILabel.Color), (env, lua, i) =>
        {
            var colour = env.Object<UILabel>(lua, i).Color;
            // The handle is disposed only after env.Return has run, so the table is still alive
            // while it is being handed to the script.
            using var table = env.NewTable();
            table.Set("r", colour.R / 255d);
            table.Set("g", colour.G / 255d);
            table.Set("b", colour.B / 255d);
            table.Set("a", colour.A / 255d);
            return env.Return(lua, table);
        });
        return label;
    }

    // Names of players reach labels through this, so a name never colours or links anything.
    private static LuaClass TextClass() =>
        new LuaClass(nameof(UIText), typeof(UIText))
            .Static(nameof(UIText.EscapeTags), (env, lua) => env.Return(lua, UIText.EscapeTags(env.String(lua, 1))));

    // Reading the printed size lays the text out, so a label sized by its text has that size.
    private static UILabel Fitted(UILabel label)
    {
        // Read only for its side effect; the value itself is not needed. Without it the Width and
        // Height getters could report the size from before the last change of text.
        _ = label.PrintedSize;
        return label;
    }

    private static Engine.Rendering.Color Colour(LuaEnv env, Lua lua, int index)
    {
        // Disposing releases this side's handle to the table, not the script's own variable.
        using var table = env.Object<LuaTable>(lua, index);
        // A missing alpha means opaque, whereas a missing r, g or b means 0. The table {r = 1, g =
        // 0.5} therefore gives 255, 128, 0, 255.
        return new Engine.Rendering.Color(Channel(table, "r"), Channel(table, "g"), Channel(table, "b"), table.Get<double?>("a") is null ? (byte)255 : Channel(table, "a"));
    }

    /// <summary>
    /// The clamp comes before the scaling so that the cast always gets a number from 0 to 255: 1.5
    /// gives 255 and -0.2 gives 0. Math.Round sends halves to the even neighbour, so 0.5, scaled to
    /// 127.5, becomes 128.
    /// </summary>
    private static byte Channel(LuaTable table, string name) => (byte)Math.Round(Math.Clamp(table.Get<double?>(name) ?? 0d, 0d, 1d) * 255d);

    /// <summary>
    /// GetRealIndex is the one method here not wrapped in Bind, because it has a result to push.
    /// Writing nil to OnUpdateItem or OnWrapEnd removes the handler. Otherwise the new delegate
    /// captures the Lua function and keeps it for later calls, which is why the function is not
    /// disposed here as the tables are.
    /// </summary>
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

    /// <summary>
    /// New is static, so the texture is argument 1, followed by two strings. The fourth argument is
    /// optional: absent or nil counts as false, and it is tested first so that env.Bool only reads
    /// a value that is there.
    /// </summary>
    private static LuaClass TextureContextClass() =>
        new LuaClass(nameof(UITextureContext), typeof(UITextureContext))
            .Static("New", (env, lua) => env.Return(lua,
                new UITextureContext(env.Object<UITexture>(lua, 1), env.String(lua, 2), env.String(lua, 3), !lua.IsNoneOrNil(4) && env.Bool(lua, 4))))
            .Method(nameof(UITextureContext.Release), Bind((env, lua) => env.Object<UITextureContext>(lua, 1).Release()))
            .Members(true, nameof(UITextureContext.Tex), nameof(UITextureContext.AbName), nameof(UITextureContext.ResName), nameof(UITextureContext.AutoResetSize));

    /// <summary>
    /// New takes no arguments: a script creates an empty record, fills in its members and then
    /// hands it to LoadModelAndEffect of UIModelDisplay. OnModelLoaded receives the display as its
    /// only argument, and nil removes the handler.
    /// </summary>
    private static LuaClass ModelDisplayDataClass() =>
        new LuaClass(nameof(UIModelDisplayData), typeof(UIModelDisplayData))
            .Static("New", (env, lua) => env.Return(lua, new UIModelDisplayData()))
            .Members(true, nameof(UIModelDisplayData.ClassName), nameof(UIModelDisplayData.CustomCameraKey), nameof(UIModelDisplayData.ModelTex),
                nameof(UIModelDisplayData.ModelAbName), nameof(UIModelDisplayData.ModelResName), nameof(UIModelDisplayData.PlayAnimTrigger),
                nameof(UIModelDisplayData.IsRenderToUITexture), nameof(UIModelDisplayData.Is2dModel), nameof(UIModelDisplayData.nScale),
                nameof(UIModelDisplayData.AnimLoop), nameof(UIModelDisplayData.AntiAliasing), nameof(UIModelDisplayData.InitialEnabled))
            .Setter(nameof(UIModelDisplayData.OnModelLoaded), (env, lua, i, v) =>
                env.Object<UIModelDisplayData>(lua, i).OnModelLoaded = Function(env, lua, v) is { } f ? display => f.Call(display) : null);

    /// <summary>
    /// Ids are read as long and then cast to uint, since a uint above 2147483647 would not fit an
    /// int. The first number of LoadWeaponModel has to fit a byte, 0 to 255. PlayAnimation reads
    /// its name with OptString, so a script may pass nil there and the method gets null.
    /// </summary>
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

    /// <summary>
    /// Fetches the receiver, which a Lua call written display:Method(x) passes as argument 1; x is
    /// then argument 2.
    /// </summary>
    private static UIModelDisplay Display(LuaEnv env, Lua lua) => env.Object<UIModelDisplay>(lua, 1);

    // A 2D vector comes as a table with x and y.
    private static System.Numerics.Vector2 Vector(LuaEnv env, Lua lua, int index)
    {
        using var table = env.Object<LuaTable>(lua, index);
        // Unlike Colour, this supplies no default for a missing key, so scripts should set both x
        // and y. The doubles are narrowed to float.
        return new System.Numerics.Vector2((float)table.Get<double>("x"), (float)table.Get<double>("y"));
    }

    private static UIImprovedWrapContent List(LuaEnv env, Lua lua) => env.Object<UIImprovedWrapContent>(lua, 1);

    /// <summary>
    /// Turns nil or a missing argument into null, which the handler setters above take as the
    /// request to remove the handler.
    /// </summary>
    private static LuaFunction? Function(LuaEnv env, Lua lua, int index) => lua.IsNoneOrNil(index) ? null : env.Object<LuaFunction>(lua, index);

    /// <summary>
    /// Adapts an action without a result to the ScriptCall shape. The returned 0 is the number of
    /// values left for the script, so a method that has a result must not be wrapped in this: its
    /// value would be lost.
    /// </summary>
    private static ScriptCall Bind(Action<LuaEnv, Lua> call) => (env, lua) =>
    {
        call(env, lua);
        return 0;
    };
}
