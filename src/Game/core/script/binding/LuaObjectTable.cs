namespace Client.Core.Script.Binding;

/// <summary>
/// The system objects that scripts hold, by handle. A script's userdata carries only the handle, so an object is
/// reachable from Lua only as long as its slot holds it; the slot is freed when the userdata is collected. An object
/// added as shared keeps its handle while its slot holds it, so that its one userdata can be pushed again.
/// </summary>
internal sealed class LuaObjectTable
{
    private readonly List<object?> _slots = new();
    private readonly List<bool> _used = new();
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _shared = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public int Add(object value, bool shared = false)
    {
        Count++;
        if (!_free.TryPop(out var handle))
        {
            handle = _slots.Count;
            _slots.Add(null);
            _used.Add(false);
        }

        _slots[handle] = value;
        _used[handle] = true;
        if (shared)
        {
            _shared[value] = handle;
        }

        return handle;
    }

    /// <summary>The handle of a shared object its slot still holds.</summary>
    public bool TryGetShared(object value, out int handle) => _shared.TryGetValue(value, out handle);

    /// <summary>The object of a live handle; null once the clean-up let it go.</summary>
    public object? Get(int handle) => handle >= 0 && handle < _slots.Count && _used[handle] ? _slots[handle] : null;

    public void Free(int handle)
    {
        if (handle < 0 || handle >= _slots.Count || !_used[handle])
        {
            return;
        }

        Forget(handle);
        _slots[handle] = null;
        _used[handle] = false;
        _free.Push(handle);
        Count--;
    }

    /// <summary>Checks up to <paramref name="slice"/> slots from <paramref name="cursor"/>; returns where the next sweep starts.</summary>
    public int SweepDestroyed(int cursor, int slice, Func<object, bool> isDead)
    {
        if (_slots.Count == 0)
        {
            return 0;
        }

        var at = cursor % _slots.Count;
        for (var i = 0; i < slice && i < _slots.Count; i++)
        {
            if (_slots[at] is { } value && isDead(value))
            {
                Forget(at);
                _slots[at] = null;
            }

            at = (at + 1) % _slots.Count;
        }

        return at;
    }

    public void Clear()
    {
        _slots.Clear();
        _used.Clear();
        _free.Clear();
        _shared.Clear();
        Count = 0;
    }

    // A shared object pushed again after its userdata left the script's cache got a new handle; the old one's
    // collection must not take that handle away.
    private void Forget(int handle)
    {
        if (_slots[handle] is { } value && _shared.TryGetValue(value, out var current) && current == handle)
        {
            _shared.Remove(value);
        }
    }
}
