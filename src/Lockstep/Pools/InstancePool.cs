namespace yvLockstep;

/// <summary>
/// Last-in-first-out pool of reusable simulation records. Main thread only; it does not check for an
/// instance given back twice.
/// </summary>
public class InstancePool<T>
    where T : class, IPoolable, new()
{
    public readonly InstancePoolInfo m_Info;
    private readonly Stack<T> pool;

    public InstancePool(int preSize)
    {
        int size = Math.Max(preSize, 0);
        pool = new Stack<T>(size);
        for (int i = 0; i < size; i++)
        {
            pool.Push(new T());
        }

        m_Info = new InstancePoolInfo(typeof(T), size);
    }

    public T Get()
    {
        T instance;
        if (pool.Count == 0)
        {
            m_Info.total_spawn++;
            instance = new T();
        }
        else
        {
            m_Info.reuse_times++;
            instance = pool.Pop();
            if (pool.Count < m_Info.Left_min)
            {
                m_Info.Left_min = pool.Count;
            }
        }

        instance.OnAwakenFromPool();
        return instance;
    }

    public bool IsEmpty() => pool.Count == 0;

    public void Recycle(T? instance)
    {
        if (instance is null)
        {
            return;
        }

        m_Info.recyle_times++;
        instance.OnReturnToPool();
        pool.Push(instance);
    }

    public void ClearAll() => pool.Clear();

    internal int IdleCount => pool.Count;
}
