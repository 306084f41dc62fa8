/*
 * Keeps idle instances on a stack that the constructor fills in advance; Get pops one or creates
 * one when the stack is empty, and Recycle pushes it back. Both run the instance's own hook and
 * update the counters in m_Info.
 */
namespace yvLockstep;

/// <summary>
/// Last-in-first-out pool of reusable simulation records. Main thread only; it does not check for an
/// instance given back twice.
/// </summary>
public class InstancePool<T>
    where T : class, IPoolable, new()
{
    public readonly InstancePoolInfo m_Info;
    private readonly Stack<T> _pool;

    public InstancePool(int preSize)
    {
        int size = Math.Max(preSize, 0);
        _pool = new Stack<T>(size);
        for (int i = 0; i < size; i++)
        {
            _pool.Push(new T());
        }

        m_Info = new InstancePoolInfo(typeof(T), size);
    }

    public T Get()
    {
        T instance;
        if (_pool.Count == 0)
        {
            m_Info.total_spawn++;
            instance = new T();
        }
        else
        {
            m_Info.reuse_times++;
            instance = _pool.Pop();
            // Records the lowest idle count that a Get has left behind.
            if (_pool.Count < m_Info.Left_min)
            {
                m_Info.Left_min = _pool.Count;
            }
        }

        // Runs for new and reused instances alike, so setup placed in the hook covers both.
        instance.OnAwakenFromPool();
        return instance;
    }

    public bool IsEmpty() => _pool.Count == 0;

    public void Recycle(T? instance)
    {
        if (instance is null)
        {
            return;
        }

        m_Info.recyle_times++;
        // The hook runs before the push, so an instance whose hook throws does not enter the
        // stack.
        instance.OnReturnToPool();
        _pool.Push(instance);
    }

    public void ClearAll() => _pool.Clear();

    internal int IdleCount => _pool.Count;
}
