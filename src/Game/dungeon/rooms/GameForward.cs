using Client.Dungeon.Host;
using Engine.Core;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// Added to a room's scene instance: turns the scene into logic objects, breadth first, and is the room's registry
/// of logic objects by instance id for as long as the scene instance lives.
/// </summary>
public sealed class GameForward : Behaviour
{
    private const string DontForwardName = "DontForward";

    private readonly InstancePool<GameObjectPair> _gameObjectPairPool = new(0);
    // Looked up by id only, never walked: a plain map, whose freed entries serve the next adoption without a new node.
    private readonly Dictionary<uint, LGameObject> _lgameObjectCache = new();
    private readonly Queue<GameObjectPair> _queue = new();
    private readonly List<ForwardBehaviour> _behaviours = new();
    private readonly EventHandler _forgetDestroyed;

    public GameForward()
    {
        _forgetDestroyed = ForgetDestroyed;
    }

    /// <summary>
    /// Converts the scene under the root for the room. Every object with authoring components becomes a root logic
    /// object named "L" + its name; objects without them make none, but their children are still converted.
    /// </summary>
    public ForwardContext Forward(GameObject root, DungeonRoom room)
    {
        ArgumentNullException.ThrowIfNull(root);
        var context = new ForwardContext(room, this, root);
        _queue.Clear();
        _queue.Enqueue(_gameObjectPairPool.Get().Setup(root, null));
        try
        {
            while (_queue.Count > 0)
            {
                var pair = _queue.Dequeue();
                try
                {
                    Convert(pair, context);
                }
                finally
                {
                    _gameObjectPairPool.Recycle(pair);
                }
            }
        }
        finally
        {
            // A throwing component ends the conversion; the entries still queued go back all the same.
            while (_queue.Count > 0)
            {
                _gameObjectPairPool.Recycle(_queue.Dequeue());
            }
        }

        return context;
    }

    /// <summary>A root logic object of that name in the active logic scene, cached under its instance id.</summary>
    public LGameObject CreateLGameObject(string name) => CreateLGameObject(name, 0);

    /// <summary>As <see cref="CreateLGameObject(string)"/>, its component lists sized for <paramref name="componentCount"/> components.</summary>
    public LGameObject CreateLGameObject(string name, int componentCount)
    {
        var go = new LGameObject(name, LGameObject.UNTAGGED, componentCount);
        _lgameObjectCache[go.GetInstanceID()] = go;
        return go;
    }

    /// <summary>Known by its id as a created object is; for an object that came out of a pool with a fresh id.</summary>
    public void Adopt(LGameObject go) => _lgameObjectCache[go.GetInstanceID()] = go;

    /// <summary>
    /// No longer known by its id: a pooled object going back, whose next life has another id, must not be found under
    /// this one.
    /// </summary>
    public void Forget(LGameObject go)
    {
        uint id = go.GetInstanceID();
        if (_lgameObjectCache.TryGetValue(id, out var known) && ReferenceEquals(known, go))
        {
            _lgameObjectCache.Remove(id);
        }
    }

    public LGameObject? GetLGameObject(uint instanceId) => _lgameObjectCache.GetValueOrDefault(instanceId);

    // A destroyed object leaves the registry with its id: kept, every monster of every wave would stay reachable
    // with all its components for the room's whole life, and the map would grow at every birth.
    protected override void Awake() => Game.GameObjectDestroyed += _forgetDestroyed;

    protected override void OnDestroy() => Game.GameObjectDestroyed -= _forgetDestroyed;

    private void ForgetDestroyed(object? sender, EventArgs e)
    {
        if (sender is LGameObject go)
        {
            Forget(go);
        }
    }

    private void Convert(GameObjectPair pair, ForwardContext context)
    {
        var go = pair.gameObject!;
        if (go.GetComponent<DontForward>() is not null || string.Equals(go.Name, DontForwardName, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        _behaviours.Clear();
        foreach (var component in go.Components)
        {
            if (component is ForwardBehaviour behaviour)
            {
                _behaviours.Add(behaviour);
            }
        }

        if (_behaviours.Count > 0)
        {
            var lgo = CreateLGameObject("L" + go.Name);
            lgo.parent = pair.lgameObject;
            LGameObject.BeginAddComponents();
            try
            {
                // Only the object's own flag counts: an inactive object still gets its logic object, bare.
                if (go.ActiveSelf)
                {
                    foreach (var behaviour in _behaviours)
                    {
                        behaviour.Forward(lgo, context);
                    }
                }
            }
            finally
            {
                LGameObject.EndAddComponents();
            }
        }

        // Children carry this entry's logic object, not the one just made, so the logic world stays flat.
        foreach (var child in go.Transform.Children)
        {
            _queue.Enqueue(_gameObjectPairPool.Get().Setup(child.GameObject, pair.lgameObject));
        }
    }
}
