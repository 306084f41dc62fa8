using System.Runtime.CompilerServices;
using KeraLua;
using yvLockstep;

namespace Client.Core.Script.Binding;

/// <summary>
/// Values between C# and Lua. Numbers, booleans, texts and byte arrays are Lua values; the fixed-point and game
/// number types are userdata with operators; script tables and functions come to C# as <see cref="LuaTable"/> and
/// <see cref="LuaFunction"/>, and a table asked for as an interface comes as that interface over the table. Objects of
/// the script-visible classes carry their class's members; any other object passes through as an opaque handle
/// that scripts can hand back but not look into.
/// </summary>
public sealed partial class LuaEnv
{
    private static readonly object _true = true;
    private static readonly object _false = false;

    internal void Push(Lua lua, object? value)
    {
        switch (value)
        {
            case null:
                lua.PushNil();
                break;
            case bool b:
                lua.PushBoolean(b);
                break;
            case string s:
                LuaText.Push(lua, s);
                break;
            case int i:
                lua.PushInteger(i);
                break;
            case long l:
                lua.PushInteger(l);
                break;
            case float f:
                lua.PushNumber(f);
                break;
            case double d:
                lua.PushNumber(d);
                break;
            case byte[] bytes:
                lua.PushBuffer(bytes);
                break;
            case short or ushort or byte or sbyte or uint:
                lua.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Enum e:
                lua.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case FScalar v:
                LuaValueTypes.Push(lua, v);
                break;
            case FVector2 v:
                LuaValueTypes.Push(lua, v);
                break;
            case FVector3 v:
                LuaValueTypes.Push(lua, v);
                break;
            case LuaLong v:
                LuaValueTypes.Push(lua, v);
                break;
            case Fraction v:
                LuaValueTypes.Push(lua, v);
                break;
            case LuaRef r when r.Env == this:
                r.PushTo(lua);
                break;
            case LuaRef:
                throw new InvalidOperationException("a script reference of another Lua environment cannot be passed here");
            case ILuaTableBridge bridge when bridge.Table.Env == this:
                bridge.Table.PushTo(lua);
                break;
            default:
                PushObject(lua, value);
                break;
        }
    }

