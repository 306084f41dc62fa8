using System.Globalization;
using Client.Core.Pool;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>A change of one task value: its group, id, new and old value.</summary>
public delegate void TaskValueCallback(ushort group, ushort id, long value, long oldValue);

/// <summary>
/// Tells listeners of a task group about every change of a value in that group. System code adds callbacks; scripts
/// add a table by its path. Both share the group lists, so within a group they are called in the order they came.
/// </summary>
public static class TaskValueMessenger
{
    private static readonly Dictionary<ushort, List<TaskValueCallback>> _eventTable = new();
    private static readonly Dictionary<string, LuaTaskValueListener> _luaEventTable = new(StringComparer.Ordinal);

    /// <summary>Script tables registered now, by path.</summary>
    public static IReadOnlyDictionary<string, LuaTaskValueListener> luaEventTable => _luaEventTable;

    /// <summary>Adds the callback to each group's list; a callback added twice runs twice.</summary>
    public static void AddListener(TaskValueCallback? callback, ushort[] taskGroupIds)
    {
        if (callback is null)
        {
            Log.Error("TaskValueMessenger AddListener callback is null");
            return;
        }

        if (taskGroupIds is null || taskGroupIds.Length == 0)
        {
            Log.Error("TaskValueMessenger AddListener taskGroupIds length is 0");
            return;
        }

        foreach (var group in taskGroupIds)
        {
            if (!_eventTable.TryGetValue(group, out var list))
            {
                _eventTable[group] = list = new List<TaskValueCallback>();
            }

            list.Add(callback);
        }
    }

    /// <summary>Removes the first equal callback from each group's list.</summary>
    public static void RemoveListener(TaskValueCallback? callback, ushort[] taskGroupIds)
    {
        if (callback is null || taskGroupIds is null)
        {
            return;
        }

        foreach (var group in taskGroupIds)
        {
            if (_eventTable.TryGetValue(group, out var list))
            {
                list.Remove(callback);
            }
        }
    }

    /// <summary>Calls the group's callbacks in the order they were added; one removed meanwhile does not stop the walk.</summary>
    public static void Broadcast(ushort group, ushort id, long value, long oldValue)
    {
        if (!_eventTable.TryGetValue(group, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i](group, id, value, oldValue);
        }
    }

    /// <summary>
    /// The script table at <paramref name="tablePath"/> hears the groups it does not hear yet; a group it already
    /// hears is logged and skipped.
    /// </summary>
    public static void LuaAddListener(string tablePath, ushort[] taskGroupIds)
    {
        if (!_luaEventTable.TryGetValue(tablePath, out var listener))
        {
            var host = LuaScriptMgr.IsLuaEnvDisposed ? null : LuaScriptMgr.Instance;
            if (host?.GetLuaMemberInPath<ILuaTaskValueListener>(tablePath) is not { } table)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Not find lua table:{0}", tablePath));
                return;
            }

            listener = ObjectPool<LuaTaskValueListener>.Instance.Spawn();
            listener.Bind(table, host.GlobalLuaEnv);
            _luaEventTable[tablePath] = listener;
        }

        foreach (var group in taskGroupIds)
        {
            if (!listener.GroupIdListenerTable.Add(group))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "The group id:{0} of lua table:{1} is listened,why are you try to repeat listen.", group, tablePath));
                continue;
            }

            AddListener(listener.Callback, [group]);
        }
    }

    /// <summary>
    /// The table stops hearing the groups; each group it does not hear is logged and the rest are still removed (a
    /// stop at the first would leave the later groups registered). A table left with no group is forgotten.
    /// </summary>
    public static void LuaRemoveListener(string tablePath, ushort[] taskGroupIds)
    {
        if (!_luaEventTable.TryGetValue(tablePath, out var listener))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Repeat remove listener({0})?", tablePath));
            return;
        }

        foreach (var group in taskGroupIds)
        {
            if (!listener.GroupIdListenerTable.Remove(group))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "The group id:{0} of lua table:{1} is not listened,why are you try to remove.", group, tablePath));
                continue;
            }

            RemoveListener(listener.Callback, [group]);
        }

        if (listener.GroupIdListenerTable.Count == 0)
        {
            Forget(tablePath, listener);
        }
    }

    /// <summary>
    /// Drops the script tables of a state that ends: they can answer no more, and the next state's table at the same
    /// path would otherwise find its registration taken.
    /// </summary>
    public static void ForgetListenersOf(LuaEnv env)
    {
        foreach (var (path, listener) in _luaEventTable.Where(entry => ReferenceEquals(entry.Value.Owner, env)).ToArray())
        {
            RemoveListener(listener.Callback, [.. listener.GroupIdListenerTable]);
            Forget(path, listener);
        }
    }

    private static void Forget(string tablePath, LuaTaskValueListener listener)
    {
        _luaEventTable.Remove(tablePath);
        ObjectPool<LuaTaskValueListener>.Instance.Despawn(listener);
    }
}
