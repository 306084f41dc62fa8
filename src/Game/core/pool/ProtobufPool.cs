using Google.Protobuf;

/// <summary>
/// The process-wide pool of one generated protobuf message class. A message is cleared when it comes back, so the
/// next user never sees fields of an earlier message (merging appends to repeated fields and keeps absent ones).
/// </summary>
public sealed class ProtobufPool<T> : CleanablePool
    where T : class, IMessage<T>, new()
{
    private static readonly object _lockObject = new();
    private static volatile ProtobufPool<T>? _instance;

    private readonly Queue<T> _queue = new();

    private ProtobufPool()
    {
        ObjectPoolManager.AddPool(this);
    }

    public static ProtobufPool<T> Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (_lockObject)
                {
                    _instance ??= new ProtobufPool<T>();
                }
            }

            return _instance;
        }
    }

    /// <summary>Messages handed out and not yet given back.</summary>
    public int InUsingCount { get; private set; }

    /// <summary>Idle messages.</summary>
    public int Size => _queue.Count;

    /// <summary>An idle message with every field at its default, or a new one.</summary>
    public T Spawn()
    {
        InUsingCount++;
        return _queue.Count > 0 ? _queue.Dequeue() : new T();
    }

    /// <summary>Takes a message back; it must have come from <see cref="Spawn"/> and be given back once.</summary>
    public void Despawn(T poolObject)
    {
        InUsingCount--;
        ProtobufMessageClearer<T>.Clear(poolObject);
        _queue.Enqueue(poolObject);
    }

    public override void ClearHalf() => PoolQueue.DropOldestHalf(_queue);
}
