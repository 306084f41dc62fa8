using System.Buffers;
using Engine.Diagnostics;
using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// Every scene object of one host, with the bookkeeping of the lifecycle: the behaviours in creation order,
/// the end-of-frame destruction queue and the routines. All of it is used from the host's thread only.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<GameObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = [];
    private readonly HashSet<GameObject> _persistent = [];
    private bool _anyDestroyed;

    public World()
    {
        Routines = new RoutineScheduler(this);
    }

    /// <summary>The world of the host running on this thread; set by the host when it is made and at each frame.</summary>
    public static World? Current => _current;

    public LayerNames Layers { get; } = new();

    public GameTime Time { get; } = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    internal RoutineScheduler Routines { get; }

    /// <summary>The world's running tweens, stepped by the host after the routines.</summary>
    public UI.TweenManager Tweens { get; } = new();

    /// <summary>The world's enabled 2D colliders and the ray casts over them.</summary>
    public Physics.Physics2D Physics2D { get; } = new();

    /// <summary>The walkable surface the scene registered, and the path queries over it.</summary>
    public Navigation.NavMesh NavMesh { get; } = new();

    public static void MakeCurrent(World? world) => _current = world;

    /// <summary>
    /// The object at a "/"-separated path whose first segment names a root ("Canvas/Panel/Button"), inactive objects
    /// included; a leading "/" is allowed. Null when nothing matches.
    /// </summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in _roots)
        {
            if (!string.Equals(root.Name, rootName, StringComparison.Ordinal))
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            var found = root.Transform.Find(trimmed[(slash + 1)..]);
            if (found is not null)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public IEnumerable<GameObject> FindAllWithTag(string tag)
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (t.GameObject.CompareTag(tag) && !t.GameObject.IsDestroyed)
                {
                    yield return t.GameObject;
                }
            }
        }
    }

    /// <summary>Keeps a root object (and its children) alive across <see cref="ClearScene"/>.</summary>
    public void MarkPersistent(GameObject root)
    {
        if (root.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' is not a root object; only roots can be kept across scenes");
        }

        _persistent.Add(root);
    }

    public bool IsPersistent(GameObject root) => _persistent.Contains(root);

    /// <summary>
    /// Destroys every root that is not persistent, at the end of the current frame, and forgets the walkable surface
    /// at once: the next scene registers its own.
    /// </summary>
    public void ClearScene()
    {
        NavMesh.Clear();
        foreach (var root in _roots.ToArray())
        {
            if (!_persistent.Contains(root))
            {
                EngineObject.Destroy(root);
            }
        }
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        _persistent.Remove(go);
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void Register(Behaviour behaviour)
    {
        behaviour.ResolveCalls();
        _behaviours.Add(behaviour);
    }

    internal void QueueDestroy(EngineObject target) => _destroyQueue.Add(target);

    internal void DestroyLater(EngineObject target, float delaySeconds) =>
        _delayedDestroys.Add((target, Time.Elapsed + delaySeconds));

    internal void RunAwakeAndEnable(Behaviour behaviour)
    {
        if (!behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            Call(behaviour, Callback.Awake);
        }

        if (behaviour.Enabled && behaviour.GameObject.ActiveInHierarchy && !behaviour.IsEnabledNow && !behaviour.IsDestroyed)
        {
            behaviour.IsEnabledNow = true;
            Call(behaviour, Callback.OnEnable);
        }
    }

    internal void RunDisable(Behaviour behaviour)
    {
        if (behaviour.IsEnabledNow)
        {
            behaviour.IsEnabledNow = false;
            Call(behaviour, Callback.OnDisable);
        }
    }

    /// <summary>Start for every behaviour that is active and enabled and has not started; ones made during it wait a frame.</summary>
    internal void RunStarts()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.IsStarted && b.IsEnabledNow && !b.IsDestroying && !b.IsDestroyed)
            {
                b.IsStarted = true;
                Call(b, Callback.Start);
            }
        }
    }

    internal void RunFrameCalls(FrameCalls which)
    {
        var callback = which switch
        {
            FrameCalls.FixedUpdate => Callback.FixedUpdate,
            FrameCalls.Update => Callback.Update,
            _ => Callback.LateUpdate,
        };
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if ((b.Calls & which) != 0 && b.TakesFrameCalls)
            {
                Call(b, callback);
            }
        }
    }

    internal void Broadcast(Callback callback, bool flag)
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsEnabledNow && !b.IsDestroyed)
            {
                Call(b, callback, flag);
            }
        }
    }

    /// <summary>
    /// Runs the destruction queued this frame (and the delayed ones now due): disable, then OnDestroy, parents
    /// before children; objects destroyed from OnDestroy go in the same pass.
    /// </summary>
    internal void RunDestruction()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Due <= Time.Elapsed + GameTime.Slack)
            {
                EngineObject.Destroy(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }

        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go when !go.IsDestroyed:
                    DestroyObject(go);
                    break;
                case Component c when !c.IsDestroyed && !c.GameObject.IsDestroyed:
                    DestroyComponent(c);
                    break;
            }
        }

        _destroyQueue.Clear();
        if (_anyDestroyed)
        {
            _behaviours.RemoveAll(b => b.IsDestroyed);
            _anyDestroyed = false;
        }
    }

    /// <summary>Destroys every object at once; for quitting.</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            EngineObject.Destroy(root);
        }

        _delayedDestroys.Clear();
        RunDestruction();
    }

    internal void Call(Behaviour b, Callback callback, bool flag = false)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.FixedUpdate: b.FixedUpdate(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
                case Callback.OnApplicationFocus: b.OnApplicationFocus(flag); break;
                case Callback.OnApplicationPause: b.OnApplicationPause(flag); break;
                case Callback.OnApplicationQuit: b.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{callback} of {b.GetType().Name} on '{b.Transform.GetPath()}'");
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Disable the subtree as deactivation would, so OnDisable always precedes OnDestroy.
        go.DeactivateForDestroy();
        RunOnDestroy(go);
        go.Transform.DetachFromParentForDestroy();
        MarkDestroyed(go);
    }

    // Walks copies taken from shared pools, since a callback may add or move components and children: monsters
    // and effects end all through a fight.
    private void RunOnDestroy(GameObject go)
    {
        var components = go.ComponentList;
        var count = components.Count;
        if (count > 0)
        {
            RunOnDestroy(components, count);
        }

        var children = go.Transform.ChildList;
        var childCount = children.Count;
        if (childCount == 0)
        {
            return;
        }

        var childCopy = ArrayPool<Transform>.Shared.Rent(childCount);
        children.CopyTo(childCopy);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                RunOnDestroy(childCopy[i].GameObject);
            }
        }
        finally
        {
            Array.Clear(childCopy, 0, childCount);
            ArrayPool<Transform>.Shared.Return(childCopy);
        }
    }

    private void RunOnDestroy(List<Component> components, int count)
    {
        var copy = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                RunOnDestroy(copy[i]);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private void RunOnDestroy(Component component)
    {
        if (component is Behaviour { IsAwake: true } b)
        {
            Routines.StopAll(b);
            Call(b, Callback.OnDestroy);
        }

        component.Teardown();
    }

    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var component in go.ComponentList)
        {
            component.IsDestroyed = true;
        }

        foreach (var child in go.Transform.ChildList)
        {
            MarkDestroyed(child.GameObject);
        }

        _anyDestroyed = true;
    }

    private void DestroyComponent(Component component)
    {
        if (component is Behaviour b)
        {
            RunDisable(b);
            Routines.StopAll(b);
            if (b.IsAwake)
            {
                Call(b, Callback.OnDestroy);
            }
        }

        component.Teardown();
        component.GameObject.RemoveComponent(component);
        component.IsDestroyed = true;
        _anyDestroyed = true;
    }
}

internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationFocus,
    OnApplicationPause,
    OnApplicationQuit,
}
