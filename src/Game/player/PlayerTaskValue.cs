using System.Text;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Rpc;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;
using Networking;

namespace Client.Player;

/// <summary>
/// The player's task values: 64-bit numbers and byte buffers keyed by group &lt;&lt; 16 | id. A missing key reads as 0
/// or as an empty buffer. The client's own writes honour the task definitions (<see cref="TaskValueSetting"/>).
/// </summary>
public sealed class PlayerTaskValue
{
    private readonly Dictionary<uint, long> _int64Tasks = new();
    private readonly Dictionary<uint, byte[]> _bytesTask = new();

    /// <summary>The group in the high half and the id cut to its low 16 bits, so id 65537 of a group is its id 1.</summary>
    public static uint MakeKey(int group, int id) => unchecked(((uint)group << 16) | ((uint)id & 0xFFFF));

    public long GetTaskValue(uint key) => _int64Tasks.GetValueOrDefault(key);

    public long GetTaskValue(int group, int id) => GetTaskValue(MakeKey(group, id));

    /// <summary>The stored buffer, or a new empty one for a missing key.</summary>
    public byte[] GetTaskBuf(uint key) => _bytesTask.TryGetValue(key, out var buffer) ? buffer : [];

    public byte[] GetTaskBuf(int group, int id) => GetTaskBuf(MakeKey(group, id));

    public string GetTaskString(int group, int id) => Encoding.UTF8.GetString(GetTaskBuf(group, id));

    /// <summary>Stores without any check, message or notification.</summary>
    public void SetTaskValue(uint key, long value) => _int64Tasks[key] = value;

    /// <summary>Stores the buffer itself without any check, message or notification.</summary>
    public void SetTaskBuf(uint key, byte[] bytes) => _bytesTask[key] = bytes;

    /// <summary>
    /// The client's own change of a defined value: sent to the server when the definition lets the client set it and
    /// <paramref name="sync"/> asks, and told to the group's listeners either way. An equal value changes nothing.
    /// </summary>
    public bool SetTaskValue(int group, int id, long value, bool sync)
    {
        var key = MakeKey(group, id);
        if (TaskValueSetting.Int64TasksSetting.GetTaskProp(key) is not { mDefFlag: true } prop)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SetTaskValue Error {0} {1} {2}", group, id, value));
            return false;
        }

        var old = GetTaskValue(key);
        if (old == value)
        {
            return true;
        }

        _int64Tasks[key] = value;
        if (prop.HasFlag(TaskFlag.flagClent) && sync)
        {
            SendTaskValue(key, value);
        }

        TaskValueMessenger.Broadcast((ushort)(key >> 16), (ushort)key, value, old);
        return true;
    }

    /// <summary>The client's own change of a defined buffer; the caller's array is stored, not a copy. No listener hears it.</summary>
    public bool SetTaskBuf(int group, int id, byte[] data, bool sync)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = MakeKey(group, id);
        if (TaskValueSetting.BytesTasksSetting.GetTaskProp(key) is not { mDefFlag: true } prop)
        {
            return false;
        }

        _bytesTask[key] = data;
        if (prop.HasFlag(TaskFlag.flagClent) && sync)
        {
            SendTaskBuf(key, data);
        }

        return true;
    }

    public bool SetTaskString(int group, int id, string text, bool sync) =>
        SetTaskBuf(group, id, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), sync);

    /// <summary>Changed values, each told to its group's listeners with the old value, even an equal one; buffers are stored silently.</summary>
    public void LoadTaskData(PlayerTaskData data)
    {
        // Index loops: the lists' enumerators are allocated, and a steady stream of these messages should allocate nothing.
        var tasks = data.Int64Tasks;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            var old = _int64Tasks.GetValueOrDefault(task.Id);
            _int64Tasks[task.Id] = task.Value;
            TaskValueMessenger.Broadcast((ushort)(task.Id >> 16), (ushort)task.Id, task.Value, old);
        }

        var buffers = data.BytesTasks;
        for (var i = 0; i < buffers.Count; i++)
        {
            _bytesTask[buffers[i].Id] = buffers[i].Value.ToByteArray();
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
            if (!_int64Tasks.TryAdd(task.Id, task.Value))
            {
                Log.Error("Task value {0} comes twice in the full list; the last value is kept.", task.Id);
                _int64Tasks[task.Id] = task.Value;
            }
        }

        foreach (var task in data.BytesTasks)
        {
            if (!_bytesTask.TryAdd(task.Id, task.Value.ToByteArray()))
            {
                Log.Error("Task buffer {0} comes twice in the full list; the last value is kept.", task.Id);
                _bytesTask[task.Id] = task.Value.ToByteArray();
            }
        }
    }

    public void Clear()
    {
        _int64Tasks.Clear();
        _bytesTask.Clear();
    }

    private static void SendTaskValue(uint key, long value)
    {
        var data = new PlayerTaskData();
        data.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = key, Value = value });
        PwNetAgent.Instance?.Send(new ProtobufProtocol { ProtocolType = (byte)C2SProto.c2s_setplayertaskvalue, buffer = data.ToByteArray() });
    }

    // A buffer message has no size field: its frame ends it.
    private static void SendTaskBuf(uint key, byte[] data)
    {
        var message = LuaCallCSProtocol.SpawnProtocol();
        message.ProtocolType = (byte)C2SProto.c2s_setplayertaskbuf;
        message.PackUInt(key);
        message.PackBytes(data);
        message.Send();
    }
}
