namespace Client.Core.Table;

/// <summary>
/// The tables the client itself reads, in load order. A table whose reader belongs to a part of the client that is
/// not in this build keeps its place in the lists, and its handler says so when the table arrives.
/// </summary>
public sealed partial class TableMgr
{
    private static readonly string[] ItemTables =
    [
        "scriptitems", "meleeweapon", "gem", "armor", "amulet", "ring", "belt", "boots", "cuff", "helm", "necklace",
        "pendant", "gemid", "token", "book", "zhen", "signet", "mask", "chop", "mantle", "horse", "rangeweapon",
        "skillitem", "taskquest", "levelattribgrow", "attribgrow", "refineLevelCost",
    ];

    private static readonly string[] NameTables =
        ["randname", "firstname_1", "firstname_2", "lastname_1", "lastname_2", "midname_1", "midname_2"];

    private static readonly string[] WardrobeTables =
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
        foreach (var table in ItemTables)
        {
            yield return (table, "ItemSetting.Load", true);
        }

        foreach (var table in NameTables)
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
        foreach (var table in WardrobeTables)
        {
            yield return (table, "WardrobeMgr.LoadWbData", true);
        }
    }

    private void RegisterBuiltInTables()
    {
        foreach (var (table, reader, background) in BuiltInTables())
        {
            AddHandler(table, HandlerOf(reader), background);
        }
    }

    private static Action<string, byte[]> HandlerOf(string reader) => reader switch
    {
        "StringsMgr.Load" => StringsMgr.Load,
        _ => (table, _) => throw new NotSupportedException(
            $"table \"{table}\" is read by {reader}, which is not part of this build yet"),
    };
}
