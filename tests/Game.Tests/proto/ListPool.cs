namespace Game.Tests.Proto;

/// <summary>A stand-in pool that counts what it hands out, as the per-type message pools do.</summary>
internal sealed class ListPool<T>
    where T : new()
{
    private readonly Stack<T> _free = new();

    public int Created { get; private set; }

    public int InUse { get; private set; }

    public T Spawn()
    {
        InUse++;
        if (_free.Count > 0)
        {
            return _free.Pop();
        }

        Created++;
        return new T();
    }

    public void Despawn(T message)
    {
        InUse--;
        _free.Push(message);
    }
}
