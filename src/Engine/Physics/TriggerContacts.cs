namespace Engine.Physics;

/// <summary>
/// The trigger contacts of one world: which pairs of colliders overlap, found once per rendered frame by testing
/// every trigger against every other collider. A pair counts when one side is a trigger, the two are on different
/// objects whose layers meet, and at least one object carries a body that moves (not static). Reused buffers keep
/// a frame without contact changes free of allocations.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly Dictionary<long, (Collider2D First, Collider2D Second)> _touching = [];
    private readonly HashSet<long> _seen = [];
    private readonly List<Collider2D> _snapshot = [];
    private readonly List<bool> _moving = [];
    private readonly List<(long Key, Collider2D First, Collider2D Second)> _changes = [];
    private WorldShape2D[] _shapes = [];

    public void Update(List<Collider2D> colliders, Physics2D physics)
    {
        // A room full of walls and no trigger has nothing to find: its frames skip the shapes altogether.
        if (_touching.Count == 0 && !colliders.Exists(static c => c.IsTrigger))
        {
            return;
        }

        Snapshot(colliders);
        _seen.Clear();
        _changes.Clear();
        for (var i = 0; i < _snapshot.Count; i++)
        {
            if (_snapshot[i].IsTrigger)
            {
                FindContactsOf(i, physics);
            }
        }

        var began = _changes.Count;
        foreach (var (key, pair) in _touching)
        {
            if (!_seen.Contains(key))
            {
                _changes.Add((key, pair.First, pair.Second));
            }
        }

        for (var i = began; i < _changes.Count; i++)
        {
            _touching.Remove(_changes[i].Key);
        }

        for (var i = 0; i < began; i++)
        {
            _touching[_changes[i].Key] = (_changes[i].First, _changes[i].Second);
        }

        // A listener may switch a collider off and so end a contact before it is reported: a pair no longer
        // touching is skipped.
        for (var i = began; i < _changes.Count; i++)
        {
            var (_, first, second) = _changes[i];
            Physics2D.Tell(first, second, entered: false);
            Physics2D.Tell(second, first, entered: false);
        }

        for (var i = 0; i < began; i++)
        {
            var (key, first, second) = _changes[i];
            if (_touching.ContainsKey(key))
            {
                Physics2D.Tell(first, second, entered: true);
            }

            if (_touching.ContainsKey(key))
            {
                Physics2D.Tell(second, first, entered: true);
            }
        }

        _changes.Clear();
        _snapshot.Clear();
    }

    /// <summary>Ends every contact of the collider and tells the other side of each.</summary>
    public void Drop(Collider2D collider)
    {
        var start = _changes.Count;
        foreach (var (key, pair) in _touching)
        {
            if (ReferenceEquals(pair.First, collider) || ReferenceEquals(pair.Second, collider))
            {
                _changes.Add((key, pair.First, pair.Second));
            }
        }

        for (var i = start; i < _changes.Count; i++)
        {
            _touching.Remove(_changes[i].Key);
        }

        for (var i = start; i < _changes.Count; i++)
        {
            var (_, first, second) = _changes[i];
            var other = ReferenceEquals(first, collider) ? second : first;
            Physics2D.Tell(other, collider, entered: false);
        }

        _changes.RemoveRange(start, _changes.Count - start);
    }

    private void Snapshot(List<Collider2D> colliders)
    {
        _snapshot.Clear();
        _moving.Clear();
        if (_shapes.Length < colliders.Count)
        {
            _shapes = new WorldShape2D[Math.Max(colliders.Count, _shapes.Length * 2)];
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            _snapshot.Add(collider);
            _shapes[i] = collider.WorldShape();
            _moving.Add(collider.GameObject.GetComponent<Rigidbody2D>() is { BodyType: not RigidbodyType2D.Static });
        }
    }

    private void FindContactsOf(int trigger, Physics2D physics)
    {
        var first = _snapshot[trigger];
        ref readonly var shape = ref _shapes[trigger];
        for (var j = 0; j < _snapshot.Count; j++)
        {
            var second = _snapshot[j];
            // Two triggers are one pair: it is tested from the earlier one.
            if (j == trigger || (second.IsTrigger && j < trigger) || !(_moving[trigger] || _moving[j])
                || !WorldShape2D.Overlap(shape, _shapes[j]) || ReferenceEquals(first.GameObject, second.GameObject)
                || !physics.Meet(first, second))
            {
                continue;
            }

            var (low, high) = first.InstanceId < second.InstanceId ? (first, second) : (second, first);
            var key = ((long)low.InstanceId << 32) | (uint)high.InstanceId;
            if (_seen.Add(key) && !_touching.ContainsKey(key))
            {
                _changes.Add((key, low, high));
            }
        }
    }
}
