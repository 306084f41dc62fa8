namespace Client.Core.Pool;

/// <summary>A pool that <see cref="ObjectPoolManager"/> can shrink.</summary>
public abstract class CleanablePool
{
    /// <summary>The pool's group in the registry; every pool belongs to group 0.</summary>
    public byte sign { get; }

    /// <summary>Drops the oldest idle objects until at most half of them (rounded down) remain.</summary>
    public abstract void ClearHalf();
}
