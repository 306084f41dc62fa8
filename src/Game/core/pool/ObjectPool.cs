namespace Client.Core.Pool;

/// <summary>
/// The process-wide pool of one class whose objects reset themselves through <see cref="IPoolObject.Recycle"/>.
/// Idle objects are handed out oldest first.
/// </summary>
public sealed class ObjectPool<T> : CleanablePool
    where T : class, IPoolObject, new()
{
    private static readonly object _lockObject = new();
    private static volatile ObjectPool<T>? _instance;

    private readonly PoolQueue<T> _queue = new();

    private ObjectPool() => ObjectPoolManager.AddPool(this);

    public static ObjectPool<T> Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (_lockObject)
                {
                    _instance ??= new ObjectPool<T>();
                }
            }

            return _instance;
        }
    }

    /// <summary>Objects handed out and not yet given back.</summary>
    public int InUsingCount => _queue.InUse;

    /// <summary>Idle objects.</summary>
    public int Size => _queue.IdleCount;

    public T Spawn() => _queue.Take();

    /// <summary>Takes an object back; it must have come from <see cref="Spawn"/> and be given back once.</summary>
    public void Despawn(T poolObject) => _queue.Give(poolObject, static item => item.Recycle());

    public override void ClearHalf() => _queue.DropOldestHalf();
}
