using System.Text.Json.Nodes;
using Client.Core.Pool;
using Client.Core.Utils;

namespace Client.Social;

/// <summary>
/// One private conversation: its last 50 messages and the partner's data, kept on the device in a history file of
/// its own. The history is read on first use, never at sign-in. Pooled; its files outlive it.
/// </summary>
public sealed class PrivateChatInfo : IPoolObject
{
    public const int FirstHistoryIndex = -1_000_000;

    // Each conversation takes a block of history indexes below the live ones; blocks are never given back.
    private static int _startIndex = FirstHistoryIndex;

    private readonly Queue<ChatInfo> _chatInfoQueue = new();
    private readonly List<ChatInfo> _loaded = [];

    public uint RoleId { get; private set; }

    public string Target { get; private set; } = string.Empty;

    public int Faction { get; private set; }

    public int Level { get; private set; }

    public int AbLevel { get; private set; }

    public int Sex { get; private set; }

    public long CreateTicks { get; private set; }

    public bool mIsDirty { get; private set; }

    public bool mIsHistoryLoaded { get; private set; }

    public int mStartIndex { get; private set; }

    public ChatInfo? LastChatInfo { get; private set; }

    /// <summary>The GUID of the own role whose conversation this is; the local player's when it was made.</summary>
    internal string OwnGuid { get; set; } = string.Empty;

    public static string RecordDir => ChatRecordFiles.RecordDir;

    public string HistoryFilePath => ChatRecordFiles.HistoryPath(OwnGuid, RoleId);

    /// <summary>The messages, oldest first, the history read first if it was not.</summary>
    public Queue<ChatInfo> ChatInfoQueue
    {
        get
        {
            LoadHistory();
            return _chatInfoQueue;
        }
    }

    /// <summary>The history was read and no message is left.</summary>
    public bool IsEmpty => mIsHistoryLoaded && _chatInfoQueue.Count == 0;

    public void Init(uint roleId, string name)
    {
        RoleId = roleId;
        Target = name ?? string.Empty;
        OwnGuid = Client.Player.Player.me.Guid;
        mStartIndex = _startIndex;
        _startIndex += ChatManager.PrivateChatMaxCount;
    }

    /// <summary>From an entry of the index file.</summary>
    /// <exception cref="FormatException">A key is missing or of the wrong kind; nothing is set.</exception>
    public void Init(JsonObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var faction = Number<int>(entry, "f");
        var level = Number<int>(entry, "l");
        var abLevel = Number<int>(entry, "a");
        var sex = Number<int>(entry, "s");
        var ticks = Number<long>(entry, "t");
        var roleId = Number<uint>(entry, "r");
        var name = entry["n"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : throw new FormatException("index entry without its name \"n\"");
        (Faction, Level, AbLevel, Sex, CreateTicks) = (faction, level, abLevel, sex, ticks);
        Init(roleId, name);
    }

    public JsonObject ToJson() => new()
    {
        ["n"] = Target,
        ["r"] = RoleId,
        ["f"] = Faction,
        ["l"] = Level,
        ["a"] = AbLevel,
        ["s"] = Sex,
        ["t"] = CreateTicks,
    };

    public void UpdateCommonUseData(int faction, int level, int abLevel, int sex, long ticks)
    {
        Faction = faction;
        Level = level;
        AbLevel = abLevel;
        Sex = sex;
        CreateTicks = ticks;
    }

    /// <summary>Files a message after the stored ones; the oldest beyond 50 goes back to the pool.</summary>
    public void Add(ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        mIsDirty = true;
        LoadHistory();
        Target = chatInfo.Target;
        LastChatInfo = chatInfo;
        CreateTicks = chatInfo.CreateTime.Ticks;
        Faction = chatInfo.Faction;
        Level = chatInfo.PlayerLevel;
        AbLevel = chatInfo.Title;
        Sex = chatInfo.Sex;
        _chatInfoQueue.Enqueue(chatInfo);
        Trim();
    }

    public void RemoveAll()
    {
        LastChatInfo = null;
        ReleaseMessages();
        mIsDirty = true;
        Save();
    }

    /// <summary>Writes the history if it changed; an empty conversation deletes its file.</summary>
    public void Save()
    {
        if (!mIsDirty)
        {
            return;
        }

        mIsDirty = false;
        if (_chatInfoQueue.Count == 0)
        {
            DeleteHistory();
        }
        else
        {
            SaveHistory();
        }
    }

    /// <summary>
    /// Reads the history file once. A file of more than 50 records keeps its newest 50, so the history indexes of
    /// this conversation's block stay unique.
    /// </summary>
    public void LoadHistory()
    {
        if (mIsHistoryLoaded)
        {
            return;
        }

        mIsHistoryLoaded = true;
        byte[] file;
        try
        {
            var path = HistoryFilePath;
            if (!File.Exists(path))
            {
                return;
            }

            file = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return;
        }

        _loaded.Clear();
        ChatHistoryFile.Read(file, _loaded);
        var skip = Math.Max(0, _loaded.Count - ChatManager.PrivateChatMaxCount);
        for (var i = 0; i < skip; i++)
        {
            ObjectPool<ChatInfo>.Instance.Despawn(_loaded[i]);
        }

        var index = mStartIndex;
        for (var i = skip; i < _loaded.Count; i++)
        {
            var record = _loaded[i];
            record.ChatIndex = index++;
            record.RoleId = RoleId;
            _chatInfoQueue.Enqueue(record);
            LastChatInfo = record;
        }

        _loaded.Clear();
    }

    public void SaveHistory()
    {
        try
        {
            Utils.CreateDirectory(RecordDir);
            Utils.WriteFile(HistoryFilePath, ChatHistoryFile.Write(_chatInfoQueue));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // A history that cannot be written stays in memory; the next change tries again.
        }
    }

    public void DeleteHistory()
    {
        try
        {
            Utils.DeleteFile(HistoryFilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // A file that cannot be deleted is read again at the next sign-in.
        }
    }

    public void Recycle()
    {
        mStartIndex = 0;
        RoleId = 0;
        Faction = 0;
        Level = 0;
        AbLevel = 0;
        Sex = 0;
        CreateTicks = 0;
        Target = string.Empty;
        OwnGuid = string.Empty;
        LastChatInfo = null;
        mIsDirty = false;
        mIsHistoryLoaded = false;
        ReleaseMessages();
    }

    private static T Number<T>(JsonObject entry, string key) =>
        entry[key] is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.Number && value.TryGetValue<T>(out var number)
            ? number
            : throw new FormatException("index entry without its number \"" + key + "\"");

    private void Trim()
    {
        while (_chatInfoQueue.Count > ChatManager.PrivateChatMaxCount)
        {
            ObjectPool<ChatInfo>.Instance.Despawn(_chatInfoQueue.Dequeue());
        }
    }

    private void ReleaseMessages()
    {
        while (_chatInfoQueue.Count > 0)
        {
            ObjectPool<ChatInfo>.Instance.Despawn(_chatInfoQueue.Dequeue());
        }
    }
}
