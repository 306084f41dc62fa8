using yvLockstep;

namespace Client.Combat;

/// <summary>A life between rooms: the values a life loads and saves, and the attribute set it owns.</summary>
public sealed class SLife : IDisposable
{
    /// <summary>The life that loads this record disposes it when it is destroyed.</summary>
    public bool AutoDispose;

    public int Team;

    public LuaLong Hp;

    public LuaLong Mp;

    public LuaLong Sp;

    public LifeAttribute? Attribute = new();

    public bool IsInBianShenState;

    public bool UsedBianShen;

    private bool _disposed;

    // Dropped undisposed, the record is only marked disposed; its attribute set goes with it in the host's next frame.
    ~SLife()
    {
        _disposed = true;
        Attribute?.DisposeLater();
    }

    /// <summary>Once: disposes the attribute set and drops it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Attribute?.Dispose();
        Attribute = null;
        GC.SuppressFinalize(this);
    }
}
