using Client.Player;

namespace Client.Tests.Player;

/// <summary>
/// The sample content's task-definition and wardrobe tables read by their own readers, as a table manager would
/// hand them over. Each load puts its maps in place whole, so tests of any collection may load them.
/// </summary>
internal static class SampleTables
{
    public const uint ClothesA = 1001;
    public const uint ClothesB = 1002;

    public static readonly string[] WardrobeTables = ["wbclothes", "wbride", "wbback", "wbsword", "wbknife", "wbpencil", "wbfan", "wbxianqi"];

    public static void LoadTaskDefinitions()
    {
        TaskValueSetting.LoadTaskDef(TaskValueSetting.Int64TableName, Bytes("task_def"));
        TaskValueSetting.LoadTaskDef(TaskValueSetting.BytesTableName, Bytes("taskbuf_def"));
    }

    public static void LoadWardrobe()
    {
        foreach (var table in WardrobeTables)
        {
            WardrobeMgr.LoadWbData(table, Bytes(table));
        }

        WardrobeMgr.loadWbMagic("wbmagic", Bytes("wbmagic"));
    }

    public static byte[] Bytes(string table) => File.ReadAllBytes(Path.Combine(Repository.Content, "settings", table + ".txt"));
}
