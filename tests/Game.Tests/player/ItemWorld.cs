/*
 * Gives item tests a running script host and a small set of item tables. The constructor boots the
 * Lua scripts packed in Folder, then fills the static ItemSetting the first time only, because
 * those tables outlive the instance. Kind and Table turn indexes and cells into the tab-separated
 * bytes that ItemSetting.Load reads. ItemManager is shared as well, so it is cleared both when a
 * world starts and when it is disposed.
 */
using System.Text;
using Client.Player;
using Client.Shell.Handlers;
using Client.Tests.Core.Script;

namespace Client.Tests.Player;

/// <summary>
/// A script host with the attribute table and the suite functions (the realm-name function left out), and the item
/// tables of these tests, loaded once per process. Their indexes use particular types from 900 on, which the sample
/// content does not use.
/// </summary>
public sealed class ItemWorld : IDisposable
{
    /// <summary>
    /// The AttributeHelper functions take self because they are called with a colon, while those of
    /// SuiteSetting are plain functions called with a dot. The ids 1, 2 and 3 are the attribute
    /// types the item tests expect for life, mana and attack.
    /// </summary>
    public const string Scripts = """
        tbLoadScript = {}
        AttributeHelper = {
            GetAttribIdByString = function(self, name) return ({ life = 1, mana = 2, attack = 3 })[name] or 0 end,
            GetAttribStringById = function(self, id) return ({ "life", "mana", "attack" })[id] or "" end,
            SwapEnumKeyAndValue = function(self) end,
        }
        SuiteSetting = {
            GetSuiteIconNameFromNative = function(id) return "suite" .. id end,
            GetSuiteResIndexFromNative = function(id) return id * 10 end,
        }
        """;

    public static readonly ItemIndex Armour = new(1, 1, 901, 1);
    public static readonly ItemIndex SuiteArmour = new(1, 2, 901, 1);
    public static readonly ItemIndex Chest = new(18, 201, 901, 1);
    public static readonly ItemIndex Single = new(18, 1, 902, 1);
    public static readonly ItemIndex SuiteScroll = new(18, 3, 903, 1);
    public static readonly ItemIndex Gem = new(17, 1, 901, 1);
    public const int GemId = 501;
    public const int OtherGemId = 502;

