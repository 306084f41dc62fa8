namespace yvLockstep;

/// <summary>
/// A component whose lifecycle and per-frame callbacks the frame loop calls. Start, Update and
/// OnDestroy are guarded one call at a time; Awake, OnEnable and OnDisable reach their caller.
/// </summary>
public abstract class LBehavior : LComponent
{
    public bool m_enabled = true;
    public bool m_started;
    protected bool m_activeAndEnabled;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            m_enabled = value;
            TriggerEnableDisable();
        }
    }

    public bool isActiveAndEnabled => m_enabled && m_gameObject is not null && m_gameObject.activeInHierarchy;

    public bool started
    {
        get => m_started;
        set => m_started = value;
    }

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnTriggerEnter2D(LCollider2D other)
    {
    }

    public virtual void OnTriggerStay2D(LCollider2D other)
    {
    }

    public virtual void OnTriggerExit2D(LCollider2D other)
    {
    }

    public virtual void OnTriggerEnter3D(LCollider3D other)
    {
    }

    public virtual void OnTriggerStay3D(LCollider3D other)
    {
    }

    public virtual void OnTriggerExit3D(LCollider3D other)
    {
    }

    internal void ResetLifecycle()
    {
        m_enabled = true;
        m_started = false;
        m_activeAndEnabled = false;
    }

    /// <summary>Reports a change of <see cref="isActiveAndEnabled"/> through OnEnable or OnDisable.</summary>
    internal void TriggerEnableDisable()
    {
        if (m_gameObject is null)
        {
            return;
        }

        bool now = isActiveAndEnabled;
        if (now == m_activeAndEnabled)
        {
            return;
        }

        m_activeAndEnabled = now;
        if (now)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }
}
