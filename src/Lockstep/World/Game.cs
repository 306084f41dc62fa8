namespace yvLockstep;

/// <summary>
/// The logic world's frame loop and registry. All of it is static and belongs to the main thread.
/// </summary>
public static class Game
{
    private const int InstanceIdMapCapacity = 1024;

    private static readonly LDictionary<uint, LGameObject> _instanceIDMap = new(InstanceIdMapCapacity);
    private static readonly Queue<LGameObject> _destroyGameObjects = new();
    private static readonly Queue<LComponent> _destroyComponents = new();
    private static readonly LList<LGameObject> _waitForStartGameObjects = new();
    private static bool _started;
    private static uint _currentGameObjectInstanceID = 1;

    public static event EventHandler? GameObjectCreated;

    public static event EventHandler? GameObjectStarted;

    public static event EventHandler? GameObjectDestroyed;

    public static void Start() => _started = true;

    /// <summary>Destroys every root of the active scene at once, last root first, and forgets queued destructions.</summary>
    public static void Stop()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count)
            {
                roots[i].Destory();
            }
        }

        _destroyComponents.Clear();
        _destroyGameObjects.Clear();
        _started = false;
    }

    /// <summary>
    /// Drops the whole world (without callbacks unless it was started), empties both collision worlds,
    /// which would otherwise keep the colliders of objects dropped without callbacks, and restarts the
    /// instance ids at 1.
    /// </summary>
    public static void Reset()
    {
        if (_started)
        {
            Stop();
        }

        LSceneManager.Reset();
        _instanceIDMap.Clear();
        _destroyComponents.Clear();
        _destroyGameObjects.Clear();
        _waitForStartGameObjects.Clear();
        _currentGameObjectInstanceID = 1;
        LPhysics2D.Reset();
        LPhysics3D.ResetKeepingPools();
    }

    /// <summary>One frame loop: start pass, 2D trigger detection, 3D step, update pass, deferred destruction.</summary>
    public static void Update()
    {
        StartWaitingObjects();
        LPhysics2D.DetectCollision();
        LPhysics3D.StepSimulation();
        UpdateRoots();
        DestroyQueued();
    }

    public static uint CreateInstanceID() => _currentGameObjectInstanceID++;

    public static LGameObject? FindGameObjectByInstanceID(uint instanceId) =>
        _instanceIDMap.TryGetValue(instanceId, out var gameObject) ? gameObject : null;

    public static void AddWaitForStartGameObject(LGameObject gameObject) => _waitForStartGameObjects.Add(gameObject);

    public static void DeferDestroy(LGameObject gameObject) => _destroyGameObjects.Enqueue(gameObject);

    public static void DeferDestroy(LComponent component) => _destroyComponents.Enqueue(component);

    public static void OnGameObjectCreated(LGameObject gameObject)
    {
        _instanceIDMap.Add(gameObject.GetInstanceID(), gameObject);
        _waitForStartGameObjects.Add(gameObject);
        GameObjectCreated?.Invoke(gameObject, EventArgs.Empty);
    }

    public static void OnGameObjectStarted(LGameObject gameObject) => GameObjectStarted?.Invoke(gameObject, EventArgs.Empty);

    public static void OnGameObjectDestroyed(LGameObject gameObject)
    {
        // A copy made by Clone carries its original's id without being registered under it; its
        // destruction must not unregister the original.
        if (_instanceIDMap.TryGetValue(gameObject.GetInstanceID(), out var registered) && ReferenceEquals(registered, gameObject))
        {
            _instanceIDMap.Remove(gameObject.GetInstanceID());
        }

        GameObjectDestroyed?.Invoke(gameObject, EventArgs.Empty);
    }

    internal static int waitingForStartCount => _waitForStartGameObjects.Count;

    // A failing Start, Update or OnDestroy is logged and costs only that one call. These are spelled
    // out rather than taking a delegate so that a frame allocates nothing.
    internal static void GuardedStart(LBehavior behavior)
    {
        try
        {
            behavior.Start();
        }
        catch (Exception exception)
        {
            FrameFaults.Log(exception, behavior, "Start");
        }
    }

    internal static void GuardedUpdate(LBehavior behavior)
    {
        try
        {
            behavior.Update();
        }
        catch (Exception exception)
        {
            FrameFaults.Log(exception, behavior, "Update");
        }
    }

    internal static void GuardedOnDestroy(LBehavior behavior)
    {
        try
        {
            behavior.OnDestroy();
        }
        catch (Exception exception)
        {
            FrameFaults.Log(exception, behavior, "OnDestroy");
        }
    }

    // A failing trigger callback costs only that one call too: the rest of the contact pass and of the frame run
    // on every peer alike, and the fault shows in the frame's digest.
    internal static void GuardedTriggerEnter(LBehavior behavior, LCollider2D other)
    {
        try
        {
            behavior.OnTriggerEnter2D(other);
        }
        catch (Exception exception)
        {
            FrameFaults.Log(exception, behavior, nameof(LBehavior.OnTriggerEnter2D));
        }
    }

    internal static void GuardedTriggerStay(LBehavior behavior, LCollider2D other)
    {
        try
        {
            behavior.OnTriggerStay2D(other);
        }
        catch (Exception exception)
        {
            FrameFaults.Log(exception, behavior, nameof(LBehavior.OnTriggerStay2D));
        }
    }

    internal static void GuardedTriggerExit(LBehavior behavior, LCollider2D other)
    {
        try
        {
            behavior.OnTriggerExit2D(other);
        }
        catch (Exception exception)
        {
            FrameFaults.Log(exception, behavior, nameof(LBehavior.OnTriggerExit2D));
        }
    }

    // Objects appended while the pass runs (made by Start callbacks) wait for the next frame.
    private static void StartWaitingObjects()
    {
        int waiting = _waitForStartGameObjects.Count;
        bool anyDone = false;
        for (int i = 0; i < waiting; i++)
        {
            var gameObject = _waitForStartGameObjects[i];
            gameObject.Start();
            anyDone |= IsDoneStarting(gameObject);
        }

        if (!anyDone)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < waiting; i++)
        {
            var gameObject = _waitForStartGameObjects[i];
            if (!IsDoneStarting(gameObject))
            {
                _waitForStartGameObjects[kept++] = gameObject;
            }
        }

        _waitForStartGameObjects.RemoveRange(kept, waiting - kept);
    }

    // A destroyed object never starts: keeping it would start behaviours that already had OnDestroy.
    private static bool IsDoneStarting(LGameObject gameObject) => gameObject.destroyed || gameObject.startedAllBehaviors;

    private static void UpdateRoots()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        int count = roots.Count;
        for (int i = 0; i < count && i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.m_active && root.m_started)
            {
                root.Update();
            }
        }
    }

    private static void DestroyQueued()
    {
        while (_destroyComponents.Count > 0)
        {
            _destroyComponents.Dequeue().Destroy();
        }

        while (_destroyGameObjects.Count > 0)
        {
            _destroyGameObjects.Dequeue().Destory();
        }
    }
}
