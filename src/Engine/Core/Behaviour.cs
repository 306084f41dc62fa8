using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// A component with the frame lifecycle. The world calls, in this order over an object's life:
/// <see cref="Awake"/> once, when the object is first active in the hierarchy (fields set by a template are in place);
/// <see cref="OnEnable"/> each time it becomes active and enabled;
/// <see cref="Start"/> once, in the first first-frame phase in which it is active and enabled (one made during the
/// first-frame calls or later in a frame starts in the next frame);
/// then, while active and enabled, <see cref="FixedUpdate"/> per fixed step, <see cref="Update"/> and <see cref="LateUpdate"/>
/// per frame; <see cref="OnDisable"/> each time it stops being active and enabled; <see cref="OnDestroy"/> once at the end of
/// the frame it is destroyed in (only if it was ever awake). Frame calls go only to started behaviours, in the order
/// the behaviours were created. A callback that throws is logged with the object's name and the world goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, FrameCalls> _callsByType = new();
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAwake && GameObject.ActiveInHierarchy && !IsDestroyed)
            {
                if (value)
                {
                    World.RunAwakeAndEnable(this);
                }
                else
                {
                    World.RunDisable(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    public bool IsStarted { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsEnabledNow { get; set; }

    internal FrameCalls Calls { get; private set; }

    internal bool TakesFrameCalls => IsStarted && IsEnabledNow && !IsDestroying && !IsDestroyed;

    /// <summary>Runs the routine's first step now and the rest across frames (see <see cref="Routine"/>).</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!GameObject.ActiveInHierarchy || IsDestroying || IsDestroyed)
        {
            throw new InvalidOperationException($"routine cannot start on '{GameObject.Name}': the object is inactive or destroyed");
        }

        return World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void ResolveCalls() => Calls = _callsByType.GetOrAdd(GetType(), FindOverrides);

    private static FrameCalls FindOverrides(Type type)
    {
        // Behaviours that leave a frame call alone are not visited for it; with thousands of behaviours that matters.
        var calls = FrameCalls.None;
        if (Overrides(type, nameof(FixedUpdate)))
        {
            calls |= FrameCalls.FixedUpdate;
        }

        if (Overrides(type, nameof(Update)))
        {
            calls |= FrameCalls.Update;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            calls |= FrameCalls.LateUpdate;
        }

        return calls;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Behaviour);
}

[Flags]
internal enum FrameCalls
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
