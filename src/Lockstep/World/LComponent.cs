namespace yvLockstep;

/// <summary>A part of a logic object. Components that take part in the frame loop derive from <see cref="LBehavior"/>.</summary>
public abstract class LComponent : LObject
{
    protected LGameObject? m_gameObject;

    // The world digest's name for this component's type (or its mark for one that does not opt in), kept by the
    // digest on the component's first frame.
    internal DigestComponent? digestOwner;

    public LGameObject? gameObject => m_gameObject;

    public LTransform2D? transform => m_gameObject?.transform;

    public string? tag => m_gameObject?.tag;

    public bool CompareTag(string tag) => m_gameObject is not null && m_gameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => m_gameObject?.GetComponent<T>();

    public T[]? GetComponents<T>()
        where T : class => m_gameObject?.GetComponents<T>();

    public int GetComponentIndex() => m_gameObject is null ? -1 : m_gameObject.GetAllComponents().IndexOf(this);

    public virtual LComponent Clone() => (LComponent)MemberwiseClone();

    public void SetGameObject(LGameObject? gameObject) => m_gameObject = gameObject;

    public uint StartTask(int frames, Action action)
    {
        if (frames <= 0)
        {
            LockstepLog.Error("This task frame <= 0");
            return 0;
        }

        return Kept(LTaskManager.Instance.DelayFrameTask(frames, action));
    }

    public uint StartTask(FScalar time, Action action)
    {
        if (time <= FScalar.zero)
        {
            LockstepLog.Error("This task time <= 0");
            return 0;
        }

        return Kept(LTaskManager.Instance.DelayTimeTask(time, action));
    }

    public uint StartTick(Func<bool> function) => Kept(LTaskManager.Instance.TickTask(function));

    public void StopTask(uint id) => LTaskManager.Instance.StopTask(id);

    public void ReduceTaskTime(uint id, FScalar amount) => LTaskManager.Instance.ReduceTime(id, amount);

    public void ScaleTaskTime(uint id, FScalar factor) => LTaskManager.Instance.ScaleTime(id, factor);

    // A pooled object is kept on its return only when none of its components' tasks still runs.
    private uint Kept(uint taskId)
    {
        m_gameObject?.KeepTaskOfPooled(taskId);
        return taskId;
    }

    // A pooled object's component is known to reset itself: the pool takes no other.
    internal void ResetForNextLife()
    {
        m_name = string.Empty;
        ((IReusableComponent)this).ResetForReuse();
    }

    /// <summary>Carries out a queued destruction; called by the frame loop only.</summary>
    internal void Destroy()
    {
        if (this is LBehavior behavior)
        {
            Game.GuardedOnDestroy(behavior);
        }

        m_gameObject?.RemoveComponent(this);
    }
}
