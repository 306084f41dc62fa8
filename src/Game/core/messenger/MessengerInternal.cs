/*
 * Stores and checks the listeners of the event bus, while the Messenger classes make the actual
 * calls. An add checks the handler's type against the list already held and then stores a longer
 * list; a remove checks, stores a shorter list and drops the entry once it is empty. A broadcast
 * first passes OnBroadcasting, then fetches and calls the system handlers, then the script ones,
 * and reports each failing handler to OnListenerFailed. Lists are replaced and not edited, so a
 * broadcast can walk its array while handlers come and go.
 */
using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Client.Core.Messenger;

/// <summary>
/// The two listener tables behind every <c>Messenger</c> front end: the system side and the script side. Event names
/// are compared ordinally. The game uses the bus from its main thread; so that a listener added from another thread
/// (the background table thread, a test runner) cannot corrupt the tables, adds and removes take one lock while
/// broadcasts read without one.
/// </summary>
public static class MessengerInternal
{
    /// <summary>
    /// With this mode OnBroadcasting checks nothing, and a broadcast that nobody listens to ends
    /// quietly.
    /// </summary>
    public const MessengerMode DEFAULT_MODE = MessengerMode.DONT_REQUIRE_LISTENER;

    internal static readonly ConcurrentDictionary<string, ListenerList> eventTable = new(StringComparer.Ordinal);
    /// <summary>
    /// Checked apart from eventTable: the handler type held for an event on one side puts no limit
    /// on the type held on the other.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, ListenerList> luaEventTable = new(StringComparer.Ordinal);

