using Client.Core.Script.Binding;
using Client.Core.Table;

namespace Client.Player;

/// <summary>
/// What scripts see of the player's part: the local player's identity, the item cell readers of every configuration
/// table, items and their indexes, the item manager, the bag rooms with their constants, the item table records, the
/// attribute names and the bag sort.
/// </summary>
public static class PlayerLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        LuaClassRegistry.Register(PlayerClass());
        LuaClassRegistry.RegisterMembers(TabFileExItemReaders());
        foreach (var luaClass in ItemClasses())
        {
            LuaClassRegistry.Register(luaClass);
        }
    }

    /// <summary>The item classes in registration order, bases before the classes that take over their members.</summary>
    internal static IEnumerable<LuaClass> ItemClasses()
    {
        yield return ItemIndexClass();
        yield return new LuaClass(nameof(CommonMaterialData), typeof(CommonMaterialData))
            .Members(true, nameof(CommonMaterialData.itemIndex), nameof(CommonMaterialData.materialNum))
            .Method(nameof(ToString), (env, lua) => env.Return(lua, env.Object<CommonMaterialData>(lua, 1).ToString()));
        yield return ItemClass();
        yield return ItemManagerClass();
        yield return new LuaClass(nameof(PlayerItem), typeof(PlayerItem))
            .Static(nameof(PlayerItem.GetRoom), (env, lua) => env.Return(lua, PlayerItem.GetRoom(env.Int(lua, 1))))
            .Static(nameof(PlayerItem.GetItemByPos), (env, lua) =>
                env.Return(lua, ItemManager.Instance.GetItemByPos(env.Int(lua, 1), env.Int(lua, 2), env.Int(lua, 3))))
            .Static(nameof(PlayerItem.GetCDTypeTime), (env, lua) => env.Return(lua, (double)PlayerItem.GetCDTypeTime(env.Int(lua, 1))))
            .Static(nameof(PlayerItem.SetCDTypeTime), (env, lua) =>
            {
                PlayerItem.SetCDTypeTime(env.Int(lua, 1), (float)env.Number(lua, 2));
                return 0;
            });
        yield return new LuaClass(nameof(ItemRoom), typeof(ItemRoom))
            .Members(false, nameof(ItemRoom.maxWidth), nameof(ItemRoom.maxHeight), nameof(ItemRoom.width), nameof(ItemRoom.height),
                nameof(ItemRoom.canUseNum), nameof(ItemRoom.UsedCount))
            .Method(nameof(ItemRoom.GetCell), (env, lua) => env.Return(lua, (long)env.Object<ItemRoom>(lua, 1).GetCell(env.Int(lua, 2), env.Int(lua, 3))))
            .Method(nameof(ItemRoom.GetCanUseNum), (env, lua) => env.Return(lua, env.Object<ItemRoom>(lua, 1).GetCanUseNum()))
            .Method(nameof(ItemRoom.CountUsed), (env, lua) => env.Return(lua, env.Object<ItemRoom>(lua, 1).CountUsed()))
            .Method(nameof(ItemRoom.CountFree), (env, lua) => env.Return(lua, env.Object<ItemRoom>(lua, 1).CountFree()));
        yield return Constants(typeof(ItemDefine));
        yield return Enumeration<ITEM_ROOM>();
        var baseRecord = BaseRecordClass();
        yield return baseRecord;
        var other = new LuaClass(nameof(BASICPROP_OTHER), typeof(BASICPROP_OTHER))
            .Members(false, nameof(BASICPROP_OTHER.nStackMax), nameof(BASICPROP_OTHER.nReqLevel)).Inherit(baseRecord);
        yield return other;
        yield return new LuaClass(nameof(BASICPROP_GEM), typeof(BASICPROP_GEM)).Members(false, nameof(BASICPROP_GEM.bOnlyOne)).Inherit(other);
        yield return new LuaClass(nameof(BASICPROP_EQUIPMENT), typeof(BASICPROP_EQUIPMENT))
            .Members(false, nameof(BASICPROP_EQUIPMENT.nRaNum), nameof(BASICPROP_EQUIPMENT.nRANumLimit), nameof(BASICPROP_EQUIPMENT.szSkillDec),
                nameof(BASICPROP_EQUIPMENT.StuffMaterial), nameof(BASICPROP_EQUIPMENT.IsFake))
            .Inherit(baseRecord);
        yield return new LuaClass(nameof(MagicDesc), typeof(MagicDesc))
            .Static(nameof(MagicDesc.GetIdFromString), (env, lua) => env.Return(lua, (int)MagicDesc.GetIdFromString(env.String(lua, 1))))
            .Static(nameof(MagicDesc.GetStringFromId), (env, lua) => env.Return(lua, MagicDesc.GetStringFromId(checked((ushort)env.Int(lua, 1)))));
        yield return new LuaClass(nameof(BagInfo), typeof(BagInfo))
            .StaticProperty(nameof(BagInfo.Instance), (env, lua) => env.Return(lua, BagInfo.Instance))
            .Method(nameof(BagInfo.SortBag), (env, lua) =>
            {
                env.Object<BagInfo>(lua, 1).SortBag();
                return 0;
            });
    }

    // The scripts build the local hero's run record under the player's role name and id; the server sets both.
    private static LuaClass PlayerClass() =>
        new LuaClass(nameof(Player), typeof(Player))
            .StaticProperty(nameof(Player.me), (env, lua) => env.Return(lua, Player.me))
            .Members(false, nameof(Player.RoleId), nameof(Player.RoleName));

    private static LuaClass TabFileExItemReaders() =>
        new LuaClass(nameof(TabFileEx), typeof(TabFileEx))
            .Method(nameof(ItemColumnReaders.GetItemIndex), Cell((table, row, column) => table.GetItemIndex(row, column)))
            .Method(nameof(ItemColumnReaders.GetItemIndexs), Cell((table, row, column) => table.GetItemIndexs(row, column)))
            .Method(nameof(ItemColumnReaders.GetCommonMaterialData), Cell((table, row, column) => table.GetCommonMaterialData(row, column)))
            .Method(nameof(ItemColumnReaders.GetCommonMaterialDatas), Cell((table, row, column) => table.GetCommonMaterialDatas(row, column)));

    private static LuaClass ItemIndexClass() =>
        new LuaClass(nameof(ItemIndex), typeof(ItemIndex))
            .Members(false, nameof(ItemIndex.nGenre), nameof(ItemIndex.nDetailType), nameof(ItemIndex.nParticular), nameof(ItemIndex.nLevel),
                nameof(ItemIndex.IsEmpty))
            .Constant(nameof(ItemIndex.Empty), () => ItemIndex.Empty)
            .Static(nameof(ItemIndex.CreateNew), (env, lua) => env.Return(lua, lua.GetTop() >= 4
                ? ItemIndex.CreateNew(env.Int(lua, 1), env.Int(lua, 2), env.Int(lua, 3), env.Int(lua, 4))
                : ItemIndex.CreateNew(env.OptString(lua, 1))))
            .Static(nameof(ItemIndex.FuzzyMatch), (env, lua) =>
                env.Return(lua, ItemIndex.FuzzyMatch(IndexAt(env, lua, 1), IndexAt(env, lua, 2))))
            .Method(nameof(ToString), (env, lua) => env.Return(lua, IndexAt(env, lua, 1).ToString()));

    private static LuaClass ItemClass() =>
        new LuaClass(nameof(Item), typeof(Item))
            .Members(false, nameof(Item.Id), nameof(Item.Index), nameof(Item.Count), nameof(Item.Enhance), nameof(Item.RefineLevel),
                nameof(Item.IsBind), nameof(Item.SuiteId), nameof(Item.ItemName), nameof(Item.Config), nameof(Item.BagSortIndex),
                nameof(Item.IsEquip), nameof(Item.IsUseRandom))
            .Members(true, nameof(Item.IsTrack), nameof(Item.timeOutType), nameof(Item.timeOut))
            .Static(nameof(Item.CreateItem), (env, lua) => env.Return(lua, Item.CreateItem(IndexAt(env, lua, 1), env.Int(lua, 2))))
            .Method(nameof(Item.IsExpire), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).IsExpire()))
            .Method(nameof(Item.CanOpen), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).CanOpen()))
            .Method(nameof(Item.CanStack), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).CanStack(env.Object<Item>(lua, 2))))
            .Method(nameof(Item.GetExtParam), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetExtParam(env.Int(lua, 2))))
            .Method(nameof(Item.ChatRawDataLength), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).ChatRawDataLength()))
            .Method(nameof(Item.UseItem), (env, lua) =>
            {
                env.Object<Item>(lua, 1).UseItem(env.Int(lua, 2), unchecked((uint)env.Long(lua, 3)), env.Int(lua, 4));
                return 0;
            })
            .Method(nameof(Item.GetSuiteIconName), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetSuiteIconName(env.Int(lua, 2))))
            .Method(nameof(Item.GetSuiteResIndex), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetSuiteResIndex(env.Int(lua, 2))))
            .Method(nameof(Item.GetRealmName), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetRealmName(env.Int(lua, 2))));

    private static LuaClass ItemManagerClass() =>
        new LuaClass(nameof(ItemManager), typeof(ItemManager))
            .StaticProperty(nameof(ItemManager.Instance), (env, lua) => env.Return(lua, ItemManager.Instance))
            .Static(nameof(ItemManager.GetPropQuality), (env, lua) => env.Return(lua, ItemManager.GetPropQuality(env.OptString(lua, 1))))
            .Static(nameof(ItemManager.GetColorStr), (env, lua) => env.Return(lua, lua.GetTop() >= 3
                ? ItemManager.GetColorStr(env.String(lua, 1), env.Int(lua, 2), env.Bool(lua, 3))
                : ItemManager.GetColorStr(env.Int(lua, 1), env.Bool(lua, 2))))
            .Method(nameof(ItemManager.GetItemByID), (env, lua) =>
                env.Return(lua, env.Object<ItemManager>(lua, 1).GetItemByID(unchecked((uint)env.Long(lua, 2)))))
            .Method(nameof(ItemManager.GetItemNumInBag), (env, lua) =>
                env.Return(lua, env.Object<ItemManager>(lua, 1).GetItemNumInBag(IndexAt(env, lua, 2))))
            .Method(nameof(ItemManager.GetItemByIndex), (env, lua) =>
                env.Return(lua, env.Object<ItemManager>(lua, 1).GetItemByIndex(IndexAt(env, lua, 2), env.Int(lua, 3))))
            .Method(nameof(ItemManager.GetItemByPos), (env, lua) =>
                env.Return(lua, env.Object<ItemManager>(lua, 1).GetItemByPos(env.Int(lua, 2), env.Int(lua, 3), env.Int(lua, 4))))
            .Method(nameof(ItemManager.HasEnoughNum), (env, lua) =>
                env.Return(lua, env.Object<ItemManager>(lua, 1).HasEnoughNum(env.Object<CommonMaterialData>(lua, 2))))
            .Method(nameof(ItemManager.CreateCommonMaterialData), (env, lua) => env.Return(lua,
                env.Object<ItemManager>(lua, 1).CreateCommonMaterialData(env.Int(lua, 2), env.Int(lua, 3), env.Int(lua, 4), env.Int(lua, 5), env.Int(lua, 6))));

    private static LuaClass BaseRecordClass() =>
        new LuaClass(nameof(BASICPROP_BASEDATA), typeof(BASICPROP_BASEDATA))
            .Members(false, nameof(BASICPROP_BASEDATA.szName), nameof(BASICPROP_BASEDATA.szKind), nameof(BASICPROP_BASEDATA.szClass),
                nameof(BASICPROP_BASEDATA.itemIndex), nameof(BASICPROP_BASEDATA.nBindType), nameof(BASICPROP_BASEDATA.nPriceType),
                nameof(BASICPROP_BASEDATA.nPrice), nameof(BASICPROP_BASEDATA.szNameColor), nameof(BASICPROP_BASEDATA.szIconImage),
                nameof(BASICPROP_BASEDATA.szIntro), nameof(BASICPROP_BASEDATA.mPropQuality), nameof(BASICPROP_BASEDATA.nRefineLevelLimit),
                nameof(BASICPROP_BASEDATA.nEnhanceLimit), nameof(BASICPROP_BASEDATA.nSuiteId))
            .Method(nameof(BASICPROP_BASEDATA.IsEquipment), (env, lua) => env.Return(lua, env.Object<BASICPROP_BASEDATA>(lua, 1).IsEquipment()));

    private static LuaClass Constants(Type type)
    {
        var c = new LuaClass(type.Name, type);
        foreach (var field in type.GetFields().Where(f => f.IsLiteral))
        {
            var value = Convert.ToInt64(field.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture);
            c.Constant(field.Name, () => value);
        }

        return c;
    }

    private static LuaClass Enumeration<T>()
        where T : struct, Enum
    {
        var c = new LuaClass(typeof(T).Name, typeof(T));
        foreach (var value in Enum.GetValues<T>())
        {
            var number = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            c.Constant(value.ToString(), () => number);
        }

        return c;
    }

    private static ItemIndex IndexAt(LuaEnv env, KeraLua.Lua lua, int index) =>
        env.Object<object>(lua, index) is ItemIndex itemIndex
            ? itemIndex
            : throw new ScriptArgumentException($"bad argument #{index} (ItemIndex expected)");

    private static ScriptCall Cell(Func<TabFileEx, int, string, object?> read) =>
        (env, lua) => env.Return(lua, read(env.Object<TabFileEx>(lua, 1), env.Int(lua, 2), env.String(lua, 3)));
}
