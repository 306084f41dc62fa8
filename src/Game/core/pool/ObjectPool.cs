/// <summary>
/// The process-wide pool of one class whose objects reset themselves through <see cref="IPoolObject.Recycle"/>.
/// Idle objects are handed out oldest first.
/// </summary>
public sealed class ObjectPool<T> : CleanablePool
    where T : class, IPoolObject, new()
{
    private static readonly object _lockObject = new();
    private static volatile ObjectPool<T>? _instance;

    private readonly Queue<T> _queue = new();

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
    public int InUsingCount { get; private set; }

    /// <summary>Idle objects.</summary>
    public int Size => _queue.Count;

    public T Spawn()
    {
        InUsingCount++;
        return _queue.Count > 0 ? _queue.Dequeue() : new T();
    }

    /// <summary>Takes an object back; it must have come from <see cref="Spawn"/> and be given back once.</summary>
    public void Despawn(T poolObject)
    {
        InUsingCount--;
        poolObject.Recycle();
        _queue.Enqueue(poolObject);
    }

    public override void ClearHalf() => PoolQueue.DropOldestHalf(_queue);
}
