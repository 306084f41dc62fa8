namespace Client.Core.Messenger;

/// <summary>The event bus for events with no arguments.</summary>
public static class Messenger
{
    public static void AddListener(string eventType, Callback handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void AddListener(string eventType, LuaCallback handler) => MessengerInternal.AddLuaListener(eventType, handler);

    public static void RemoveListener(string eventType, LuaCallback handler) => MessengerInternal.RemoveLuaListener(eventType, handler);

    public static void Broadcast(string eventType) => Broadcast(eventType, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// Calls the system-side handlers in the order they were added, then the script-side ones. A handler that fails
    /// is logged and the others still run; a list of another signature is an error.
    /// </summary>
    public static void Broadcast(string eventType, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);

        var handlers = MessengerInternal.SystemHandlers<Callback>(eventType);
        if (handlers is not null)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler();
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }

        // Looked up only now, so script listeners that a system handler just added hear this broadcast.
        var luaHandlers = MessengerInternal.LuaHandlers<LuaCallback>(eventType);
        if (luaHandlers is not null)
        {
            foreach (var handler in luaHandlers)
            {
                try
                {
                    handler(eventType);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }
    }
}

/// <summary>The event bus for events with 1 argument.</summary>
public static class Messenger<T>
{
    public static void AddListener(string eventType, Callback<T> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void AddListener(string eventType, LuaCallback<T> handler) => MessengerInternal.AddLuaListener(eventType, handler);

    public static void RemoveListener(string eventType, LuaCallback<T> handler) => MessengerInternal.RemoveLuaListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1) => Broadcast(eventType, arg1, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// Calls the system-side handlers in the order they were added, then the script-side ones. A handler that fails
    /// is logged and the others still run; a list of another signature is an error.
    /// </summary>
    public static void Broadcast(string eventType, T arg1, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);

        var handlers = MessengerInternal.SystemHandlers<Callback<T>>(eventType);
        if (handlers is not null)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(arg1);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }

        // Looked up only now, so script listeners that a system handler just added hear this broadcast.
        var luaHandlers = MessengerInternal.LuaHandlers<LuaCallback<T>>(eventType);
        if (luaHandlers is not null)
        {
            foreach (var handler in luaHandlers)
            {
                try
                {
                    handler(eventType, arg1);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }
    }
}

/// <summary>The event bus for events with 2 arguments.</summary>
public static class Messenger<T, U>
{
    public static void AddListener(string eventType, Callback<T, U> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T, U> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void AddListener(string eventType, LuaCallback<T, U> handler) => MessengerInternal.AddLuaListener(eventType, handler);

    public static void RemoveListener(string eventType, LuaCallback<T, U> handler) => MessengerInternal.RemoveLuaListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2) => Broadcast(eventType, arg1, arg2, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// Calls the system-side handlers in the order they were added, then the script-side ones. A handler that fails
    /// is logged and the others still run; a list of another signature is an error.
    /// </summary>
    public static void Broadcast(string eventType, T arg1, U arg2, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);

        var handlers = MessengerInternal.SystemHandlers<Callback<T, U>>(eventType);
        if (handlers is not null)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(arg1, arg2);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }

        // Looked up only now, so script listeners that a system handler just added hear this broadcast.
        var luaHandlers = MessengerInternal.LuaHandlers<LuaCallback<T, U>>(eventType);
        if (luaHandlers is not null)
        {
            foreach (var handler in luaHandlers)
            {
                try
                {
                    handler(eventType, arg1, arg2);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }
    }
}

/// <summary>The event bus for events with 3 arguments.</summary>
public static class Messenger<T, U, V>
{
    public static void AddListener(string eventType, Callback<T, U, V> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Callback<T, U, V> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void AddListener(string eventType, LuaCallback<T, U, V> handler) => MessengerInternal.AddLuaListener(eventType, handler);

    public static void RemoveListener(string eventType, LuaCallback<T, U, V> handler) => MessengerInternal.RemoveLuaListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3) => Broadcast(eventType, arg1, arg2, arg3, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// Calls the system-side handlers in the order they were added, then the script-side ones. A handler that fails
    /// is logged and the others still run; a list of another signature is an error.
    /// </summary>
    public static void Broadcast(string eventType, T arg1, U arg2, V arg3, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);

        var handlers = MessengerInternal.SystemHandlers<Callback<T, U, V>>(eventType);
        if (handlers is not null)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(arg1, arg2, arg3);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }

        // Looked up only now, so script listeners that a system handler just added hear this broadcast.
        var luaHandlers = MessengerInternal.LuaHandlers<LuaCallback<T, U, V>>(eventType);
        if (luaHandlers is not null)
        {
            foreach (var handler in luaHandlers)
            {
                try
                {
                    handler(eventType, arg1, arg2, arg3);
                }
                catch (Exception exception)
                {
                    MessengerInternal.OnListenerFailed(eventType, exception);
                }
            }
        }
    }
}