    /// <summary>Pushes without boxing the number types the simulation passes most.</summary>
    internal void PushValue<T>(Lua lua, T value)
    {
        if (typeof(T) == typeof(FScalar))
        {
            LuaValueTypes.Push(lua, Unsafe.As<T, FScalar>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua.PushInteger(Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua.PushInteger(Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(LuaFreshTable))
        {
            lua.NewTable();
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua.PushInteger(Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua.PushBoolean(Unsafe.As<T, bool>(ref value));
        }
        else if (typeof(T) == typeof(LuaLong))
        {
            LuaValueTypes.Push(lua, Unsafe.As<T, LuaLong>(ref value));
        }
        else if (typeof(T) == typeof(FVector2))
        {
            LuaValueTypes.Push(lua, Unsafe.As<T, FVector2>(ref value));
        }
        else if (typeof(T) == typeof(FVector3))
        {
            LuaValueTypes.Push(lua, Unsafe.As<T, FVector3>(ref value));
        }
        else if (typeof(T) == typeof(ReadOnlyMemory<char>))
        {
            LuaText.Push(lua, Unsafe.As<T, ReadOnlyMemory<char>>(ref value).Span);
        }
        else
        {
            Push(lua, value);
        }
    }

    internal T? ToValue<T>(Lua lua, int index)
    {
        if (typeof(T) == typeof(FScalar) && LuaValueTypes.TryGet(lua, index, out FScalar scalar))
        {
            return Unsafe.As<FScalar, T>(ref scalar);
        }

        // The wide and vector numbers read out of their userdata; the general read below would box them.
        if (typeof(T) == typeof(LuaLong) && LuaValueTypes.TryGet(lua, index, out LuaLong wide))
        {
            return Unsafe.As<LuaLong, T>(ref wide);
        }

        if (typeof(T) == typeof(FVector2) && LuaValueTypes.TryGet(lua, index, out FVector2 vector))
        {
            return Unsafe.As<FVector2, T>(ref vector);
        }

        if (typeof(T) == typeof(long) && lua.IsInteger(index))
        {
            var l = lua.ToInteger(index);
            return Unsafe.As<long, T>(ref l);
        }

        if (typeof(T) == typeof(bool))
        {
            var b = lua.ToBoolean(index);
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(int) && lua.IsInteger(index) && lua.ToInteger(index) is >= int.MinValue and <= int.MaxValue)
        {
            var i = (int)lua.ToInteger(index);
            return Unsafe.As<int, T>(ref i);
        }

        if (typeof(T) == typeof(double) && lua.Type(index) == LuaType.Number)
        {
            var d = lua.ToNumber(index);
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float) && lua.Type(index) == LuaType.Number)
        {
            var f = (float)lua.ToNumber(index);
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(LuaVaryingText))
        {
            var text = new LuaVaryingText(lua.Type(index) switch
            {
                LuaType.Nil or LuaType.None => null,
                LuaType.String or LuaType.Number => LuaInternedStrings.ReadOnce(lua, index),
                _ => throw Mismatch(lua, index, "string"),
            });
            return Unsafe.As<LuaVaryingText, T>(ref text);
        }

        return (T?)ToObject(lua, index, typeof(T));
    }

    /// <summary>The value at <paramref name="index"/> as <paramref name="type"/>; throws when it cannot be one.</summary>
    internal object? ToObject(Lua lua, int index, Type type)
    {
        var luaType = lua.Type(index);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(object))
        {
            return ToNatural(lua, index, luaType);
        }

        if (target == typeof(bool))
        {
            return Boxed(lua.ToBoolean(index));
        }

        if (target == typeof(string))
        {
            return luaType is LuaType.String or LuaType.Number ? ReadText(lua, index) : throw Mismatch(lua, index, "string");
        }

        if (target == typeof(byte[]))
        {
            return luaType == LuaType.String ? lua.ToBuffer(index, false) : throw Mismatch(lua, index, "string");
        }

        if (target.IsEnum)
        {
            return Enum.ToObject(target, ToInteger(lua, index, target.Name));
        }

        if (target.IsPrimitive)
        {
            return ToPrimitive(lua, index, target);
        }

        if (target == typeof(LuaTable))
        {
            return luaType == LuaType.Table ? NewTable(lua, index) : throw Mismatch(lua, index, "table");
        }

        if (target == typeof(LuaFunction))
        {
            return luaType == LuaType.Function ? NewFunction(lua, index) : throw Mismatch(lua, index, "function");
        }

        if (target.IsInterface && luaType == LuaType.Table)
        {
            return LuaInterfaceProxy.Create(target, NewTable(lua, index));
        }

        if (LuaValueTypes.TryGet(lua, index, target, out var value))
        {
            return value;
        }

        if (luaType == LuaType.UserData && TryGetObject(lua, index, out var obj))
        {
            return obj is null || target.IsInstanceOfType(obj) ? obj : throw Mismatch(lua, index, target.Name);
        }

        throw Mismatch(lua, index, target.Name);
    }

    internal long ToInteger(Lua lua, int index, string expected)
    {
        if (lua.IsInteger(index))
        {
            return lua.ToInteger(index);
        }

        if (lua.Type(index) == LuaType.Number)
        {
            var d = lua.ToNumber(index);
            if (Math.Floor(d) == d && d >= long.MinValue && d < 9.2233720368547758e18)
            {
                return (long)d;
            }

            throw new ScriptArgumentException($"number has no integer representation ({expected} expected)");
        }

        throw Mismatch(lua, index, expected);
    }

    internal static ScriptArgumentException Mismatch(Lua lua, int index, string expected) =>
        new($"bad argument #{lua.AbsIndex(index)} ({expected} expected, got {TypeNameAt(lua, index)})");

    private static string TypeNameAt(Lua lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));

    private object? ToNatural(Lua lua, int index, LuaType luaType)
    {
        switch (luaType)
        {
            case LuaType.Boolean:
                return Boxed(lua.ToBoolean(index));
            case LuaType.Number:
                return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String:
                return ReadText(lua, index);
            case LuaType.Table:
                return NewTable(lua, index);
            case LuaType.Function:
                return NewFunction(lua, index);
            case LuaType.UserData:
                if (LuaValueTypes.TryGetAny(lua, index, out var value))
                {
                    return value;
                }

                return TryGetObject(lua, index, out var obj) ? obj : null;
            default:
                return null;
        }
    }

    private object ToPrimitive(Lua lua, int index, Type target)
    {
        if (target == typeof(double) || target == typeof(float))
        {
            if (lua.Type(index) != LuaType.Number)
            {
                throw Mismatch(lua, index, "number");
            }

            var d = lua.ToNumber(index);
            return target == typeof(double) ? d : (object)(float)d;
        }

        var l = ToInteger(lua, index, "integer");
        try
        {
            return Convert.ChangeType(l, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ScriptArgumentException($"bad argument #{lua.AbsIndex(index)} ({l} is out of range for {target.Name})");
        }
    }

    // Booleans come back boxed where the caller asks for an object; two boxes serve every call.
    internal static object Boxed(bool value) => value ? _true : _false;

    // One method per kind rather than one taking a maker: a lambda over the caller's locals would make the caller
    // allocate its closure on every call, whichever way the call then goes.
    private LuaTable NewTable(Lua lua, int index) => new(this, NewRegistryRef(lua, index));

    /// <summary>
    /// The table argument at <paramref name="index"/> through one handle lent for the length of a C# function that
    /// reads the table and lets it go, as a shot's spawn fields are: a handle taken per call would be a new object
    /// each time. <see cref="GiveBack"/> ends the loan; a call made while the handle is out gets a handle of its own.
    /// </summary>
    internal LuaTable LendTable(Lua lua, int index)
    {
        if (_tableLent || lua.Type(index) != LuaType.Table)
        {
            return this.Object<LuaTable>(lua, index);
        }

        if (_lentTable is null)
        {
            _lentTable = NewTable(lua, index);
        }
        else
        {
            lua.PushCopy(index);
            lua.RawSetInteger(LuaRegistry.Index, _lentTable.Reference);
        }

        _tableLent = true;
        return _lentTable;
    }

    /// <summary>Ends the loan of <see cref="LendTable"/>; a handle of its own is disposed.</summary>
    internal void GiveBack(LuaTable table)
    {
        if (!ReferenceEquals(table, _lentTable))
        {
            table.Dispose();
            return;
        }

        // The handle keeps its registry slot but no longer keeps the table alive. The slot holds false, not nil: a
        // nil slot inside the registry's list is a border its length may report, and the next reference taken
        // would be handed this very slot, which the next loan then overwrites.
        _state.PushBoolean(false);
        _state.RawSetInteger(LuaRegistry.Index, table.Reference);
        _tableLent = false;
    }

    private LuaFunction NewFunction(Lua lua, int index) => new(this, NewRegistryRef(lua, index));

    private static int NewRegistryRef(Lua lua, int index)
    {
        lua.PushCopy(index);
        return lua.Ref(LuaRegistry.Index);
    }
}
