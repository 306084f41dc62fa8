/*
 * Turns the raw bytes of each item table into records and hands them to ItemSetting.Load, which
 * picks the loader and says where the results go. Each Load method opens the bytes as a table and
 * walks its rows, passing a record to a callback or writing it into the caller's dictionary as
 * soon as its row is read. LoadRecords takes the row reader as a parameter; Other, ScriptItem, Gem
 * and Equipment are those readers, and they build on shared helpers that fill one record in
 * layers, base columns first. Nothing is kept here between calls, and an exception from a row
 * leaves the rows already delivered in place.
 */
using System.Globalization;
using Client.Core.Table;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>
/// The row readers of the item tables. Every table's data starts at row 3; integer cells read 0 when empty unless a
/// default is given.
/// </summary>
internal static class ItemTableLoaders
{
    private const int FirstRow = 3;
    /// <summary>
    /// Basic and colour attributes share the "BasicProp" column family: numbers 1 to 7 are basic, 8
    /// to 12 colour. The two ranges must not overlap, or one column group would be read into both
    /// arrays.
    /// </summary>
    private const int MaxBasicAttributes = 7;
    private const int FirstColorAttribute = 8;
    private const int LastColorAttribute = 12;
    private const int MaxRequirements = 6;
    private const int MaxGemAttributes = 2;

    public delegate T RowReader<out T>(TabFileEx table, int row);

    public static void LoadRecords<T>(string tableName, byte[] bytes, RowReader<T> read, Action<T> receive)
        where T : BASICPROP_BASEDATA
    {
        var table = new TabFileEx(bytes, tableName);
        // The bound is inclusive: with Rows at 5 this reads rows 3, 4 and 5, and with fewer than 3
        // rows it reads nothing.
        for (var row = FirstRow; row <= table.Rows; row++)
        {
            receive(read(table, row));
        }
    }

    /// <summary>
    /// Makes a new record for each row, because the receivers store the reference they are given.
    /// </summary>
    public static BASICPROP_OTHER Other(TabFileEx table, int row) => ReadOther(table, row, new BASICPROP_OTHER());

    public static BASICPROP_OTHER ScriptItem(TabFileEx table, int row) => ReadScriptItem(table, row, new BASICPROP_OTHER());

    public static BASICPROP_GEM Gem(TabFileEx table, int row)
    {
        var gem = ReadScriptItem(table, row, new BASICPROP_GEM());
        gem.aryBasic = ReadAttributes(table, row, 1, MaxGemAttributes, named: true);
        gem.bOnlyOne = table.GetInt32(row, "IsOccupy", 0) != 0;
        var slots = table.GetString(row, "EquipDetailTypes");
        // "1|3" gives equip_Weapons and equip_Ring. A part that is not an integer becomes 0, which
        // no slot kind has. The empty cell is handled apart because splitting it would give one
        // empty part, and so one slot of 0.
        gem.arySlotEquipPos = slots.Length == 0
            ? []
            : [.. slots.Split('|').Select(part => (ITEM_EQUIP_DETAILTYPE)(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0))];
        return gem;
    }

