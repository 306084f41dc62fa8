using System.Collections.Concurrent;

namespace Client.Core.Table;

/// <summary>
/// The tables the client itself reads, in load order. Their readers live with the parts of the client that own
/// them, which register them at start-up; a table whose reader is not registered (its part is not in this build)
/// keeps its place in the lists, and its handler says so when the table arrives.
/// </summary>
public sealed partial class TableMgr
{
    // Written at start-up on the main thread, read by both loading threads. The strings are the tables' own reader.
    private static readonly ConcurrentDictionary<string, Action<string, byte[]>> _readers =
        new([new("StringsMgr.Load", StringsMgr.Load)], StringComparer.Ordinal);

    private static readonly string[] _itemTables =
    [
        "scriptitems", "meleeweapon", "gem", "armor", "amulet", "ring", "belt", "boots", "cuff", "helm", "necklace",
        "pendant", "gemid", "token", "book", "zhen", "signet", "mask", "chop", "mantle", "horse", "rangeweapon",
        "skillitem", "taskquest", "levelattribgrow", "attribgrow", "refineLevelCost",
    ];

    private static readonly string[] _nameTables =
        ["randname", "firstname_1", "firstname_2", "lastname_1", "lastname_2", "midname_1", "midname_2"];

    private static readonly string[] _wardrobeTables =
        ["wbback", "wbclothes", "wbfan", "wbknife", "wbpencil", "wbride", "wbsword", "wbxianqi"];

    /// <summary>Every built-in table with its list, in registration order.</summary>
    internal static IEnumerable<(string Table, string Reader, bool Background)> BuiltInTables()
    {
        yield return ("systemopen", "UIManager.OnConfigLoad", false);
        yield return ("systemtab", "UIManager.OnConfigLoad", false);
        yield return ("stringtable", "StringsMgr.Load", false);
        yield return ("audio", "AudioManager.OnConfigLoad", false);
        yield return ("fontemoticons", "UIManager.OnConfigLoad", false);
        yield return ("adjustcolor", "ColorManager.OnConfigLoad", false);
        yield return ("col", "COLManager.OnConfigLoad", false);
        yield return ("chatfilter", "TextFilterManager.LoadFilter", false);
        yield return ("ad", "AdManager.LoadConfig", false);
        yield return ("task_def", "TaskValueSetting.LoadTaskDef", true);
        yield return ("taskbuf_def", "TaskValueSetting.LoadTaskDef", true);
        yield return ("uimutex", "UIManager.OnConfigLoad", true);
        yield return ("OpenSystem", "OpenSystemManager.LoadOpenSystemData", true);
        yield return ("weaponType", "WeaponSetting.LoadWeaponType", true);
        foreach (var table in _itemTables)
        {
            yield return (table, "ItemSetting.Load", true);
        }

        foreach (var table in _nameTables)
        {
            yield return (table, "PlayerRandName.Load", false);
        }

        yield return ("uimodelcamerainfo", "UIModelCameraInfoSetting.LoadModelCameraInfo", true);
        yield return ("ResType", "ResTypeSetting.LoadConfig", true);
        yield return ("stickerpacket", "ChatStickerMgr.LoadStickerPacket", true);
        yield return ("stickerlist", "ChatStickerMgr.LoadStickerData", true);
        yield return ("headframe", "HeadPortraitMgr.LoadHeadFrameSetting", true);
        yield return ("BagSort", "BagInfo.LoadTable", true);
        yield return ("wbmagic", "WardrobeMgr.loadWbMagic", true);
        foreach (var table in _wardrobeTables)
        {
            yield return (table, "WardrobeMgr.LoadWbData", true);
        }
    }

    /// <summary>
    /// Registers the reader of built-in tables under its name in the list ("UIManager.OnConfigLoad", ...). Tables are
    /// handed to it when they load, so a reader registered after the manager started still gets them.
    /// </summary>
    public static void RegisterReader(string reader, Action<string, byte[]> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (!BuiltInTables().Any(entry => entry.Reader == reader))
        {
            throw new ArgumentException($"no built-in table is read by {reader}", nameof(reader));
        }

        _readers[reader] = read;
    }

    private void RegisterBuiltInTables()
    {
        foreach (var (table, reader, background) in BuiltInTables())
        {
            AddHandler(table, HandlerOf(reader), background);
        }
    }

    private static Action<string, byte[]> HandlerOf(string reader) => (table, bytes) =>
    {
        var read = _readers.GetValueOrDefault(reader) ?? throw new NotSupportedException(
            $"table \"{table}\" is read by {reader}, which is not part of this build yet");
        read(table, bytes);
    };
}
