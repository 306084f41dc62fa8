/*
 * Moves five number types between C# and the Lua stack. The Push overloads go through New, which
 * leaves a tagged block on top of the stack for them to fill with raw bits; the TryGet overloads
 * check the tag at an index and rebuild the value from those bits. The two that return an object
 * box the result, one for a wanted type and one for whichever type is there. The metatables must
 * already be registered in the Lua state under the name constants, since nothing here creates
 * them.
 */
using KeraLua;
using yvLockstep;

namespace Client.Core.Script.Binding;

/// <summary>
/// The game's number types as Lua userdata: the userdata holds the value's bits, its metatable (named after the
/// type) says which type it is. Scripts copy them like numbers; no handle or C# object stands behind them.
/// </summary>
internal static unsafe class LuaValueTypes
{
    public const string FScalarName = "FScalar";
    public const string FVector2Name = "FVector2";
    public const string FVector3Name = "FVector3";
    public const string LuaLongName = "LuaLong";
    public const string FractionName = "Fraction";

    /// <summary>The types that travel as userdata of their bits.</summary>
    public static bool IsUserdata(Type type) =>
        type == typeof(FScalar) || type == typeof(FVector2) || type == typeof(FVector3) || type == typeof(LuaLong) || type == typeof(Fraction);

    public static void Push(Lua lua, FScalar value)
    {
        *(int*)New(lua, sizeof(int), FScalarName) = value.rawValue;
    }

    public static void Push(Lua lua, FVector2 value)
    {
        var p = (int*)New(lua, 2 * sizeof(int), FVector2Name);
        p[0] = value.x.rawValue;
        p[1] = value.y.rawValue;
    }

    public static void Push(Lua lua, FVector3 value)
    {
        // Three ints in the order x, y, z; the matching TryGet reads the same layout, so the two
        // must change together.
        var p = (int*)New(lua, 3 * sizeof(int), FVector3Name);
        p[0] = value.x.rawValue;
        p[1] = value.y.rawValue;
        p[2] = value.z.rawValue;
    }

    public static void Push(Lua lua, LuaLong value)
    {
        *(long*)New(lua, sizeof(long), LuaLongName) = value.Value;
    }

    /// <summary>
    /// A Fraction fills eight bytes just as a LuaLong does, so only the metatable name keeps the
    /// two apart when read back.
    /// </summary>
    public static void Push(Lua lua, Fraction value)
    {
        *(long*)New(lua, sizeof(long), FractionName) = value.Value;
    }

    public static bool TryGet(Lua lua, int index, out FScalar value)
    {
        // For a value without this metatable TestUserData gives a zero pointer, not a Lua error,
        // so the bits are read only after that check.
        var p = lua.TestUserData(index, FScalarName);
        value = p == IntPtr.Zero ? default : FScalar.FromRaw(*(int*)p);
        return p != IntPtr.Zero;
    }

    public static bool TryGet(Lua lua, int index, out FVector2 value)
    {
        var p = (int*)lua.TestUserData(index, FVector2Name);
        value = p == null ? default : new FVector2(FScalar.FromRaw(p[0]), FScalar.FromRaw(p[1]));
        return p != null;
    }

    public static bool TryGet(Lua lua, int index, out FVector3 value)
    {
        var p = (int*)lua.TestUserData(index, FVector3Name);
        value = p == null ? default : new FVector3(FScalar.FromRaw(p[0]), FScalar.FromRaw(p[1]), FScalar.FromRaw(p[2]));
        return p != null;
    }

    public static bool TryGet(Lua lua, int index, out LuaLong value)
    {
        var p = lua.TestUserData(index, LuaLongName);
        value = p == IntPtr.Zero ? default : new LuaLong(*(long*)p);
        return p != IntPtr.Zero;
    }

    public static bool TryGet(Lua lua, int index, out Fraction value)
    {
        var p = lua.TestUserData(index, FractionName);
        value = p == IntPtr.Zero ? default : new Fraction(*(long*)p);
        return p != IntPtr.Zero;
    }

    /// <summary>The value at index when it is one of the number types and <paramref name="type"/> is that type.</summary>
    public static bool TryGet(Lua lua, int index, Type type, out object? value)
    {
        value = null;
        if (type == typeof(FScalar) && TryGet(lua, index, out FScalar s))
        {
            value = s;
        }
        else if (type == typeof(FVector2) && TryGet(lua, index, out FVector2 v2))
        {
            value = v2;
        }
        else if (type == typeof(FVector3) && TryGet(lua, index, out FVector3 v3))
        {
            value = v3;
        }
        else if (type == typeof(LuaLong) && TryGet(lua, index, out LuaLong l))
        {
            value = l;
        }
        else if (type == typeof(LuaLong) && lua.IsInteger(index))
        {
            // A plain Lua integer also serves where a LuaLong is wanted, so 5 becomes new
            // LuaLong(5); the float 5.0 fails IsInteger and gives false.
            value = new LuaLong(lua.ToInteger(index));
        }
        else if (type == typeof(Fraction) && TryGet(lua, index, out Fraction f))
        {
            value = f;
        }

        return value is not null;
    }

    /// <summary>
    /// A userdata has one metatable, so the order of the tests does not change the result. Plain
    /// Lua integers give false here.
    /// </summary>
    public static bool TryGetAny(Lua lua, int index, out object? value)
    {
        value = null;
        if (TryGet(lua, index, out FScalar s))
        {
            value = s;
        }
        else if (TryGet(lua, index, out FVector2 v2))
        {
            value = v2;
        }
        else if (TryGet(lua, index, out FVector3 v3))
        {
            value = v3;
        }
        else if (TryGet(lua, index, out LuaLong l))
        {
            value = l;
        }
        else if (TryGet(lua, index, out Fraction f))
        {
            value = f;
        }

        return value is not null;
    }

    private static void* New(Lua lua, int size, string metatable)
    {
        var p = lua.NewUserData(size);
        // Pushes the metatable above the userdata; SetMetaTable then pops it, so one value stays
        // on the stack. An unregistered name pushes nil, which sets no metatable, and no TryGet
        // would recognise the value.
        lua.GetMetaTable(metatable);
        lua.SetMetaTable(-2);
        return (void*)p;
    }
}
