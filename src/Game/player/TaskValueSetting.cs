using Client.Core.Table;

namespace Client.Player;

/// <summary>
/// The task definitions of one table: which keys exist and which the client may set. "task_def" defines the 64-bit
/// values, "taskbuf_def" the buffers. Written once on the table thread before the login road ends, read on the main
/// thread afterwards.
/// </summary>
public sealed class TaskValueSetting
{
    public const string Int64TableName = "task_def";
    public const string BytesTableName = "taskbuf_def";
    public const int FirstDataRow = 3;

    public static TaskValueSetting Int64TasksSetting { get; } = new();

    public static TaskValueSetting BytesTasksSetting { get; } = new();

    // Replaced whole by each load, so a reader (or a second table manager loading at the same time) never sees a
    // map being filled by another thread.
    private volatile Dictionary<uint, TaskProp> _dicIDProp = new();

    public Dictionary<uint, TaskProp> mDicIDProp => _dicIDProp;

    // Kept for the scripts that read it; no table fills it.
    public Dictionary<uint, TaskProp> mDicGroupIDProp { get; } = new();

    public TaskProp? GetTaskProp(uint key) => mDicIDProp.GetValueOrDefault(key);

    /// <summary>The table reader of both tables; each fills its own definitions.</summary>
    public static void LoadTaskDef(string tableName, byte[] bytes)
    {
        var setting = tableName switch
        {
            Int64TableName => Int64TasksSetting,
            BytesTableName => BytesTasksSetting,
            _ => throw new ArgumentException($"\"{tableName}\" is not a task definition table", nameof(tableName)),
        };
        setting.Load(new TabFileEx(bytes, tableName));
    }

    /// <summary>
    /// A row with first id 0 defines nothing; a later row's keys replace an earlier one's. Every table manager that
    /// starts loads the table again, and the new definitions replace the old ones.
    /// </summary>
    internal void Load(TabFileEx table)
    {
        var props = new Dictionary<uint, TaskProp>();
        try
        {
            Read(table, props);
        }
        finally
        {
            // What was read before a bad row stays defined.
            _dicIDProp = props;
        }
    }

    private static void Read(TabFileEx table, Dictionary<uint, TaskProp> props)
    {
        for (var row = FirstDataRow; row <= table.Rows; row++)
        {
            var group = table.GetInt32(row, "TASK_GROUP");
            var first = table.GetInt32(row, "TASK_ID_FIRST");
            var last = table.GetInt32(row, "TASK_ID_LAST");
            var prop = new TaskProp { mDefFlag = true };
            if (table.GetInt32(row, "CLIENT_FLAG") == 1)
            {
                prop.mFlag |= (uint)TaskFlag.flagClent;
            }

            if (table.GetInt32(row, "SYNC_FLAG") == 1)
            {
                prop.mFlag |= (uint)TaskFlag.flagSync;
            }

            if (first == 0)
            {
                continue;
            }

            var groupBase = unchecked((long)((uint)group << 16));
            for (var key = groupBase + (uint)first; key <= groupBase + (uint)last; key++)
            {
                props[unchecked((uint)key)] = prop;
            }
        }
    }
}