    public static BASICPROP_EQUIPMENT Equipment(TabFileEx table, int row)
    {
        var equipment = ReadBase(table, row, new BASICPROP_EQUIPMENT());
        // Only the low 8 bits are kept, so 257 reads as 1 (Glove). An empty cell reads as 0, which
        // is Sword.
        equipment.WeaponType = unchecked((WeaponParticularType)(byte)table.GetInt32(row, "Category"));
        equipment.nRaNum = table.GetInt32(row, "MinRANum");
        equipment.nRANumLimit = table.GetInt32(row, "RANumLimit", 0);
        equipment.nRALevelID = table.GetInt32(row, "RALevelID");
        equipment.nRATypeID = table.GetInt32(row, "RATypeID");
        equipment.nRATypeID2 = table.GetInt32(row, "RATypeID2");
        equipment.openSlot = new BPT_RANGE(table.GetInt32(row, "MinSocketOpenNum", 0), table.GetInt32(row, "MaxSocketOpenNum", 0));
        equipment.slotNum = new BPT_RANGE(table.GetInt32(row, "MinSocketNumLimit", 0), table.GetInt32(row, "MaxSocketNumLimit", 0));
        equipment.szSkillDec = table.GetString(row, "SkillDec");
        equipment.aryBasic = ReadAttributes(table, row, 1, MaxBasicAttributes, named: true);
        // Colour entries keep their ranges and grow id, but their attribute id stays 0 because the
        // type text is not looked up.
        equipment.aryColor = ReadAttributes(table, row, FirstColorAttribute, LastColorAttribute, named: false);
        // The record itself is passed along because reading the requirements can also set its
        // IsFake flag.
        equipment.aryReq = ReadRequirements(table, row, equipment);
        for (var k = 1; k <= 2; k++)
        {
            // Column pair k lands in array row k - 1: the currency type at 0, the amount at 1. The
            // default of -1 keeps an empty type cell apart from a currency type of 0.
            equipment.aryEquipRecoverCurrency[k - 1, 0] = table.GetInt32(row, Col("Stuff{0}CurrencyType", k), -1);
            equipment.aryEquipRecoverCurrency[k - 1, 1] = table.GetInt32(row, Col("Stuff{0}Currency", k));
        }

        // StuffMaterial stays null unless the detail number is positive, so readers of the record
        // must expect null.
        if (table.GetInt32(row, "Stuff1Detail") > 0)
        {
            equipment.StuffMaterial = new CommonMaterialData(
                table.GetInt32(row, "Stuff1Genre"), table.GetInt32(row, "Stuff1Detail"), table.GetInt32(row, "Stuff1Particular"),
                table.GetInt32(row, "Stuff1Level"), table.GetInt32(row, "Stuff1Count"));
        }

        var abilities = table.GetString(row, "Abilities");
        // Trailing semicolons are trimmed first, so "a;b;" gives two abilities and not a third,
        // empty one. An empty cell gives null, not an empty array.
        equipment.Abilities = abilities.Length == 0 ? null : abilities.TrimEnd(';').Split(';');
        return equipment;
    }

