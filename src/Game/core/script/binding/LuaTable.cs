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
                state.PushString(name);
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
}