    /// <summary>
    /// Covers check and change as one step; otherwise two threads could both extend the same old
    /// list and one handler would be lost.
    /// </summary>
    private static readonly object _writeLock = new();

    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded) =>
        CheckAdding(eventTable, eventType, listenerBeingAdded);

    public static void OnLuaListenerAdding(string eventType, Delegate listenerBeingAdded) =>
        CheckAdding(luaEventTable, eventType, listenerBeingAdded);

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved) =>
        CheckRemoving(eventTable, eventType, listenerBeingRemoved);

    public static void OnLuaListenerRemoving(string eventType, Delegate listenerBeingRemoved) =>
        CheckRemoving(luaEventTable, eventType, listenerBeingRemoved);

    public static void OnListenerRemoved(string eventType) => DropIfEmpty(eventTable, eventType);

    public static void OnLuaListenerRemoved(string eventType) => DropIfEmpty(luaEventTable, eventType);

    /// <summary>
    /// Runs before any handler is fetched, so a throw here means that no listener has been called.
    /// </summary>
    public static void OnBroadcasting(string eventType, MessengerMode mode)
    {
        if (mode == MessengerMode.REQUIRE_LISTENER &&
            (!eventTable.ContainsKey(eventType) || !luaEventTable.ContainsKey(eventType)))
        {
            throw new BroadcastException($"Broadcasting message {eventType} but no listener found.");
        }
    }

    /// <summary>
    /// Handlers throws this during the lookup, outside the try around each call, so it reaches the
    /// broadcaster. When only the script list mismatches, the system handlers have already run.
    /// </summary>
    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new($"Broadcasting message {eventType} but listeners have a different signature than the broadcaster.");

    internal static void AddListener<TDelegate>(string eventType, TDelegate handler)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_writeLock)
        {
            // The check must come first: it throws before the table changes, and Append's cast
            // relies on it.
            OnListenerAdding(eventType, handler);
            Append(eventTable, eventType, handler);
        }
    }

    internal static void AddLuaListener<TDelegate>(string eventType, TDelegate handler)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_writeLock)
        {
            OnLuaListenerAdding(eventType, handler);
            Append(luaEventTable, eventType, handler);
        }
    }

    internal static void RemoveListener<TDelegate>(string eventType, TDelegate handler)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_writeLock)
        {
            // The order matters: the check proves that the entry exists with the right type, Drop
            // relies on both, and only then can the list have become empty.
            OnListenerRemoving(eventType, handler);
            Drop(eventTable, eventType, handler);
            OnListenerRemoved(eventType);
        }
    }

    internal static void RemoveLuaListener<TDelegate>(string eventType, TDelegate handler)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_writeLock)
        {
            OnLuaListenerRemoving(eventType, handler);
            Drop(luaEventTable, eventType, handler);
            OnLuaListenerRemoved(eventType);
        }
    }

    /// <summary>The system-side handlers of the event, or null when it has none; throws when they are of another type.</summary>
    internal static TDelegate[]? SystemHandlers<TDelegate>(string eventType)
        where TDelegate : Delegate => Handlers<TDelegate>(eventTable, eventType);

    /// <summary>The script-side handlers of the event, or null when it has none; throws when they are of another type.</summary>
    internal static TDelegate[]? LuaHandlers<TDelegate>(string eventType)
        where TDelegate : Delegate => Handlers<TDelegate>(luaEventTable, eventType);

    /// <summary>
    /// One failing listener must not keep the event from the listeners after it, on either side, nor break the
    /// broadcaster's own work: the failure is logged and the broadcast goes on.
    /// </summary>
    internal static void OnListenerFailed(string eventType, Exception exception)
    {
        // The first entry ties the failure to its event name; the second passes on the exception
        // itself.
        Log.Error("Listener of {0} failed: {1}", eventType, exception.Message);
        Log.Exception(exception);
    }

    private static void CheckAdding(ConcurrentDictionary<string, ListenerList> table, string eventType, Delegate listener)
    {
        // Delegate types must match exactly. With a Callback held under a name, adding a Callback
        // of int under it throws, until the last Callback is removed.
        if (table.TryGetValue(eventType, out var list) && list.Count > 0 && list.HandlerType != listener.GetType())
        {
            throw new ListenerException(
                $"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {ShortName(list.HandlerType)} and listener being added has type {ShortName(listener.GetType())}");
        }
    }

    private static void CheckRemoving(ConcurrentDictionary<string, ListenerList> table, string eventType, Delegate listener)
    {
        if (!table.TryGetValue(eventType, out var list))
        {
            throw new ListenerException(
                $"Attempting to remove listener for type {eventType} but Messenger doesn't know about this event type.");
        }

        if (list.Count == 0)
        {
            throw new ListenerException(
                $"Attempting to remove listener with for event type {eventType} but current listener is null.");
        }

        if (list.HandlerType != listener.GetType())
        {
            throw new ListenerException(
                $"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {ShortName(list.HandlerType)} and listener being removed has type {ShortName(listener.GetType())}");
        }
    }

    private static void Append<TDelegate>(ConcurrentDictionary<string, ListenerList> table, string eventType, TDelegate handler)
        where TDelegate : Delegate
    {
        // Duplicates are not filtered: a handler added twice is called twice per broadcast and
        // needs two removes.
        table[eventType] = table.TryGetValue(eventType, out var list)
            ? ((ListenerList<TDelegate>)list).With(handler)
            : new ListenerList<TDelegate>([handler]);
    }

    private static void Drop<TDelegate>(ConcurrentDictionary<string, ListenerList> table, string eventType, TDelegate handler)
        where TDelegate : Delegate
    {
        // A handler of the right type that is not in the list changes nothing and raises no error,
        // since Without then returns the same list.
        table[eventType] = ((ListenerList<TDelegate>)table[eventType]).Without(handler);
    }

    private static void DropIfEmpty(ConcurrentDictionary<string, ListenerList> table, string eventType)
    {
        // Dropping the empty entry makes the name unknown again: lookups answer null, and the next
        // listener may have another signature.
        if (table.TryGetValue(eventType, out var list) && list.Count == 0)
        {
            table.TryRemove(eventType, out _);
        }
    }

    private static TDelegate[]? Handlers<TDelegate>(ConcurrentDictionary<string, ListenerList> table, string eventType)
        where TDelegate : Delegate
    {
        if (!table.TryGetValue(eventType, out var list))
        {
            return null;
        }

        // This is the list's own array, not a copy, so callers must only read it; a write would
        // change what other broadcasts see.
        return list is ListenerList<TDelegate> typed ? typed.Handlers : throw CreateBroadcastSignatureException(eventType);
    }

    /// <summary>"Callback&lt;Int32,String&gt;" rather than the runtime's "Callback`2".</summary>
    private static string ShortName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        // Cuts the arity mark and adds the arguments, each shortened the same way: a Callback`1
        // over List`1 of Int32 becomes Callback<List<Int32>>.
        var name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(",", type.GetGenericArguments().Select(ShortName))}>";
    }

    /// <summary>
    /// Raised by adds and removes, while BroadcastException belongs to broadcasts. When a handler
    /// causes either one during a broadcast, that broadcast catches and logs it like any other
    /// listener failure.
    /// </summary>
    public sealed class ListenerException(string message) : Exception(message);

    public sealed class BroadcastException(string message) : Exception(message);
}
