namespace Client.Core.Messenger;

/// <summary>
/// The handlers of one event on one side of the bus, all of one delegate type. Immutable: a broadcast that has taken
/// a list keeps calling exactly that list while handlers are added or removed under it.
/// </summary>
internal abstract class ListenerList
{
    public abstract Type HandlerType { get; }

    public abstract int Count { get; }
}

internal sealed class ListenerList<TDelegate> : ListenerList
    where TDelegate : Delegate
{
    public ListenerList(TDelegate[] handlers) => Handlers = handlers;

    public TDelegate[] Handlers { get; }

    public override Type HandlerType => typeof(TDelegate);

    public override int Count => Handlers.Length;

    public ListenerList<TDelegate> With(TDelegate handler) => new([.. Handlers, handler]);

    /// <summary>The list without the last handler equal to <paramref name="handler"/>; this list when none is.</summary>
    public ListenerList<TDelegate> Without(TDelegate handler)
    {
        var index = Array.LastIndexOf(Handlers, handler);
        if (index < 0)
        {
            return this;
        }

        var rest = new TDelegate[Handlers.Length - 1];
        Array.Copy(Handlers, 0, rest, 0, index);
        Array.Copy(Handlers, index + 1, rest, index, rest.Length - index);
        return new ListenerList<TDelegate>(rest);
    }
}
