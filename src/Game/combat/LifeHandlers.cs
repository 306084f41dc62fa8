using System.Buffers;

namespace Client.Combat;

/// <summary>
/// The handlers of one of a life's events in a growing array rather than a delegate chain: a monster's birth joins
/// five handlers to each of its death events, and a chain is copied whole at every join. They run as an event's
/// would: in the order they joined, over a copy taken when the raise starts (from a shared pool), so a handler that
/// joins or leaves meanwhile counts from the next raise, and the first exception ends the raise. Leaving takes off
/// the last join, a chain of handlers as the whole run it joined as.
/// </summary>
internal struct LifeHandlers
{
    private const int FirstCapacity = 4;

    private Action[]? _handlers;
    private int _count;

    /// <summary>The handlers in the order they run.</summary>
    public readonly ReadOnlySpan<Action> Handlers => _handlers.AsSpan(0, _count);

    /// <summary>Room for <paramref name="count"/> handlers in all, for a maker that knows how many will join: those joins grow nothing.</summary>
    public void Reserve(int count)
    {
        if ((_handlers?.Length ?? 0) < count)
        {
            Array.Resize(ref _handlers, count);
        }
    }

    public void Add(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        if (handler.HasSingleTarget)
        {
            Append(handler);
            return;
        }

        foreach (var single in handler.GetInvocationList())
        {
            Append((Action)single);
        }
    }

    public void Remove(Action? handler)
    {
        if (handler is null || _handlers is null)
        {
            return;
        }

        if (handler.HasSingleTarget)
        {
            var single = handler;
            RemoveRun(new ReadOnlySpan<Action>(ref single));
            return;
        }

        RemoveRun(Array.ConvertAll(handler.GetInvocationList(), single => (Action)single));
    }

    public readonly void Raise()
    {
        var count = _count;
        if (count == 0)
        {
            return;
        }

        var copy = ArrayPool<Action>.Shared.Rent(count);
        _handlers.AsSpan(0, count).CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i]();
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Action>.Shared.Return(copy);
        }
    }

    private void Append(Action handler)
    {
        if (_handlers is null || _count == _handlers.Length)
        {
            Array.Resize(ref _handlers, _handlers is null ? FirstCapacity : _handlers.Length * 2);
        }

        _handlers[_count++] = handler;
    }

    private void RemoveRun(ReadOnlySpan<Action> run)
    {
        for (var start = _count - run.Length; start >= 0; start--)
        {
            if (!Matches(start, run))
            {
                continue;
            }

            Array.Copy(_handlers!, start + run.Length, _handlers!, start, _count - start - run.Length);
            _count -= run.Length;
            Array.Clear(_handlers!, _count, run.Length);
            return;
        }
    }

    private readonly bool Matches(int start, ReadOnlySpan<Action> run)
    {
        for (var i = 0; i < run.Length; i++)
        {
            if (!_handlers![start + i].Equals(run[i]))
            {
                return false;
            }
        }

        return true;
    }
}
