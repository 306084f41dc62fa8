/*
 * Guards what scripts can reach of the item classes, by name and by behaviour. The first test
 * flattens each class description into one sorted line of member names and compares it with a
 * literal table. The second stores a chest in the bag and lets a Lua chunk read it through the
 * bound classes. ItemWorld supplies the item tables and the script environment, and is disposed
 * after each test.
 */
using Client.Player;
using Client.Tests.Core.Script;

namespace Client.Tests.Player;

[Collection(ScriptCollection.Name)]
public sealed class ItemScriptTests : IDisposable
{
    private readonly ItemWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Each_item_class_offers_the_scripts_its_members()
    {
        // Static functions, properties and values, methods and getters are merged into one
        // ordinally sorted list, so a name moved from one kind to another isn't noticed. Setters
        // are left out, and so are the ROOM_ values; the script below reads one of those.
        var members = PlayerLuaClasses.ItemClasses().ToDictionary(
            c => c.Name,
            c => string.Join(",", c.StaticFunctions.Keys.Concat(c.StaticProperties.Keys).Concat(c.StaticValues.Keys.Where(k => !k.StartsWith("ROOM_", StringComparison.Ordinal)))
                .Concat(c.Methods.Keys).Concat(c.Getters.Keys).Order(StringComparer.Ordinal)));

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["ItemIndex"] = "CreateNew,Empty,FuzzyMatch,IsEmpty,ToString,nDetailType,nGenre,nLevel,nParticular",
                ["CommonMaterialData"] = "ToString,itemIndex,materialNum",
                ["Item"] = "BagSortIndex,CanOpen,CanStack,ChatRawDataLength,Config,Count,CreateItem,Enhance,GetExtParam,GetRealmName,GetSuiteIconName,"
                    + "GetSuiteResIndex,Id,Index,IsBind,IsEquip,IsExpire,IsTrack,IsUseRandom,ItemName,RefineLevel,SuiteId,UseItem,timeOut,timeOutType",
                ["ItemManager"] = "CreateCommonMaterialData,GetColorStr,GetItemByID,GetItemByIndex,GetItemByPos,GetItemNumInBag,GetPropQuality,HasEnoughNum,Instance",
                ["PlayerItem"] = "GetCDTypeTime,GetItemByPos,GetRoom,SetCDTypeTime",
                ["ItemRoom"] = "CountFree,CountUsed,GetCanUseNum,GetCell,UsedCount,canUseNum,height,maxHeight,maxWidth,width",
                ["ItemDefine"] = "MainBagRoomHeight,MainBagRoomWidth",
                ["ITEM_ROOM"] = "EquipRoom1,MAINBAG,NONE,NUM,REPOSITORY",
                ["BASICPROP_BASEDATA"] = "IsEquipment,itemIndex,mPropQuality,nBindType,nEnhanceLimit,nPrice,nPriceType,nRefineLevelLimit,nSuiteId,szClass,"
                    + "szIconImage,szIntro,szKind,szName,szNameColor",
                ["BASICPROP_OTHER"] = "IsEquipment,itemIndex,mPropQuality,nBindType,nEnhanceLimit,nPrice,nPriceType,nRefineLevelLimit,nReqLevel,nStackMax,nSuiteId,"
                    + "szClass,szIconImage,szIntro,szKind,szName,szNameColor",
                ["BASICPROP_GEM"] = "IsEquipment,bOnlyOne,itemIndex,mPropQuality,nBindType,nEnhanceLimit,nPrice,nPriceType,nRefineLevelLimit,nReqLevel,nStackMax,"
                    + "nSuiteId,szClass,szIconImage,szIntro,szKind,szName,szNameColor",
                ["BASICPROP_EQUIPMENT"] = "IsEquipment,IsFake,StuffMaterial,itemIndex,mPropQuality,nBindType,nEnhanceLimit,nPrice,nPriceType,nRANumLimit,nRaNum,"
                    + "nRefineLevelLimit,nSuiteId,szClass,szIconImage,szIntro,szKind,szName,szNameColor,szSkillDec",
                ["MagicDesc"] = "GetIdFromString,GetStringFromId",
                ["BagInfo"] = "Instance,SortBag",
            },
            members);
    }

    [Fact]
    public void Scripts_read_items_their_indexes_records_and_the_bag()
    {
        var item = Item.CreateItem(ItemWorld.Chest, 0)!;
        item.Id = 41;
        // Storing makes the item findable by id, and adding it to PlayerItem gives it its cell.
        // The id is set first, because both steps go by it.
        ItemManager.Instance.Store(item);
        PlayerItem.Add(item, new ItemPos(0, 1, 0));

        // CreateNew is called with one text and with four numbers, so both forms must be bound. A
        // -1 in the pattern matches any value, so genre 18 alone is enough for the fuzzy match.
        var answers = _world.World.Scripts.DoString("""
            local index = ItemIndex.CreateNew("18,201,901,1")
            local item = ItemManager.Instance:GetItemByID(41)
            return index.nGenre, tostring(ItemIndex.FuzzyMatch(ItemIndex.CreateNew(18, -1, -1, -1), index)), item.Config.szName,
                item.Config.nStackMax, ItemManager.Instance:GetItemNumInBag(index), PlayerItem.GetRoom(ITEM_ROOM.MAINBAG):GetCell(1, 0),
                ItemDefine.ROOM_MAINBAG_HEIGHT, MagicDesc.GetIdFromString("attack"), item:GetExtParam(0), index:ToString()
            """)!;

        // The answers stand in the script's return order, with Lua integers arriving as long.
        // "true" is text because the script passes it through tostring, and 41 is the item's id
        // read from cell 1,0.
        Assert.Equal(new object?[] { 18L, "true", "chest", 10L, 1L, 41L, 20L, 3L, 42L, "18,201,901,1" }, answers);
    }
}
