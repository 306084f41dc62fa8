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

    public void Clear()
    {
        _values.Clear();
        _buffers.Clear();
    }
}
