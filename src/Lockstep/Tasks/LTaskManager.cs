namespace yvLockstep;

/// <summary>
/// Runs simulation work later, measured on the simulated clock: an action after a delay, or a
/// function once per frame until it is done. Ticked once per simulated frame. The ids keep counting
/// for the whole process, also across <see cref="DropTasks"/>, so an id held from a dropped world
/// never names a later task.
/// </summary>
public class LTaskManager : Singleton<LTaskManager>
{
    private const int PoolPreSize = 100;

    private static uint _taskId;

    private readonly LList<LTaskBase> _instanceTasks = new();
    private readonly InstancePool<LDelayTimeTask> _delayTaskPool = new(PoolPreSize);
    private readonly InstancePool<LTickTask> _tickTaskPool = new(PoolPreSize);

    // Counts the drops, so that a tick whose task dropped every task stops walking the emptied list.
    private int _drops;

    public uint DelayFrameTask(int frames, Action action) =>
        DelayTimeTask(FScalar.FromRaw(unchecked(LTime.deltaTime.rawValue * frames)), action);

    public uint DelayTimeTask(FScalar delay, Action action)
    {
        var task = _delayTaskPool.Get();
        // Each delayed task also uses up the id after its own.
        task.Id = _taskId + 1;
        _taskId += 2;
        task.pool = _delayTaskPool;
        task.Start(delay, action);
        AddTask(task);
        return task.Id;
    }

    public uint TickTask(Func<bool> function)
    {
        var task = _tickTaskPool.Get();
        task.Id = _taskId + 1;
        _taskId += 1;
        task.pool = _tickTaskPool;
        task.Start(function);
        AddTask(task);
        return task.Id;
    }

    public void StopTask(uint id)
    {
        int index = FindIndex(id);
        if (index >= 0)
        {
            _instanceTasks[index].Stop();
        }
    }

    public void ReduceTime(uint id, FScalar amount)
    {
        int index = FindIndex(id);
        if (index >= 0)
        {
            _instanceTasks[index].ReduceTime(amount);
        }
    }

    public void ScaleTime(uint id, FScalar factor)
    {
        int index = FindIndex(id);
        if (index >= 0)
        {
            _instanceTasks[index].ScaleTime(factor);
        }
    }

    public void AddTask(LTaskBase task) => _instanceTasks.Add(task);

    public uint GetId() => ++_taskId;

    public int FindIndex(uint id)
    {
        if (id == 0)
        {
            return -1;
        }

        for (int i = 0; i < _instanceTasks.Count; i++)
        {
            if (_instanceTasks[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Ticks every task that was live when the tick began, newest first. A finished task is replaced
    /// by the last task, so removal costs nothing; tasks started meanwhile wait for the next tick.
    /// </summary>
    public void Tick()
    {
        int drops = _drops;
        int last = _instanceTasks.Count - 1;
        for (int i = last; i >= 0; i--)
        {
            var task = _instanceTasks[i];
            bool done = task.Tick();
            if (drops != _drops)
            {
                return;
            }

            if (!done)
            {
                continue;
            }

            _instanceTasks[i] = _instanceTasks[last];
            _instanceTasks.RemoveAt(last);
            task.Recycle();
            last--;
        }
    }

    /// <summary>
    /// Stops and recycles every live task without running it: the tasks of a logic world that was
    /// reset belong to objects that no longer exist, and their times to a clock that restarted.
    /// </summary>
    public void DropTasks()
    {
        _drops++;
        for (int i = _instanceTasks.Count - 1; i >= 0; i--)
        {
            var task = _instanceTasks[i];
            task.Stop();
            task.Recycle();
        }

        _instanceTasks.Clear();
    }

    internal int liveTaskCount => _instanceTasks.Count;

    internal LTaskBase TaskAt(int index) => _instanceTasks[index];
}
