namespace Client.Core.Script.Binding;

/// <summary>
/// A script value held from C# through the registry. Dispose gives it back; a reference dropped without Dispose
/// is given back by the environment's next clean-up (never from the finalizer thread itself).
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~LuaRef() => Env.Release(_reference);

    public LuaEnv Env { get; }

    internal int Reference => _reference;

    public void Dispose()
    {
        var held = Interlocked.Exchange(ref _reference, NoRef);
        if (held != NoRef)
        {
            Env.Release(held);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Two references to the same script value are equal.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef other || other.Env != Env)
        {
            return false;
        }

        if (ReferenceEquals(this, other))
        {
            return true;
        }

        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            var state = Env.State;
            Env.PushRef(_reference);
            Env.PushRef(other._reference);
            var same = state.RawEqual(-1, -2);
            state.Pop(2);
            return same;
        }
    }

    public override int GetHashCode()
    {
        lock (Env.SyncRoot)
        {
            Env.ThrowIfDisposed();
            Env.PushRef(_reference);
            var address = Env.State.ToPointer(-1);
            Env.State.Pop(1);
            return address.GetHashCode();
        }
    }

    internal bool IsReleased => _reference == NoRef;

    internal void Push() => PushTo(Env.State);

    internal void PushTo(KeraLua.Lua lua)
    {
        if (_reference == NoRef)
        {
            throw new ObjectDisposedException(GetType().Name, "the script reference has been released");
        }

        lua.RawGetInteger(KeraLua.LuaRegistry.Index, _reference);
    }

    private const int NoRef = -2;
}
