// Minimal pool types so the wire codec builds before the shared pools land; the shared ones replace this file.

public interface IPoolObject
{
    void Recycle();
}

public sealed class ObjectPool<T>
    where T : class, IPoolObject, new()
{
    private static readonly object _lockObject = new();
    /// <summary>
    /// Volatile because the first test in Instance reads it without the lock; the second test,
    /// inside the lock, keeps two threads from each creating a pool.
    /// </summary>
    private static volatile ObjectPool<T>? _instance;

    private readonly Queue<T> _queue = new();

    private ObjectPool()
    {
    }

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

    public int InUsingCount { get; private set; }

    public int Size => _queue.Count;

    /// <summary>
    /// Reuses the item that has waited longest and creates a new one only when the queue is empty.
    /// </summary>
    public T Spawn()
    {
        InUsingCount++;
        return _queue.Count > 0 ? _queue.Dequeue() : new T();
    }

    public void Despawn(T item)
    {
        InUsingCount--;
        // Recycling comes before queueing, so a reused item has already been through Recycle when
        // Spawn hands it out.
        item.Recycle();
        _queue.Enqueue(item);
    }
}
