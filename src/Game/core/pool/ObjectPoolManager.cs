namespace Client.Core.Pool;

/// <summary>The registry of every pool created so far, so memory can be given back on scene changes.</summary>
public static class ObjectPoolManager
{
    // Pools of different types may be created on different threads at the same moment, so registration is locked;
    // the pools themselves are used from one thread at a time.
    private static readonly object _registryLock = new();

    public static readonly Dictionary<int, List<CleanablePool>> Pools = new();

    /// <summary>With sign 0 halves the idle objects of every registered pool; any other sign does nothing.</summary>
    public static void ClearHalf(byte sign)
    {
        if (sign != 0)
        {
            return;
        }

        CleanablePool[] pools;
        lock (_registryLock)
        {
            pools = Pools.Values.SelectMany(group => group).ToArray();
        }

        foreach (var pool in pools)
        {
            pool.ClearHalf();
        }
    }

    internal static void AddPool(CleanablePool pool)
    {
        lock (_registryLock)
        {
            if (!Pools.TryGetValue(pool.sign, out var group))
            {
                group = [];
                Pools.Add(pool.sign, group);
            }

            group.Add(pool);
        }
    }
}
