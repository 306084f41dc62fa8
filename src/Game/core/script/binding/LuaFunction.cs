using yvLockstep;

namespace Client.Core.Script.Binding;

/// <summary>A script function held from C#; every call is protected and its errors come back as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public object?[] Call(params object?[] args)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(args.Length + 2);
                Env.PushHandler();
                Push();
                foreach (var arg in args)
                {
                    Env.Push(state, arg);
                }

                return Env.CallAt(top, args.Length);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>A call with one argument whose results are dropped; the argument is not boxed.</summary>
    internal void Run<T1>(T1 arg1) => Run<T1, object?, object?>(1, arg1, null, null);

    /// <summary>A call with two arguments whose results are dropped; the arguments are not boxed.</summary>
    internal void Run<T1, T2>(T1 arg1, T2 arg2) => Run<T1, T2, object?>(2, arg1, arg2, null);

    /// <summary>A call with three arguments whose results are dropped; the arguments are not boxed.</summary>
    internal void Run<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3) => Run(3, arg1, arg2, arg3);

    /// <summary>A call with one argument and one result, without boxing either.</summary>
    public TResult? Invoke<T1, TResult>(T1 arg1)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.PushHandler();
                Push();
                Env.PushValue(state, arg1);
                Env.ProtectedCall(top, 1, 1);
                return Env.ToValue<TResult>(state, -1);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    /// <summary>
    /// A call with two arguments whose first result is read as a long number (a <see cref="LuaLong"/> or a Lua
    /// integer; anything else, no result included, reads as zero), without boxing an argument or the result.
    /// </summary>
    internal LuaLong InvokeForLong<T1, T2>(T1 arg1, T2 arg2)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(4);
                Env.PushHandler();
                Push();
                Env.PushValue(state, arg1);
                Env.PushValue(state, arg2);
                Env.ProtectedCall(top, 2, 1);
                return LuaValueTypes.TryGet(state, -1, out LuaLong value) ? value
                    : state.IsInteger(-1) ? state.ToInteger(-1)
                    : LuaLong.Zero;
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }

    private void Run<T1, T2, T3>(int argumentCount, T1 arg1, T2 arg2, T3 arg3)
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            var top = state.GetTop();
            try
            {
                Env.EnsureStack(argumentCount + 2);
                Env.PushHandler();
                Push();
                Env.PushValue(state, arg1);
                if (argumentCount > 1)
                {
                    Env.PushValue(state, arg2);
                }

                if (argumentCount > 2)
                {
                    Env.PushValue(state, arg3);
                }

                Env.ProtectedCall(top, argumentCount, 0);
            }
            finally
            {
                state.SetTop(top);
            }
        }
    }
}
