using System.Runtime.CompilerServices;

namespace Client.Core.Script.Binding;

/// <summary>A script table held from C#. Field access goes through the table's metatable, as in the scripts.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public T? Get<T>(object key) => (T?)Get(key, typeof(T));

    internal object? Get(object key, Type type)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                Env.Push(state, key);
                Env.ProtectedCall(top, 2, 1);
                return Env.ToObject(state, -1, type);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// Whether the field under <paramref name="name"/>, read as <see cref="Get{T}"/> does, is a function, without
    /// taking a handle to it. The name is kept by the environment for good, as for <see cref="Read{TKey, T}(TKey)"/>.
    /// </summary>
    internal bool HasFunction(string name) => FieldType(name) == KeraLua.LuaType.Function;

    /// <summary>
    /// Whether the field under <paramref name="name"/>, read as <see cref="Get{T}"/> does, is anything but nil,
    /// without making or boxing the value. The name is kept by the environment for good, as for <see cref="Read{TKey, T}(TKey)"/>.
    /// </summary>
    internal bool HasField(string name) => FieldType(name) is not (KeraLua.LuaType.None or KeraLua.LuaType.Nil);

    /// <summary>
    /// The type of the field under <paramref name="name"/>, read as <see cref="Get{T}"/> does, with nothing made. The
    /// name is kept by the environment for good, as for <see cref="Read{TKey, T}(TKey)"/>.
    /// </summary>
    internal KeraLua.LuaType FieldType(string name)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(5);
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                Env.PushMethodName(name);
                Env.ProtectedCall(top, 2, 1);
                return state.Type(-1);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// The field under <paramref name="key"/> read as <see cref="Get{T}"/> does, without boxing the key or a number or
    /// boolean result. A string key is kept by the environment for good, so it must be a field name, never a text
    /// that varies.
    /// </summary>
    internal T? Read<TKey, T>(TKey key) => Read<TKey, T>(key, null);

    /// <summary>
    /// The field <paramref name="inner"/> of the table under <paramref name="outer"/>, both read as
    /// <see cref="Read{TKey, T}(TKey)"/> does, with no handle taken to the table between; default when
    /// <paramref name="outer"/> holds nothing. Both names are kept by the environment for good.
    /// </summary>
    internal T? ReadIn<T>(string outer, string inner)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(7);
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                Env.PushMethodName(outer);
                Env.ProtectedCall(top, 2, 1);
                var type = state.Type(-1);
                if (type is KeraLua.LuaType.None or KeraLua.LuaType.Nil)
                {
                    return default;
                }

                if (type != KeraLua.LuaType.Table)
                {
                    // Throws as a read of the table itself would.
                    Env.ToObject(state, -1, typeof(LuaTable));
                }

                Env.PushRef(Env.GetFieldReference);
                state.PushCopy(-2);
                Env.PushMethodName(inner);
                Env.ProtectedCall(top, 2, 1);
                return Env.ToValue<T>(state, -1);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// The table under <paramref name="key"/>; when it is the script table <paramref name="held"/> already refers to,
    /// <paramref name="held"/> itself, so that a table read again and again takes no new handle.
    /// </summary>
    internal LuaTable? ReadTable(string name, LuaTable? held) => Read<string, LuaTable>(name, held);

    /// <summary>
    /// The table under <paramref name="name"/> through the handle kept in <paramref name="held"/> for that very table,
    /// taken and added there when none is yet. <paramref name="at"/> finds a kept handle's place by the table's address,
    /// which stays the table's own while its handle keeps it alive; the owner of the handles disposes them.
    /// </summary>
    internal LuaTable? ReadKeptTable(string name, Dictionary<nint, int> at, List<LuaTable> held)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(5);
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                Env.PushMethodName(name);
                Env.ProtectedCall(top, 2, 1);
                if (state.Type(-1) != KeraLua.LuaType.Table)
                {
                    return Env.ToValue<LuaTable>(state, -1);
                }

                var address = state.ToPointer(-1);
                if (at.TryGetValue(address, out int place))
                {
                    return held[place];
                }

                var table = Env.ToValue<LuaTable>(state, -1)!;
                at.Add(address, held.Count);
                held.Add(table);
                return table;
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// The function under <paramref name="name"/> through the environment's one handle for that very function, made
    /// the first time any table answers with it: the copies of a class read the class's functions, and each copy
    /// would otherwise take handles of its own. The environment owns the handle; callers never dispose it. None
    /// when the field holds no function.
    /// </summary>
    internal LuaFunction? ReadSharedFunction(string name)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(5);
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                Env.PushMethodName(name);
                Env.ProtectedCall(top, 2, 1);
                return state.Type(-1) == KeraLua.LuaType.Function ? Env.SharedFunction(state, -1) : null;
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    private T? Read<TKey, T>(TKey key, LuaRef? held)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(5);
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                if (typeof(TKey) == typeof(string))
                {
                    Env.PushMethodName(Unsafe.As<TKey, string>(ref key));
                }
                else
                {
                    Env.PushValue(state, key);
                }

                Env.ProtectedCall(top, 2, 1);
                return Env.IsHeld(state, held) ? (T)(object)held! : Env.ToValue<T>(state, -1);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    public void Set(object key, object? value)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.PushHandler();
                Env.PushRef(Env.SetFieldReference);
                Push();
                Env.Push(state, key);
                Env.Push(state, value);
                Env.ProtectedCall(top, 3, 0);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// Sets the field <paramref name="name"/> as <see cref="Set"/> does, without boxing the value. The name is kept by
    /// the environment for good, so it must be a field name, never a text that varies.
    /// </summary>
    internal void Write<T>(string name, T value)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(5);
                Env.PushHandler();
                Env.PushRef(Env.SetFieldReference);
                Push();
                Env.PushMethodName(name);
                Env.PushValue(state, value);
                Env.ProtectedCall(top, 3, 0);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>The length of the array part, without metamethods.</summary>
    public int Length
    {
        get
        {
            lock (Env.SyncRoot)
            {
                Env.ThrowIfDisposed();
                Push();
                var length = (int)Env.State.RawLen(-1);
                Env.State.Pop(1);
                return length;
            }
        }
    }

    /// <summary>
    /// The table's entries, raw, in the one order every simulation reader takes them: integer keys ascending, then
    /// string keys by ordinal comparison. Script hashing is seeded per process, so the order of the scripts' own walk
    /// differs between clients and must never reach the simulation. A key of any other kind, or a value that is not a
    /// <typeparamref name="T"/>, is an error naming the key.
    /// </summary>
    public List<KeyValuePair<object, T?>> OrderedPairs<T>()
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(4);
                Push();
                var integers = new List<long>();
                var strings = new List<string>();
                state.PushNil();
                while (state.Next(top + 1))
                {
                    switch (state.Type(-2))
                    {
                        case KeraLua.LuaType.Number when state.IsInteger(-2):
                            integers.Add(state.ToInteger(-2));
                            break;
                        case KeraLua.LuaType.String:
                            strings.Add(state.ToString(-2, false));
                            break;
                        default:
                            throw new ScriptArgumentException($"a table key of kind {state.TypeName(state.Type(-2))} has no fixed order");
                    }

                    state.Pop(1);
                }

                integers.Sort();
                strings.Sort(StringComparer.Ordinal);
                var pairs = new List<KeyValuePair<object, T?>>(integers.Count + strings.Count);
                foreach (var key in integers)
                {
                    state.RawGetInteger(top + 1, key);
                    pairs.Add(new(key, ValueAt<T>(key)));
                    state.Pop(1);
                }

                foreach (var key in strings)
                {
                    LuaText.Push(state, key);
                    state.RawGet(top + 1);
                    pairs.Add(new(key, ValueAt<T>(key)));
                    state.Pop(1);
                }

                return pairs;
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// The table as a list of integers, keys 1 to n, read raw into <paramref name="into"/> without a list or a box;
    /// false, with nothing promised about <paramref name="into"/>, for any other table (a key or value of another
    /// kind, a gap, more entries than fit), which <see cref="OrderedValues{T}"/> then reads as it does any table.
    /// </summary>
    internal bool TryReadIntegers(Span<long> into, out int count)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(4);
                Push();
                return TryReadIntegers(state, top + 1, into, out count);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// The table under <paramref name="name"/>, read as <see cref="Get{T}"/> does, as <see cref="TryReadIntegers(Span{long}, out int)"/>
    /// reads a table, with no handle taken to it; false with <paramref name="absent"/> set when the field holds nothing.
    /// The name is kept by the environment for good.
    /// </summary>
    internal bool TryReadIntegers(string name, Span<long> into, out int count, out bool absent)
    {
        count = 0;
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(6);
                Env.PushHandler();
                Env.PushRef(Env.GetFieldReference);
                Push();
                Env.PushMethodName(name);
                Env.ProtectedCall(top, 2, 1);
                var type = state.Type(-1);
                absent = type is KeraLua.LuaType.None or KeraLua.LuaType.Nil;
                return type == KeraLua.LuaType.Table && TryReadIntegers(state, state.GetTop(), into, out count);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    private static bool TryReadIntegers(KeraLua.Lua state, int table, Span<long> into, out int count)
    {
        count = 0;
        state.PushNil();
        long last = 0;
        while (state.Next(table))
        {
            if (!state.IsInteger(-2) || !state.IsInteger(-1))
            {
                return false;
            }

            long key = state.ToInteger(-2);
            if (key < 1 || key > into.Length)
            {
                return false;
            }

            into[(int)key - 1] = state.ToInteger(-1);
            last = Math.Max(last, key);
            count++;
            state.Pop(1);
        }

        // Keys are distinct, so n of them none above n are exactly 1 to n.
        return last == count;
    }

    /// <summary>The values of <see cref="OrderedPairs{T}"/>: a script list read in its fixed order.</summary>
    public List<T?> OrderedValues<T>() => OrderedPairs<T>().ConvertAll(pair => pair.Value);

    private T? ValueAt<T>(object key)
    {
        try
        {
            return (T?)Env.ToObject(Env.State, -1, typeof(T));
        }
        catch (ScriptArgumentException e)
        {
            throw new ScriptArgumentException($"[{key}]: {e.Message}");
        }
    }

    /// <summary>Calls the function under <paramref name="name"/> as a method: the table goes first.</summary>
    public object?[] CallMethod(string name, params object?[] args)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(args.Length + 4);
                Env.PushHandler();
                Env.PushRef(Env.CallMethodReference);
                Push();
                LuaText.Push(state, name);
                foreach (var arg in args)
                {
                    Env.Push(state, arg);
                }

                return Env.CallAt(top, args.Length + 2);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    // The typed calls below are for the bridge classes of system interfaces: each name is kept by the environment
    // as a Lua string for good, so it must be an operation name, never a text that varies.

    /// <summary>Calls the method under <paramref name="name"/> without arguments and drops its results; allocates nothing.</summary>
    internal void InvokeMethod(string name) => InvokeMethod<object?, object?, object?, object?>(name, 0, null, null, null, 0);

    /// <summary>Calls the method under <paramref name="name"/> with one argument, unboxed, and drops its results.</summary>
    internal void InvokeMethod<T1>(string name, T1 arg1) => InvokeMethod<T1, object?, object?, object?>(name, 1, arg1, null, null, 0);

    /// <summary>Calls the method under <paramref name="name"/> with two arguments, unboxed, and drops its results.</summary>
    internal void InvokeMethod<T1, T2>(string name, T1 arg1, T2 arg2) => InvokeMethod<T1, T2, object?, object?>(name, 2, arg1, arg2, null, 0);

    /// <summary>Calls the method under <paramref name="name"/> with two arguments, unboxed, and returns its first result.</summary>
    internal TResult? InvokeMethod<T1, T2, TResult>(string name, T1 arg1, T2 arg2) => InvokeMethod<T1, T2, object?, TResult>(name, 2, arg1, arg2, null, 1);

    /// <summary>Calls the method under <paramref name="name"/> with one argument and returns its first result, neither boxed.</summary>
    internal TResult? InvokeMethod<T1, TResult>(string name, T1 arg1) => InvokeMethod<T1, object?, object?, TResult>(name, 1, arg1, null, null, 1);

    /// <summary>Calls the method under <paramref name="name"/> without arguments and returns its first result unboxed.</summary>
    internal TResult? InvokeMethod<TResult>(string name) => InvokeMethod<object?, object?, object?, TResult>(name, 0, null, null, null, 1);

    /// <summary>Calls the method under <paramref name="name"/> with three arguments, unboxed, and returns its first result.</summary>
    internal TResult? InvokeMethod<T1, T2, T3, TResult>(string name, T1 arg1, T2 arg2, T3 arg3) => InvokeMethod<T1, T2, T3, TResult>(name, 3, arg1, arg2, arg3, 1);

    /// <summary>
    /// Calls the method under <paramref name="name"/> with one argument for a table; when it answers the script table
    /// <paramref name="held"/> already refers to, <paramref name="held"/> itself, without a new handle.
    /// </summary>
    internal LuaTable? InvokeMethodForTable<T1>(string name, T1 arg1, LuaTable? held) => InvokeMethod<T1, object?, object?, LuaTable>(name, 1, arg1, null, null, 1, held);

    /// <summary>Calls the method under <paramref name="name"/> with one argument and returns its first two results, neither boxed.</summary>
    internal (TResult1? First, TResult2? Second) InvokeMethodForTwo<T1, TResult1, TResult2>(string name, T1 arg1)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(5);
                Env.PushHandler();
                Env.PushRef(Env.CallMethodReference);
                Push();
                Env.PushMethodName(name);
                Env.PushValue(state, arg1);
                Env.ProtectedCall(top, 3, 2);
                return (Env.ToValue<TResult1>(state, -2), Env.ToValue<TResult2>(state, -1));
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    private TResult? InvokeMethod<T1, T2, T3, TResult>(string name, int argumentCount, T1 arg1, T2 arg2, T3 arg3, int resultCount, LuaTable? held = null)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(argumentCount + 4);
                Env.PushHandler();
                Env.PushRef(Env.CallMethodReference);
                Push();
                Env.PushMethodName(name);
                if (argumentCount > 0)
                {
                    Env.PushValue(state, arg1);
                }

                if (argumentCount > 1)
                {
                    Env.PushValue(state, arg2);
                }

                if (argumentCount > 2)
                {
                    Env.PushValue(state, arg3);
                }

                Env.ProtectedCall(top, argumentCount + 2, resultCount);
                if (resultCount == 0)
                {
                    return default;
                }

                return Env.IsHeld(state, held) ? (TResult)(object)held! : Env.ToValue<TResult>(state, -1);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }
}
