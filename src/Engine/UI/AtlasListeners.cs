using System.Buffers;

namespace Engine.UI;

/// <summary>
/// The handlers of an atlas's change, kept in a list: sprites come and go on every show and hide of a marker or
/// panel, and an event's delegate chain would be copied whole on each of those. Raising walks a copy taken from a
/// shared pool, so a handler may leave or rejoin while the change runs, as with an event.
/// </summary>
internal sealed class AtlasListeners
{
    private readonly List<Action<IUIAtlas>> _handlers = [];

    public void Add(Action<IUIAtlas>? handler)
    {
        if (handler is not null)
        {
            _handlers.Add(handler);
        }
    }

    /// <summary>Takes off the last join of the handler, as removing from an event does.</summary>
    public void Remove(Action<IUIAtlas>? handler)
    {
        if (handler is null)
        {
            return;
        }

        var index = _handlers.LastIndexOf(handler);
        if (index >= 0)
        {
            _handlers.RemoveAt(index);
        }
    }

    public void Raise(IUIAtlas atlas)
    {
        var count = _handlers.Count;
        if (count == 0)
        {
            return;
        }

        var copy = ArrayPool<Action<IUIAtlas>>.Shared.Rent(count);
        _handlers.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i](atlas);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Action<IUIAtlas>>.Shared.Return(copy);
        }
    }
}
