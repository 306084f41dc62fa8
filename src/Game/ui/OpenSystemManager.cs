using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Player;
using PlayerData = Client.Player.Player;
using Engine.Diagnostics;

namespace Client.Ui;

/// <summary>
/// Which features the player has unlocked: the table "OpenSystem" names each system's window or tab, and the game
/// server holds the unlock as a task value of group 4055. Welfare windows and tabs are the scripts' welfare
/// manager's to decide. The table is read on the background table thread; both maps are built aside and published
/// together with one reference store, and until then every configured window counts as unlocked.
/// </summary>
public sealed class OpenSystemManager
{
    public const int PLAYER_TASK_GROUP_ID = 4055;

    private const int FirstDataRow = 3;
    private const string WealManagerPath = "WealManager";

    private OpenTables _tables = OpenTables.Empty;
    private readonly HashSet<string> _wealTabNameTable = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wealTypeClassNameTable = new(StringComparer.Ordinal);
    private IWealManager? _wealManager;

    private OpenSystemManager()
    {
        Messenger.AddListener(MessengerKeyDefine.Key_PlayerAttachEnd, OnPlayerAttachEnd);
        TaskValueMessenger.AddListener(OnTaskValueChange, [PLAYER_TASK_GROUP_ID]);
    }

    public static OpenSystemManager Instance { get; } = new();

    public Dictionary<int, OpenItem> mDictOpenItemDatas => Volatile.Read(ref _tables).OpenItems;

    public Dictionary<string, int> mDictUIName2Id => Volatile.Read(ref _tables).UIName2Id;

    private IWealManager? WealManager => _wealManager ??= LuaScriptMgr.Instance?.GetLuaMemberInPath<IWealManager>(WealManagerPath);

    /// <summary>
    /// An empty name is locked; a welfare name is the welfare manager's (locked while the scripts have none); a
    /// tab without a row follows its window, and a window without a row is unlocked.
    /// </summary>
    public bool IsOpened(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (_wealTabNameTable.Contains(name))
        {
            return WealManager?.WealIsActiveByTabName(name) ?? false;
        }

        if (_wealTypeClassNameTable.Contains(name))
        {
            return WealManager?.WealTypeIsActiveByClassName(name) ?? false;
        }

        var tables = Volatile.Read(ref _tables);
        if (tables.UIName2Id.TryGetValue(name, out var id))
        {
            return IsOpened(id);
        }

        if (UIManager.Instance.GetUISystemDetailInfo(name) is not { } info)
        {
            return IsOpened(0);
        }

        return !tables.UIName2Id.TryGetValue(info.ClassName, out var ownerId) || IsOpened(ownerId);
    }

    public bool IsOpened(int id)
    {
        if (!Volatile.Read(ref _tables).OpenItems.TryGetValue(id, out var item))
        {
            return false;
        }

        if (item.BelongPlatforms is { } platforms && !platforms.Contains(PlatformInfos.Platform.GetPlatformName()))
        {
            return false;
        }

        return PlayerData.me.mTaskValue.GetTaskValue(PLAYER_TASK_GROUP_ID, (ushort)(id & 0xFFFF)) > 0;
    }

    public int GetOpenLevelById(int id) => ItemOf(id)?.OpenLevel ?? 1;

    public int GetOpenLevelByClassName(string className) => GetOpenItem(className)?.OpenLevel ?? 1;

    public int GetOpenDungeonIdById(int id) => ItemOf(id)?.OpenDungeonId ?? 0;

    public int GetOpenDungeonIdByClassName(string className) => GetOpenItem(className)?.OpenDungeonId ?? 0;

    public int GetOpenDayById(int id) => ItemOf(id)?.OpenDay ?? 1;

    public int GetOpenDayByClassName(string className) => GetOpenItem(className)?.OpenDay ?? 1;

    public string? GetUIName(int id) => ItemOf(id)?.UIClassName;

    public OpenItem? GetOpenItem(string className)
    {
        var tables = Volatile.Read(ref _tables);
        return tables.UIName2Id.TryGetValue(className, out var id) ? tables.OpenItems.GetValueOrDefault(id) : null;
    }

    public void AddWealTabClassName(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            _wealTabNameTable.Add(name);
        }
    }

    public void AddWealTypeClassName(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            _wealTypeClassNameTable.Add(name);
        }
    }

    /// <summary>
    /// The reader of "OpenSystem". A repeated id fails the table at that row; the rows read before it are still
    /// published.
    /// </summary>
    public void LoadOpenSystemData(string config, byte[] data)
    {
        var table = new TabFileEx(data, config);
        if (table.GetHeight() < FirstDataRow)
        {
            return;
        }

        var items = new Dictionary<int, OpenItem>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            for (var row = FirstDataRow; row <= table.GetHeight(); row++)
            {
                var item = OpenItem.Parse(table, row);
                if (!items.TryAdd(item.SysId, item))
                {
                    throw new InvalidDataException($"{config}: id {item.SysId} is repeated at row {row}");
                }

                if (item.UIClassName.Length == 0)
                {
                    Log.Error("opensytem id:{0} UIName is empty", item.SysId);
                }
                else if (!names.TryAdd(item.UIClassName, item.SysId))
                {
                    Log.Error("repeat UIName:{0} in OpenSystem.txt", item.UIClassName);
                    names[item.UIClassName] = item.SysId;
                }
            }
        }
        finally
        {
            Volatile.Write(ref _tables, new OpenTables(items, names));
        }
    }

    private OpenItem? ItemOf(int id) => Volatile.Read(ref _tables).OpenItems.GetValueOrDefault(id);

    // Every system may have changed once the player is attached.
    private static void OnPlayerAttachEnd() => Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, string.Empty);

    private void OnTaskValueChange(ushort group, ushort id, long value, long oldValue)
    {
        if (value == 1 && oldValue != 1 && ShellAccess.Status is { IsLoginEnd: true } && ItemOf(id) is { } item)
        {
            Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenSystem, item.UIClassName);
        }
    }

    private sealed record OpenTables(Dictionary<int, OpenItem> OpenItems, Dictionary<string, int> UIName2Id)
    {
        public static readonly OpenTables Empty = new([], new Dictionary<string, int>(StringComparer.Ordinal));
    }

    /// <summary>One system of the table; besides the window name, reference data for the scripts.</summary>
    public sealed class OpenItem
    {
        public int SysId;
        public int OpenLevel;
        public int OpenDungeonId;
        public string UIClassName = string.Empty;
        public bool Forbidden;
        public int OpenDay;
        public HashSet<string>? BelongPlatforms;

        public static OpenItem Parse(TabFileEx table, int row)
        {
            var platforms = table.GetString(row, "BelongPlatforms");
            return new OpenItem
            {
                SysId = table.GetInt32(row, "Id", 0),
                OpenLevel = table.GetInt32(row, "Level", 1),
                OpenDungeonId = table.GetInt32(row, "DungeonId", 0),
                Forbidden = table.GetInt32(row, "Forbidden") == 1,
                UIClassName = table.GetString(row, "UIName", string.Empty),
                OpenDay = table.GetInt32(row, "OpenDay", 0),
                BelongPlatforms = platforms.Length == 0 ? null : new HashSet<string>(platforms.Split(';'), StringComparer.Ordinal),
            };
        }
    }
}