    /// <summary>Rows with a grow id of 0 or less are left out; a later row of the same key overwrites.</summary>
    public static void LoadGrowth(string tableName, byte[] bytes, Dictionary<int, BPT_RANGE> store)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = FirstRow; row <= table.Rows; row++)
        {
            var growId = table.GetInt32(row, "GrowId", -1);
            if (growId <= 0)
            {
                continue;
            }

            // The key packs grow id and level into one int: grow id 1 at level 5 is 65536 + 5 =
            // 65541. ItemSetting's growth lookups build the same key, so both sides must change
            // together, and a level must stay within 0 to 65535 or it would run into another grow
            // id.
            store[(growId << 16) + table.GetInt32(row, "Level", 0)] =
                new BPT_RANGE(table.GetInt32(row, "MA1Min", 0), table.GetInt32(row, "MA1Max", 0));
        }
    }

    public static void LoadRefineCosts(string tableName, byte[] bytes, Action<EquipUpLevelInfo> receive)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = FirstRow; row <= table.Rows; row++)
        {
            // An empty cell reads as -1, so blank rows are skipped together with types of 0 or
            // less.
            var detailType = table.GetInt32(row, "DetailType", -1);
            if (detailType <= 0)
            {
                continue;
            }

            var itemCost = table.GetString(row, "ItemCost");
            receive(new EquipUpLevelInfo
            {
                mType = detailType,
                Level = table.GetInt32(row, "Level"),
                CostItem = itemCost.Length == 0 ? null : ItemColumnReaders.String2CommonMaterialData(itemCost),
                Cost = ReadCurrency(table.GetString(row, "Cost")),
            });
        }
    }

    /// <summary>A repeated gem id ends the table with an error; the rows before it stay.</summary>
    public static void LoadGemIds(string tableName, byte[] bytes, Action<GemIdData> receive)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = FirstRow; row <= table.Rows; row++)
        {
            // Semicolons are removed, not split at; only commas separate skills, so "12;,15;"
            // gives "12" and "15".
            var needSkill = table.GetString(row, "NeedSkill");
            // The check for a repeated id lies in the receiver: ItemSetting.AddGemId throws when
            // the same load has already given the id, and that exception leaves this loop.
            receive(new GemIdData
            {
                nGemID = table.GetInt32(row, "GemID"),
                szName = table.GetString(row, "Name"),
                ShowDesc = table.GetString(row, "ShowDesc"),
                mGemIndex = table.GetItemIndex(row, "GemItem"),
                nRandGroup = table.GetInt32(row, "RandGroup"),
                nLevel = table.GetInt32(row, "Level"),
                nMagicGroup = table.GetInt32(row, "MagicGroup"),
                nWeight = table.GetInt32(row, "Weight"),
                nNeedPlayerLevel = table.GetInt32(row, "NeedPlayerLevel"),
                nRandValue = table.GetInt32(row, "RandValue"),
                nIsShow = table.GetInt32(row, "IsShow"),
                ChangeCost = [.. table.GetCommonMaterialDatas(row, "ChangeCost")],
                NeedSkillList = needSkill.Length == 0 ? [] : [.. needSkill.Replace(";", string.Empty, StringComparison.Ordinal).Split(',')],
            });
        }
    }

    /// <summary>A repeated source index is an error that ends the table.</summary>
    public static void LoadCompose(string tableName, byte[] bytes, Dictionary<ItemIndex, EquipComposeData> store)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = FirstRow; row <= table.Rows; row++)
        {
            var data = new EquipComposeData
            {
                FromEquipIndex = table.GetItemIndex(row, "FromEquipID"),
                TargetEquipIndex = table.GetItemIndex(row, "TargetEquipID"),
                NeedNum = table.GetInt32(row, "NeedNum"),
                MaterialIndexs = table.GetItemIndexs(row, "MaterialIndexs"),
                MaterialDesc = table.GetString(row, "MaterialDesc"),
            };
            // TryAdd does not overwrite, so the entry already stored survives when this throws,
            // and the rows after it are not read.
            if (!store.TryAdd(data.FromEquipIndex, data))
            {
                throw new InvalidDataException($"equipment {data.FromEquipIndex} is in \"{tableName}\" twice");
            }
        }
    }

    /// <summary>Two parts (split at ',' and ';', empty ones dropped) that are integers; fewer parts give none.</summary>
    internal static CurrencyData? ReadCurrency(string cell)
    {
        // "3;100" gives type 3 and amount 100; parts after the second are ignored.
        var parts = cell.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            return null;
        }

        if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            return new CurrencyData { currencyType = type, materialNum = amount };
        }

        // Reached only when two parts exist and one of them is not an integer. The cell then
        // counts as no cost and the row still loads.
        Log.Error("解析整数失败");
        return null;
    }

    /// <summary>
    /// Fills the record it is given and returns that same object as T, so callers keep the derived
    /// type without a cast.
    /// </summary>
    private static T ReadBase<T>(TabFileEx table, int row, T record)
        where T : BASICPROP_BASEDATA
    {
        record.szName = table.GetString(row, "Name");
        record.szKind = table.GetString(row, "Kind");
        record.szClass = table.GetString(row, "ClassName");
        // These four columns form the key under which ItemSetting stores and finds the record.
        record.itemIndex = new ItemIndex(
            table.GetInt32(row, "Genre"), table.GetInt32(row, "DetailType"), table.GetInt32(row, "ParticularType"), table.GetInt32(row, "Level"));
        record.nBindType = table.GetInt32(row, "BindType");
        record.nPriceType = table.GetInt32(row, "PriceType");
        record.nPrice = table.GetInt32(row, "Price");
        record.szNameColor = table.GetString(row, "NameColor");
        record.szIconImage = table.GetString(row, "Icon");
        record.szIntro = table.GetString(row, "Intro");
        // The quality comes from the name colour, so szNameColor must be set before this line.
        record.mPropQuality = ItemManager.GetPropQuality(record.szNameColor);
        record.nRefineLevelLimit = table.GetInt32(row, "RefineLevelLimit");
        record.nEnhanceLimit = table.GetInt32(row, "EnhanceLimit");
        record.nSuiteId = table.GetInt32(row, "SuiteId");
        return record;
    }

    private static T ReadOther<T>(TabFileEx table, int row, T record)
        where T : BASICPROP_OTHER
    {
        ReadBase(table, row, record);
        record.nStackMax = table.GetInt32(row, "Stack");
        record.nReqLevel = table.GetInt32(row, "ReqLevel");
        return record;
    }

    private static T ReadScriptItem<T>(TabFileEx table, int row, T record)
        where T : BASICPROP_OTHER
    {
        ReadOther(table, row, record);
        for (var i = 1; i <= BASICPROP_BASEDATA.ExtParamCount; i++)
        {
            // Columns count from 1 and the array from 0: ExtParam1 goes to index 0 and ExtParam20
            // to index 19.
            record.aryExtParam[i - 1] = table.GetInt32(row, Col("ExtParam{0}", i));
        }

        return record;
    }

    /// <summary>Entries from the first number on, ending at the first empty type cell.</summary>
    private static BPT_EQUIP_BASEATTR[] ReadAttributes(TabFileEx table, int row, int first, int last, bool named)
    {
        var entries = new List<BPT_EQUIP_BASEATTR>();
        for (var n = first; n <= last; n++)
        {
            var type = table.GetString(row, Col("BasicProp{0}Type", n));
            if (type.Length == 0)
            {
                // A gap hides what follows it: with types 1 and 3 filled and 2 empty, only entry 1
                // is returned.
                break;
            }

            // Each entry needs its own array, since the struct holds only a reference and a shared
            // one would show the last entry's ranges everywhere.
            var ranges = new BPT_RANGE[3];
            for (var k = 1; k <= 3; k++)
            {
                ranges[k - 1] = new BPT_RANGE(table.GetInt32(row, Col("BasicProp{0}PA{1}Min", n, k)), table.GetInt32(row, Col("BasicProp{0}PA{1}Max", n, k)));
            }

            // Without named, the type text only decides that the entry exists.
            entries.Add(new BPT_EQUIP_BASEATTR
            {
                nAttrib = named ? MagicDesc.GetIdFromString(type) : (ushort)0,
                aryRange = ranges,
                growID = table.GetInt32(row, Col("BasicProp{0}GrowId", n), 0),
            });
        }

        return [.. entries];
    }

    private static BPT_EQUIP_REQATTR[] ReadRequirements(TabFileEx table, int row, BASICPROP_EQUIPMENT equipment)
    {
        var entries = new List<BPT_EQUIP_REQATTR>();
        for (var n = 1; n <= MaxRequirements; n++)
        {
            // The default of -1 marks an empty cell, which ends the list; a written 0 is
            // emEQUIP_REQ_NONE and is kept as an entry.
            var type = table.GetInt32(row, Col("ReqProp{0}Type", n), -1);
            if (type == -1)
            {
                break;
            }

            // The fake marker sets the flag and also stays in the list as a requirement.
            if (type == (int)KE_ITEM_REQUIREMENT.emEQUIP_REQ_FAKE)
            {
                equipment.IsFake = true;
            }

            entries.Add(new BPT_EQUIP_REQATTR((KE_ITEM_REQUIREMENT)type, table.GetInt32(row, Col("ReqProp{0}Value", n))));
        }

        return [.. entries];
    }

    /// <summary>
    /// Builds a numbered column name: "ReqProp{0}Type" with 2 gives "ReqProp2Type".
    /// </summary>
    private static string Col(string pattern, int number) => string.Format(CultureInfo.InvariantCulture, pattern, number);

    /// <summary>
    /// The second number picks the value range: "BasicProp{0}PA{1}Min" with 8 and 3 gives
    /// "BasicProp8PA3Min".
    /// </summary>
    private static string Col(string pattern, int number, int range) => string.Format(CultureInfo.InvariantCulture, pattern, number, range);
}
