using Client.Core.Pool;
using Google.Protobuf;

namespace Client.Proto;

/// <summary>
/// The process-wide pool of one generated protobuf message class. A message is cleared when it comes back, so the
/// next user never sees fields of an earlier message (merging appends to repeated fields and keeps absent ones).
/// </summary>
public sealed class ProtobufPool<T> : CleanablePool
    where T : class, IMessage<T>, new()
{
    private static readonly object _lockObject = new();
    private static volatile ProtobufPool<T>? _instance;

    private readonly PoolQueue<T> _queue = new();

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
    public int InUsingCount => _queue.InUse;

    /// <summary>Idle messages.</summary>
    public int Size => _queue.IdleCount;

    /// <summary>An idle message with every field at its default, or a new one.</summary>
    public T Spawn() => _queue.Take();

    /// <summary>Takes a message back; it must have come from <see cref="Spawn"/> and be given back once.</summary>
    public void Despawn(T poolObject) => _queue.Give(poolObject, ProtobufMessageClearer<T>.Clear);

    public override void ClearHalf() => _queue.DropOldestHalf();
}
