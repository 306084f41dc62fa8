using Engine.Diagnostics;
using KeraLua;
using yvLockstep;

namespace Client.Core.Script.Binding;

/// <summary>
/// What scripts see of one system class: a global table of its static members, and for its objects the methods,
/// properties and operators that a Lua value of the class carries. Members not listed here do not exist for scripts.
/// </summary>
internal sealed class LuaClass(string name, Type type)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public Dictionary<string, ScriptCall> StaticFunctions { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<object?>> StaticValues { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, (ScriptCall Get, ScriptCall? Set)> StaticProperties { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ScriptCall> Methods { get; } = new(StringComparer.Ordinal);

    // The member types that LuaEnv pushes without a box.
    private static readonly HashSet<Type> _unboxedKinds = [typeof(int), typeof(long), typeof(FScalar), typeof(LuaLong), typeof(FVector2), typeof(FVector3)];

    public Dictionary<string, Func<LuaEnv, Lua, int, object?>> Getters { get; } = new(StringComparer.Ordinal);

    /// <summary>Getters that push their value themselves, so that a number read by a script is not boxed; tried before <see cref="Getters"/>.</summary>
    public Dictionary<string, ScriptGetter> Pushers { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ScriptCall> Metamethods { get; } = new(StringComparer.Ordinal);

    /// <summary>Writable fields of the class's objects; the function gets the object's and the new value's stack indexes.</summary>
    public Dictionary<string, Action<LuaEnv, Lua, int, int>> Setters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The game's number types travel as userdata holding their bits; every other class, value types among them,
    /// reaches scripts as a handle of the object.
    /// </summary>
    public bool IsUserdataValue => LuaValueTypes.IsUserdata(Type);

    /// <summary>The name of the class's metatable in the Lua registry.</summary>
    public string MetatableName => IsUserdataValue ? Name : "class:" + Name;

    public LuaClass Static(string member, ScriptCall function)
    {
        StaticFunctions.Add(member, function);
        return this;
    }

    /// <summary>A constant stored in the class table once.</summary>
    public LuaClass Constant(string member, Func<object?> value)
    {
        StaticValues.Add(member, value);
        return this;
    }

    public LuaClass StaticProperty(string member, ScriptCall get, ScriptCall? set = null)
    {
        StaticProperties.Add(member, (get, set));
        return this;
    }

    public LuaClass Method(string member, ScriptCall function)
    {
        Methods.Add(member, function);
        return this;
    }

    /// <summary>A read-only field of the class's values; the function gets the value's stack index.</summary>
    public LuaClass Getter(string member, Func<LuaEnv, Lua, int, object?> get)
    {
        Getters.Add(member, get);
        return this;
    }

    /// <summary>A read-only field of the class's values whose value reaches the script unboxed.</summary>
    public LuaClass Getter<T>(string member, Func<LuaEnv, Lua, int, T> get)
        where T : struct
    {
        Getters.Add(member, (env, lua, i) => get(env, lua, i));
        Pushers.Add(member, (env, lua, i) => env.Return(lua, get(env, lua, i)));
        return this;
    }

    /// <summary>A field of the class's objects that scripts may write.</summary>
    public LuaClass Setter(string member, Action<LuaEnv, Lua, int, int> set)
    {
        Setters.Add(member, set);
        return this;
    }

    /// <summary>
    /// Plain properties or fields of the class's objects, read by name (and written when <paramref name="writable"/>),
    /// for the record classes whose members scripts see as they stand. A written value is converted to the member's type.
    /// </summary>
    public LuaClass Members(bool writable, params string[] names)
    {
        foreach (var name in names)
        {
            var member = (System.Reflection.MemberInfo?)Type.GetProperty(name) ?? Type.GetField(name)
                ?? throw new InvalidOperationException($"{Type.Name} has no member {name}");
            Getters.Add(name, member is System.Reflection.PropertyInfo { PropertyType: var kind, GetMethod: { IsStatic: false } } flag && kind == typeof(bool) && !Type.IsValueType
                ? FlagGetter(flag)
                : (env, lua, i) => member is System.Reflection.PropertyInfo p ? p.GetValue(env.Object<object>(lua, i)) : ((System.Reflection.FieldInfo)member).GetValue(env.Object<object>(lua, i)));
            bool unboxed = !Type.IsValueType && IsInstanceNumber(member);
            if (unboxed)
            {
                Pushers.Add(name, NumberAccess<ScriptGetter>(nameof(TypedNumberPusher), member));
            }

            if (writable && unboxed && IsWritable(member))
            {
                Setters.Add(name, NumberAccess<Action<LuaEnv, Lua, int, int>>(nameof(TypedNumberSetter), member));
            }
            else if (writable)
            {
                Setters.Add(name, (env, lua, i, v) =>
                {
                    if (member is System.Reflection.PropertyInfo p)
                    {
                        p.SetValue(env.Object<object>(lua, i), env.ToObject(lua, v, p.PropertyType));
                    }
                    else
                    {
                        var f = (System.Reflection.FieldInfo)member;
                        f.SetValue(env.Object<object>(lua, i), env.ToObject(lua, v, f.FieldType));
                    }
                });
            }
        }

        return this;
    }

    /// <summary>Takes over the base class's object members that this class does not list itself.</summary>
    private static (TObject Target, LuaFunction Function, Action<TArg> Handler)? Take<TObject, TArg>(
        List<(TObject Target, LuaFunction Function, Action<TArg> Handler)> subscribed, TObject target, LuaFunction function)
        where TObject : class
    {
        lock (subscribed)
        {
            var at = subscribed.FindIndex(s => ReferenceEquals(s.Target, target) && s.Function.Equals(function));
            if (at < 0)
            {
                return null;
            }

            var found = subscribed[at];
            subscribed.RemoveAt(at);
            return found;
        }
    }

    private static void CallListener<TArg>(LuaFunction function, string member, TArg arg)
    {
        try
        {
            function.Call(arg);
        }
        catch (Exception exception) when (exception is LuaException or ObjectDisposedException)
        {
            Log.Exception(exception, $"a script listener of {member} failed");
        }
    }

    public LuaClass Inherit(LuaClass baseClass)
    {
        foreach (var (member, function) in baseClass.Methods)
        {
            Methods.TryAdd(member, function);
        }

        foreach (var (member, get) in baseClass.Getters)
        {
            if (Getters.TryAdd(member, get) && baseClass.Pushers.TryGetValue(member, out var push))
            {
                Pushers.Add(member, push);
            }
        }

        foreach (var (member, set) in baseClass.Setters)
        {
            Setters.TryAdd(member, set);
        }

        return this;
    }

    /// <summary>
    /// An event of the class's objects as scripts use it: <c>obj:Event("+", f)</c> subscribes the script function and
    /// <c>obj:Event("-", f)</c> unsubscribes it again. A listener that fails is logged and the event goes on to the
    /// others, so a broken script never stops the client's own sender, nor does its error leave the call.
    /// </summary>
    public LuaClass Event<TObject, TArg>(string member, Action<TObject, Action<TArg>> add, Action<TObject, Action<TArg>> remove)
        where TObject : class
    {
        var subscribed = new List<(TObject Target, LuaFunction Function, Action<TArg> Handler)>();
        return Method(member, (env, lua) =>
        {
            var target = env.Object<TObject>(lua, 1);
            var change = env.String(lua, 2);
            var function = env.Object<LuaFunction>(lua, 3);
            switch (change)
            {
                case "+":
                    Action<TArg> handler = arg => CallListener(function, member, arg);
                    lock (subscribed)
                    {
                        subscribed.Add((target, function, handler));
                    }

                    add(target, handler);
                    break;
                case "-":
                    var found = Take(subscribed, target, function);
                    function.Dispose();
                    if (found is var (_, held, handlerOf))
                    {
                        remove(target, handlerOf);
                        held.Dispose();
                    }

                    break;
                default:
                    throw new ScriptArgumentException($"bad argument #2 to {member} (\"+\" or \"-\" expected, got \"{change}\")");
            }

            return 0;
        });
    }

    public LuaClass Meta(string member, ScriptCall function)
    {
        Metamethods.Add(member, function);
        return this;
    }

    // Scripts poll the records' flags every tick; a reflected read would box each answer.
    // A script that reads such a member every tick would otherwise box the value each time.
    // An instance property or field of one of the number kinds that travel unboxed.
    private static bool IsInstanceNumber(System.Reflection.MemberInfo member) => member switch
    {
        System.Reflection.PropertyInfo { GetMethod: { IsStatic: false } } p => _unboxedKinds.Contains(p.PropertyType),
        System.Reflection.FieldInfo { IsStatic: false } f => _unboxedKinds.Contains(f.FieldType),
        _ => false,
    };

    private static bool IsWritable(System.Reflection.MemberInfo member) => member switch
    {
        System.Reflection.PropertyInfo p => p.SetMethod is { IsPublic: true, IsStatic: false },
        System.Reflection.FieldInfo f => !f.IsInitOnly,
        _ => false,
    };

    private TAccess NumberAccess<TAccess>(string maker, System.Reflection.MemberInfo member)
    {
        var kind = member is System.Reflection.PropertyInfo p ? p.PropertyType : ((System.Reflection.FieldInfo)member).FieldType;
        return (TAccess)typeof(LuaClass).GetMethod(maker, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(Type, kind).Invoke(null, [member])!;
    }

    private static ScriptGetter TypedNumberPusher<TOwner, TValue>(System.Reflection.MemberInfo number)
        where TOwner : class
    {
        var get = number is System.Reflection.PropertyInfo p ? p.GetMethod!.CreateDelegate<Func<TOwner, TValue>>() : FieldReader<TOwner, TValue>((System.Reflection.FieldInfo)number);
        return (env, lua, i) => env.Return(lua, get(env.Object<TOwner>(lua, i)));
    }

    // The value read as the general conversion reads it (nil is the kind's default), without its box.
    private static Action<LuaEnv, Lua, int, int> TypedNumberSetter<TOwner, TValue>(System.Reflection.MemberInfo number)
        where TOwner : class
    {
        var set = number is System.Reflection.PropertyInfo p ? p.SetMethod!.CreateDelegate<Action<TOwner, TValue>>() : FieldWriter<TOwner, TValue>((System.Reflection.FieldInfo)number);
        return (env, lua, i, v) => set(env.Object<TOwner>(lua, i), env.ToValue<TValue>(lua, v)!);
    }

    private static Func<TOwner, TValue> FieldReader<TOwner, TValue>(System.Reflection.FieldInfo field)
    {
        var owner = System.Linq.Expressions.Expression.Parameter(typeof(TOwner));
        return System.Linq.Expressions.Expression.Lambda<Func<TOwner, TValue>>(System.Linq.Expressions.Expression.Field(owner, field), owner).Compile();
    }

    private static Action<TOwner, TValue> FieldWriter<TOwner, TValue>(System.Reflection.FieldInfo field)
    {
        var owner = System.Linq.Expressions.Expression.Parameter(typeof(TOwner));
        var value = System.Linq.Expressions.Expression.Parameter(typeof(TValue));
        var assign = System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(owner, field), value);
        return System.Linq.Expressions.Expression.Lambda<Action<TOwner, TValue>>(assign, owner, value).Compile();
    }

    private Func<LuaEnv, Lua, int, object?> FlagGetter(System.Reflection.PropertyInfo flag) =>
        (Func<LuaEnv, Lua, int, object?>)typeof(LuaClass).GetMethod(nameof(TypedFlagGetter), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(Type).Invoke(null, [flag])!;

    private static Func<LuaEnv, Lua, int, object?> TypedFlagGetter<TOwner>(System.Reflection.PropertyInfo flag)
        where TOwner : class
    {
        var get = flag.GetMethod!.CreateDelegate<Func<TOwner, bool>>();
        return (env, lua, i) => LuaEnv.Boxed(get(env.Object<TOwner>(lua, i)));
    }
}

/// <summary>Reading the arguments of a C# function called from Lua; a wrong argument becomes a script error.</summary>
internal static class LuaArgs
{
    public static T Object<T>(this LuaEnv env, Lua lua, int index)
        where T : class =>
        env.ToObject(lua, index, typeof(T)) as T
        ?? throw new ScriptArgumentException($"bad argument #{index} ({typeof(T).Name} expected, got {NameAt(lua, index)})");

    public static string String(this LuaEnv env, Lua lua, int index) =>
        lua.Type(index) is LuaType.String or LuaType.Number
            ? env.ReadText(lua, index)
            : throw LuaEnv.Mismatch(lua, index, "string");

    public static string? OptString(this LuaEnv env, Lua lua, int index) =>
        lua.IsNoneOrNil(index) ? null : env.String(lua, index);

    public static int Int(this LuaEnv env, Lua lua, int index)
    {
        var value = env.ToInteger(lua, index, "integer");
        return value is >= int.MinValue and <= int.MaxValue
            ? (int)value
            : throw new ScriptArgumentException($"bad argument #{index} ({value} is out of range for a 32-bit integer)");
    }

    public static long Long(this LuaEnv env, Lua lua, int index) => env.ToInteger(lua, index, "integer");

    public static bool Bool(this LuaEnv env, Lua lua, int index) =>
        lua.Type(index) == LuaType.Boolean ? lua.ToBoolean(index) : throw LuaEnv.Mismatch(lua, index, "boolean");

    public static double Number(this LuaEnv env, Lua lua, int index) =>
        lua.Type(index) == LuaType.Number ? lua.ToNumber(index) : throw LuaEnv.Mismatch(lua, index, "number");

    public static T Value<T>(this LuaEnv env, Lua lua, int index)
        where T : struct
    {
        // The simulation's numbers pass most often; read them without boxing.
        if (typeof(T) == typeof(yvLockstep.FScalar))
        {
            return LuaValueTypes.TryGet(lua, index, out yvLockstep.FScalar scalar)
                ? System.Runtime.CompilerServices.Unsafe.As<yvLockstep.FScalar, T>(ref scalar)
                : throw LuaEnv.Mismatch(lua, index, typeof(T).Name);
        }

        if (typeof(T) == typeof(yvLockstep.LuaLong))
        {
            // A script integer passes for one, as in the boxed read.
            if (!LuaValueTypes.TryGet(lua, index, out yvLockstep.LuaLong number))
            {
                number = lua.IsInteger(index) ? new yvLockstep.LuaLong(lua.ToInteger(index)) : throw LuaEnv.Mismatch(lua, index, typeof(T).Name);
            }

            return System.Runtime.CompilerServices.Unsafe.As<yvLockstep.LuaLong, T>(ref number);
        }

        if (typeof(T) == typeof(yvLockstep.FVector2))
        {
            return LuaValueTypes.TryGet(lua, index, out yvLockstep.FVector2 vector)
                ? System.Runtime.CompilerServices.Unsafe.As<yvLockstep.FVector2, T>(ref vector)
                : throw LuaEnv.Mismatch(lua, index, typeof(T).Name);
        }

        if (typeof(T) == typeof(yvLockstep.FVector3))
        {
            return LuaValueTypes.TryGet(lua, index, out yvLockstep.FVector3 vector3)
                ? System.Runtime.CompilerServices.Unsafe.As<yvLockstep.FVector3, T>(ref vector3)
                : throw LuaEnv.Mismatch(lua, index, typeof(T).Name);
        }

        return LuaValueTypes.TryGet(lua, index, typeof(T), out var value) ? (T)value! : throw LuaEnv.Mismatch(lua, index, typeof(T).Name);
    }

    public static int ReturnValue<T>(this LuaEnv env, Lua lua, T value)
    {
        env.PushValue(lua, value);
        return 1;
    }

    /// <summary>Pushes one result; generic so that a number or boolean goes to the script without a box.</summary>
    public static int Return<T>(this LuaEnv env, Lua lua, T value)
    {
        env.PushValue(lua, value);
        return 1;
    }

    private static string NameAt(Lua lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));
}

/// <summary>Pushes the member of the value at the index and answers the number of values pushed.</summary>
internal delegate int ScriptGetter(LuaEnv env, Lua lua, int index);
