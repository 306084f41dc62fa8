/*
 * Holds an action and its absolute due time on the simulated clock. LTaskManager takes the task
 * from a pool, sets pool and calls Start; each unpaused tick then compares the clock with
 * executeTime, which pausing, reducing and scaling shift. Once the task is done, Recycle hands it
 * back through pool.
 */
namespace yvLockstep;

/// <summary>Runs an action once the simulated clock reaches its execute time.</summary>
public class LDelayTimeTask : LTaskBase
{
    public InstancePool<LDelayTimeTask>? pool;
    public FScalar delayTime;
    public Action? task;
    public FScalar executeTime;

    public void Start(FScalar delay, Action? action)
    {
        delayTime = delay;
        executeTime = LTime.time + delay;
        task = action;
        IsStop = false;
        IsPause = false;
    }

    public override bool OnTick()
    {
        if (LTime.time >= executeTime)
        {
            // Set before the action runs, so that if the action throws, the next Tick reports done
            // instead of running it again.
            IsStop = true;
            ExecuteAction(task);
        }

        return IsStop;
    }

    // A paused task's remaining delay must not shrink.
    public override void OnPause() => executeTime = executeTime + LTime.deltaTime;

    public override void ReduceTime(FScalar amount) => executeTime = executeTime - amount;

    /// <summary>
    /// Divides only the delay still to come: with 6 left, a factor of 2 leaves 3.
    /// </summary>
    public override void ScaleTime(FScalar factor) => executeTime = LTime.time + ((executeTime - LTime.time) / factor);

    public override void OnStop() => task = null;

    public override int CompareTo(LTaskBase? other) => other is LDelayTimeTask delayed ? delayTime.CompareTo(delayed.delayTime) : 0;

    public override void WriteDigest(WorldDigestWriter writer)
    {
        base.WriteDigest(writer);
        writer.Field("delayTime", delayTime);
        writer.Field("executeTime", executeTime);
    }

    public override void OnRecycle() => pool?.Recycle(this);

    public override void OnReturnToPool()
    {
        IsStop = false;
        IsPause = false;
        task = null;
        pool = null;
        delayTime = FScalar.zero;
        executeTime = FScalar.zero;
    }
}
