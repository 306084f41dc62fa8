namespace Client.Core.Script.Binding;

/// <summary>
/// The system objects that scripts hold, by handle. A script's userdata carries only the handle, so an object is
/// reachable from Lua only as long as its slot holds it; the slot is freed when the userdata is collected.
/// </summary>
internal sealed class LuaObjectTable
{
    private readonly List<object?> slots = new();
    private readonly List<bool> used = new();
    private readonly Stack<int> free = new();

    public int Count { get; private set; }

    public int Add(object value)
    {
        Count++;
        if (free.TryPop(out var handle))
        {
            slots[handle] = value;
            used[handle] = true;
            return handle;
        }

        slots.Add(value);
        used.Add(true);
        return slots.Count - 1;
    }

    /// <summary>The object of a live handle; null once the clean-up let it go.</summary>
    public object? Get(int handle) => handle >= 0 && handle < slots.Count && used[handle] ? slots[handle] : null;

    public void Free(int handle)
    {
        if (handle < 0 || handle >= slots.Count || !used[handle])
        {
            return;
        }

        slots[handle] = null;
        used[handle] = false;
        free.Push(handle);
        Count--;
    }

    /// <summary>Checks up to <paramref name="slice"/> slots from <paramref name="cursor"/>; returns where the next sweep starts.</summary>
    public int SweepDestroyed(int cursor, int slice, Func<object, bool> isDead)
    {
        if (slots.Count == 0)
        {
            return 0;
        }

        var at = cursor % slots.Count;
        for (var i = 0; i < slice && i < slots.Count; i++)
        {
            if (slots[at] is { } value && isDead(value))
            {
                slots[at] = null;
            }

            at = (at + 1) % slots.Count;
        }

        return at;
    }

    public void Clear()
    {
        slots.Clear();
        used.Clear();
        free.Clear();
        Count = 0;
    }
}
