namespace Client.Core.Messenger;

// System-side listeners of the event bus.
public delegate void Callback();

public delegate void Callback<T>(T arg1);

public delegate void Callback<T, U>(T arg1, U arg2);

public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);

// Script-side listeners hear the event name ahead of the event's arguments.
public delegate void LuaCallback(string eventType);

public delegate void LuaCallback<T>(string eventType, T arg1);

public delegate void LuaCallback<T, U>(string eventType, T arg1, U arg2);

public delegate void LuaCallback<T, U, V>(string eventType, T arg1, U arg2, V arg3);
