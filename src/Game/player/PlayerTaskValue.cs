using Engine.Diagnostics;
using Kprotocol;

namespace Client.Player;

/// <summary>
/// The player's task values: 64-bit numbers and byte buffers keyed by group &lt;&lt; 16 | id. A missing key reads as 0.
/// Writes need the task definitions, which say which keys exist and which the client may set.
/// </summary>
public sealed class PlayerTaskValue
{
    private const string WritesMissing = "task-value writes need the task definitions (TaskValueSetting.LoadTaskDef), which is not part of this build yet";

    private readonly Dictionary<uint, long> _values = new();
    private readonly Dictionary<uint, byte[]> _buffers = new();

    public static uint MakeKey(ushort group, ushort id) => ((uint)group << 16) | id;

    public long GetTaskValue(uint key) => _values.GetValueOrDefault(key);

    public long GetTaskValue(ushort group, ushort id) => GetTaskValue(MakeKey(group, id));

    public void SetTaskValue(ushort group, ushort id, long value, bool sync) => throw new NotSupportedException(WritesMissing);

    public void SetTaskBuf(uint key, byte[] bytes, bool sync) => throw new NotSupportedException(WritesMissing);

    /// <summary>Changed values, each told to its group's listeners with the old value; buffers are stored silently.</summary>
    public void LoadTaskData(PlayerTaskData data)
    {
        // Index loops: the lists' enumerators are allocated, and a steady stream of these messages should allocate nothing.
        var tasks = data.Int64Tasks;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            var old = _values.GetValueOrDefault(task.Id);
            _values[task.Id] = task.Value;
            TaskValueMessenger.Broadcast((ushort)(task.Id >> 16), (ushort)task.Id, task.Value, old);
        }

        var buffers = data.BytesTasks;
        for (var i = 0; i < buffers.Count; i++)
        {
            _buffers[buffers[i].Id] = buffers[i].Value.ToByteArray();
        }
    }

    /// <summary>
    /// Replaces every value without notification. A key that comes twice keeps its last value and the repeat is
    /// logged; the list goes on, so one bad entry never loses the values after it.
    /// </summary>
    public void LoadAllTaskData(PlayerTaskData data)
    {
        Clear();
        foreach (var task in data.Int64Tasks)
        {
            if (!_values.TryAdd(task.Id, task.Value))
            {
                Log.Error("Task value {0} comes twice in the full list; the last value is kept.", task.Id);
                _values[task.Id] = task.Value;
            }
        }

        foreach (var task in data.BytesTasks)
        {
            if (!_buffers.TryAdd(task.Id, task.Value.ToByteArray()))
            {
                Log.Error("Task buffer {0} comes twice in the full list; the last value is kept.", task.Id);
                _buffers[task.Id] = task.Value.ToByteArray();
            }
        }
    }

    public byte[]? GetTaskBuf(uint key) => _buffers.GetValueOrDefault(key);

    public void Clear()
    {
        _values.Clear();
        _buffers.Clear();
    }
}
