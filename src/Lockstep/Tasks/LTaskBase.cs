namespace yvLockstep;

/// <summary>Deferred simulation work that the scheduler ticks once per frame until it reports done.</summary>
public abstract class LTaskBase : IPoolable, IComparable<LTaskBase>
{
    public uint Id;
    public bool IsStop;
    public bool IsPause;

    public virtual void OnPause()
    {
    }

    public virtual bool OnTick() => true;

    public virtual void OnStop()
    {
    }

    public virtual void ScaleTime(FScalar factor)
    {
    }

    public virtual void ReduceTime(FScalar amount)
    {
    }

    public virtual void OnAwakenFromPool()
    {
    }

    public virtual void OnReturnToPool()
    {
    }

    public virtual void OnRecycle()
    {
    }

    public virtual int CompareTo(LTaskBase? other) => 0;

    /// <summary>The task's simulated state for the world digest; never its id, which counts for the whole process.</summary>
    public virtual void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("stop", IsStop);
        writer.Field("pause", IsPause);
    }

    /// <summary>One scheduler tick of the task; true when it is done.</summary>
    public bool Tick()
    {
        if (IsStop)
        {
            return true;
        }

        if (!IsPause)
        {
            return OnTick();
        }

        OnPause();
        return IsStop;
    }

    public void Stop()
    {
        IsStop = true;
        OnStop();
    }

    public void Recycle()
    {
        Id = 0;
        OnRecycle();
    }

    public static void ExecuteAction(Action? action) => action?.Invoke();
}
