/*
 * Polls a function on each unpaused tick; a true result ends the task, and LTaskManager then
 * recycles it through pool.
 */
namespace yvLockstep;

/// <summary>Calls a function once per frame until it returns true.</summary>
public class LTickTask : LTaskBase
{
    public InstancePool<LTickTask>? pool;
    public Func<bool>? task;

    public void Start(Func<bool>? function)
    {
        task = function;
        IsStop = false;
    }

    public override bool OnTick()
    {
        // Without a function the task counts as done, so it ends at its first tick.
        bool done = task is null || task();
        IsStop = done;
        return done;
    }

    public override void OnStop() => task = null;

    public override void OnRecycle() => pool?.Recycle(this);

    public override void OnReturnToPool()
    {
        IsStop = false;
        IsPause = false;
        task = null;
        pool = null;
    }
}