    private static readonly string Folder = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = Scripts });
    /// <summary>
    /// Set only after LoadTables returns, so a load that throws is tried again by the next world.
    /// It has no lock and relies on worlds being made one at a time.
    /// </summary>
    private static bool _loaded;

    public ItemWorld()
    {
        PlayerLuaClasses.Register();
        World = new ScriptWorld(Folder, withTables: false);
        // A failed boot also ends the wait, since IsInitialized alone might then never become
        // true.
        World.RunUntil(() => World.Scripts.IsInitialized || World.Scripts.BootFailure is not null);
        PlayerHandIn.Register();
        if (!_loaded)
        {
            LoadTables();
            _loaded = true;
        }

        ItemManager.Instance.Clear();
    }

    public ScriptWorld World { get; }

    /// <summary>A table text: the column names, a row of types, then the rows; cells by column name, the rest empty.</summary>
    public static byte[] Table(string[] columns, params Dictionary<string, string>[] rows)
    {
        // Cells are joined by tabs and rows by line feeds without escaping, so a value must
        // contain neither. Rows {A=1} and {B=2} give the lines "A B", "string string", "1 " and "
        // 2", with tabs for the spaces.
        var text = new StringBuilder();
        text.Append(string.Join('\t', columns)).Append('\n');
        text.Append(string.Join('\t', columns.Select(_ => "string"))).Append('\n');
        foreach (var row in rows)
        {
            text.Append(string.Join('\t', columns.Select(c => row.GetValueOrDefault(c, string.Empty)))).Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// Takes the union of the rows' keys as columns, so rows with different cells can share one
    /// table.
    /// </summary>
    public static byte[] Table(params Dictionary<string, string>[] rows) =>
        Table([.. rows.SelectMany(r => r.Keys).Distinct()], rows);

    public static Dictionary<string, string> Kind(ItemIndex index, string name, params (string Column, string Value)[] cells)
    {
        var row = new Dictionary<string, string>
        {
            ["Genre"] = $"{index.nGenre}", ["DetailType"] = $"{index.nDetailType}", ["ParticularType"] = $"{index.nParticular}",
            ["Level"] = $"{index.nLevel}", ["Name"] = name,
        };
        // The extra cells are written last, so one named like an index column or Name replaces the
        // value set above.
        foreach (var (column, value) in cells)
        {
            row[column] = value;
        }

        return row;
    }

    public void Dispose()
    {
        ItemManager.Instance.Clear();
        World.Dispose();
    }

    private static void LoadTables()
    {
        // The coat covers the drawing cases: a real range (10 to 20), a single value (5 to 5) and
        // a maximum below the minimum (7 to 3). Slot 4 is left out while slot 5 is filled, yet the
        // item tests expect three attributes.
        ItemSetting.Load("armor", Table(
            Kind(Armour, "coat", ("NameColor", "blue"), ("ClassName", "coat"),
                ("BasicProp1Type", "life"), ("BasicProp1PA1Min", "10"), ("BasicProp1PA1Max", "20"), ("BasicProp1GrowId", "2"),
                ("BasicProp2Type", "mana"), ("BasicProp2PA1Min", "5"), ("BasicProp2PA1Max", "5"),
                ("BasicProp3Type", "attack"), ("BasicProp3PA1Min", "7"), ("BasicProp3PA1Max", "3"),
                ("BasicProp5Type", "life"), ("BasicProp5PA1Min", "1"), ("BasicProp5PA1Max", "1"),
                ("ReqProp1Type", "5"), ("ReqProp1Value", "10"), ("ReqProp2Type", "-1"), ("ReqProp3Type", "6"),
                ("Abilities", "a;b;"), ("Stuff1Detail", "2"), ("Stuff1Genre", "9"), ("Stuff1Particular", "3"), ("Stuff1Level", "1"),
                ("Stuff1Count", "4"), ("Stuff1CurrencyType", "2"), ("Stuff1Currency", "300")),
            Kind(SuiteArmour, "suit", ("SuiteId", "7"), ("NameColor", "purple"), ("ReqProp1Type", "9"), ("ReqProp1Value", "1"),
                ("Abilities", "a;;b"))));
        // This row repeats the index of the coat under another name. The item tests still expect
        // "coat", so the entry loaded first has to win and armor must come before ring.
        ItemSetting.Load("ring", Table(Kind(Armour, "ring", ("BasicProp1Type", "mana"))));
        ItemSetting.Load("scriptitems", Table(
            Kind(Chest, "chest", ("Stack", "10"), ("ExtParam1", "42"), ("ExtParam20", "7"), ("ClassName", "box")),
            Kind(Single, "single", ("Stack", "1")),
            Kind(SuiteScroll, "scroll", ("Stack", "10"), ("SuiteId", "5"))));
        // The detail types include an x between two numbers, so the reader also meets a part that
        // is not a number.
        ItemSetting.Load("gem", Table(
            Kind(Gem, "gem", ("Stack", "99"), ("BasicProp1Type", "life"), ("BasicProp1PA1Min", "1"), ("BasicProp1PA1Max", "2"),
                ("EquipDetailTypes", "1|x|3"), ("IsOccupy", "1"))));
        // The second gem names an item index of three parts instead of four, and the skill list
        // has an empty part between its separators.
        ItemSetting.Load("gemid", Table(
            new Dictionary<string, string> { ["GemID"] = $"{GemId}", ["GemItem"] = Gem.ToString(), ["RandGroup"] = "9", ["Level"] = "1", ["NeedSkill"] = "s1;,s2" },
            new Dictionary<string, string> { ["GemID"] = $"{OtherGemId}", ["GemItem"] = "1,2,3", ["RandGroup"] = "9", ["Level"] = "1" }));
        // Level 2 belongs to an enhancement of 2, and 5000 is a share in ten-thousandths, which is
        // half of the drawn value.
        ItemSetting.Load("attribgrow", Table(
            new Dictionary<string, string> { ["GrowId"] = "1", ["Level"] = "2", ["MA1Min"] = "5000", ["MA1Max"] = "6000" },
            new Dictionary<string, string> { ["GrowId"] = "0", ["Level"] = "3", ["MA1Min"] = "9" }));
        // Grow id 2 is the BasicProp1GrowId of the coat, so at refine level 3 only its first
        // attribute gains the 4.
        ItemSetting.Load("levelattribgrow", Table(
            new Dictionary<string, string> { ["GrowId"] = "2", ["Level"] = "3", ["MA1Min"] = "4" }));
    }
}
