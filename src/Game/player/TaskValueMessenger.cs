using Engine.Diagnostics;

namespace Client.Player;

/// <summary>A change of one task value: its group, id, new and old value.</summary>
public delegate void TaskValueCallback(ushort group, ushort id, long value, long oldValue);

/// <summary>Tells listeners of a task group about every change of a value in that group.</summary>
public static class TaskValueMessenger
{
    private static readonly Dictionary<ushort, List<TaskValueCallback>> _eventTable = new();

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
}
