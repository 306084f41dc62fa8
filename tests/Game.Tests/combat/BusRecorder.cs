/*
 * Subscribes handlers to the static messenger and turns each event into a line of text in one
 * shared list, so tests can compare the order across names and value types. Plain and With return
 * the recorder for chaining, and Dispose runs the stored removals.
 */
using Client.Core.Messenger;

namespace Client.Tests.Combat;

/// <summary>Records the bus events of the given names ("name" or "name:value"), in order, until disposed.</summary>
public sealed class BusRecorder : IDisposable
{
    private readonly List<Action> _removals = new();

    public List<string> Events { get; } = new();

    public BusRecorder Plain(params string[] names)
    {
        foreach (var name in names)
        {
            Callback handler = () => Events.Add(name);
            Messenger.AddListener(name, handler);
            // The closure keeps the very delegate that was added, which removal needs to find the
            // listener.
            _removals.Add(() => Messenger.RemoveListener(name, handler));
        }

        return this;
    }

    public BusRecorder With<T>(params string[] names)
    {
        foreach (var name in names)
        {
            Callback<T> handler = value => Events.Add($"{name}:{value}");
            Messenger<T>.AddListener(name, handler);
            _removals.Add(() => Messenger<T>.RemoveListener(name, handler));
        }

        return this;
    }

    public void Dispose() => _removals.ForEach(remove => remove());
}
