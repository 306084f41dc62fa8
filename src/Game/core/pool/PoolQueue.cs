namespace Client.Core.Pool;

/// <summary>
/// The idle objects of one pool and the count of those handed out. Both pools keep their objects this way; they
/// differ only in how an object is reset when it comes back.
/// </summary>
internal sealed class PoolQueue<T>
    where T : class, new()
{
    private readonly Queue<T> _idle = new();

    public int InUse { get; private set; }

    public int IdleCount => _idle.Count;

    public T Take()
    {
        InUse++;
        return _idle.Count > 0 ? _idle.Dequeue() : new T();
    }

    public void Give(T item, Action<T> reset)
    {
        InUse--;
        reset(item);
        _idle.Enqueue(item);
    }

    /// <summary>Keeps the most recently returned half (rounded down) of the idle objects.</summary>
    public void DropOldestHalf()
    {
        var keep = _idle.Count / 2;
        while (_idle.Count > keep)
        {
            _idle.Dequeue();
        }
    }
}
