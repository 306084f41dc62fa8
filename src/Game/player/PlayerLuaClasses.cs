/*
 * Builds the LuaClass descriptions through which scripts reach the player, item, mail and wardrobe
 * code, and hands them to LuaClassRegistry. Register is the entry point: it registers the single
 * classes, then walks ItemClasses, then adds the icon classes. The lambdas in the descriptions run
 * later, on each script call; they read arguments by stack position, call the C# member and return
 * the count of results, through env.Return or as 0 through Done. The helpers at the end convert
 * what plain reads do not cover: byte strings, group lists, item indexes, sequences and table
 * cells. A new binding has to keep its stack positions in step with the C# parameters.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Core.Table;
using KeraLua;

namespace Client.Player;

/// <summary>
/// What scripts see of the player's part: the local player's record, attributes and task values, the task-value
/// listeners, the wardrobe configuration, the mail box, the item cell readers of every configuration table, items and
/// their indexes, the item manager, the bag rooms with their constants, the item table records, the attribute names
/// and the bag sort.
/// </summary>
public static partial class PlayerLuaClasses
{
    /// <summary>Start-up calls this once, before the script host starts.</summary>
    public static void Register()
    {
        // These classes inherit from no other description, so their order among themselves carries
        // no rule, unlike that of the item classes below.
        LuaClassRegistry.Register(
            PlayerClass(), PlayerAttributeClass(), PlayerTaskValueClass(), TaskValueMessengerClass(), WardrobeMgrClass(),
            KWardrobeDataClass(), Enumeration<KE_WardrobeType>(), MailManagerClass());
        // This description holds item cell readers for TabFileEx and not a whole class, so it goes
        // in through RegisterMembers, where the full classes use Register.
        LuaClassRegistry.RegisterMembers(TabFileExItemReaders());
        // Hands over the method itself, to be called when a script state ends. Listeners that the
        // state added through LuaAddListener would otherwise remain after the state that has to
        // answer them is gone.
        LuaScriptMgr.OnStateEnd(TaskValueMessenger.ForgetListenersOf);
        // ItemClasses is an iterator, so each class is built only when the loop asks for it and is
        // registered before the next one is built. A base record is therefore in the registry by
        // the time a class that inherits from it is created.
        foreach (var luaClass in ItemClasses())
        {
            LuaClassRegistry.Register(luaClass);
        }

        // The icon classes follow the loop because their functions take Item, ItemIndex,
        // CommonMaterialData and BASICPROP_BASEDATA objects, whose classes are registered by then.
        LuaClassRegistry.Register(PropItemClass(), PropItemMgrClass(), Enumeration<ePropShowItem>(), Enumeration<PropQuality>());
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
        // GetRoom uses the integer overload, which gives null for a number outside 0 to 2, the
        // three rooms PlayerItem creates. GetItemByPos takes room, x and y as three numbers and
        // asks the item manager directly, so scripts need not build an ItemPos. GetCDTypeTime
        // widens a float to a double: a cooldown set to 0.1 and read back at once gives about
        // 0.1000000015, so scripts should not compare it for equality.
        yield return new LuaClass(nameof(PlayerItem), typeof(PlayerItem))
            .Static(nameof(PlayerItem.GetRoom), (env, lua) => env.Return(lua, PlayerItem.GetRoom(env.Int(lua, 1))))
            .Static(nameof(PlayerItem.GetItemByPos), (env, lua) =>
                env.Return(lua, ItemManager.Instance.GetItemByPos(env.Int(lua, 1), env.Int(lua, 2), env.Int(lua, 3))))
            .Static(nameof(PlayerItem.GetCDTypeTime), (env, lua) => env.Return(lua, (double)PlayerItem.GetCDTypeTime(env.Int(lua, 1))))
            .Static(nameof(PlayerItem.SetCDTypeTime), (env, lua) =>
            {
                // The Lua number is narrowed to float. Zero or a negative number is a valid call
                // and ends the cooldown of that type, without the message that TickCooldowns sends
                // when one runs out.
                PlayerItem.SetCDTypeTime(env.Int(lua, 1), (float)env.Number(lua, 2));
                return 0;
            });
        // The methods offered here read the room; those that drop, pick or set a cell are left
        // out, because a cell changed alone would no longer agree with the positions PlayerItem
        // keeps. GetCell gives the item id, or 0 for an empty cell, widened to long so that ids
        // above 2147483647 stay positive in Lua.
        yield return new LuaClass(nameof(ItemRoom), typeof(ItemRoom))
            .Members(false, nameof(ItemRoom.maxWidth), nameof(ItemRoom.maxHeight), nameof(ItemRoom.width), nameof(ItemRoom.height),
                nameof(ItemRoom.canUseNum), nameof(ItemRoom.UsedCount))
            .Method(nameof(ItemRoom.GetCell), (env, lua) => env.Return(lua, (long)env.Object<ItemRoom>(lua, 1).GetCell(env.Int(lua, 2), env.Int(lua, 3))))
            .Method(nameof(ItemRoom.GetCanUseNum), (env, lua) => env.Return(lua, env.Object<ItemRoom>(lua, 1).GetCanUseNum()))
            .Method(nameof(ItemRoom.CountUsed), (env, lua) => env.Return(lua, env.Object<ItemRoom>(lua, 1).CountUsed()))
            .Method(nameof(ItemRoom.CountFree), (env, lua) => env.Return(lua, env.Object<ItemRoom>(lua, 1).CountFree()));
        yield return Constants(typeof(ItemDefine));
        yield return Enumeration<ITEM_ROOM>();
        // Kept in a local because the same description is registered here and then passed to
        // Inherit twice below; another call to BaseRecordClass would create a separate
        // description.
        var baseRecord = BaseRecordClass();
        yield return baseRecord;
        // Inherits the base record's members and is itself the base of BASICPROP_GEM, so it too is
        // kept in a local and has to be yielded before the gem class.
        var other = new LuaClass(nameof(BASICPROP_OTHER), typeof(BASICPROP_OTHER))
            .Members(false, nameof(BASICPROP_OTHER.nStackMax), nameof(BASICPROP_OTHER.nReqLevel)).Inherit(baseRecord);
        yield return other;
        // The chain has two steps: a gem record offers bOnlyOne, then nStackMax and nReqLevel from
        // BASICPROP_OTHER, then szName and the rest from the base record.
        yield return new LuaClass(nameof(BASICPROP_GEM), typeof(BASICPROP_GEM)).Members(false, nameof(BASICPROP_GEM.bOnlyOne)).Inherit(other);
        // Inherits straight from the base record and not from BASICPROP_OTHER, so nStackMax and
        // nReqLevel are not among the members bound for equipment.
        yield return new LuaClass(nameof(BASICPROP_EQUIPMENT), typeof(BASICPROP_EQUIPMENT))
            .Members(false, nameof(BASICPROP_EQUIPMENT.nRaNum), nameof(BASICPROP_EQUIPMENT.nRANumLimit), nameof(BASICPROP_EQUIPMENT.szSkillDec),
                nameof(BASICPROP_EQUIPMENT.StuffMaterial), nameof(BASICPROP_EQUIPMENT.IsFake))
            .Inherit(baseRecord);
        // The checked cast refuses an id outside 0 to 65535 with an OverflowException. Cutting it
        // instead would give the text of another id: 70000 would turn into 4464.
        yield return new LuaClass(nameof(MagicDesc), typeof(MagicDesc))
            .Static(nameof(MagicDesc.GetIdFromString), (env, lua) => env.Return(lua, (int)MagicDesc.GetIdFromString(env.String(lua, 1))))
            .Static(nameof(MagicDesc.GetStringFromId), (env, lua) => env.Return(lua, MagicDesc.GetStringFromId(checked((ushort)env.Int(lua, 1)))));
        // Scripts fetch the shared object through Instance and call the sort on it, as in
        // BagInfo.Instance:SortBag(), which puts the object at stack index 1.
        yield return new LuaClass(nameof(BagInfo), typeof(BagInfo))
            .StaticProperty(nameof(BagInfo.Instance), (env, lua) => env.Return(lua, BagInfo.Instance))
            .Method(nameof(BagInfo.SortBag), (env, lua) =>
            {
                env.Object<BagInfo>(lua, 1).SortBag();
                return 0;
            });
    }

    // The record's members under the names the scripts use; the bag counts and aptitudes keep those names too.
    private static LuaClass PlayerClass() =>
        new LuaClass(nameof(Player), typeof(Player))
            .StaticProperty(nameof(Player.me), (env, lua) => env.Return(lua, Player.me))
            .Members(true, nameof(Player.RoleId), nameof(Player.RoleName), nameof(Player.ServerId), nameof(Player.Camp), nameof(Player.Guid),
                nameof(Player.Level), nameof(Player.Sex), nameof(Player.WardrobeId), nameof(Player.Exp), nameof(Player.BattlePoint),
                nameof(Player.Wardrobe))
            .Members(false, nameof(Player.PlayerAttribute), nameof(Player.mTaskValue))
            .Getter("CPlayerAptitude", (env, lua, i) => env.Object<Player>(lua, i).Aptitude)
            .Getter("mBagExtendCount", (env, lua, i) => env.Object<Player>(lua, i).BagExtendCount)
            .Getter("mBagItemExtendCount", (env, lua, i) => env.Object<Player>(lua, i).ItemBagExtendCount)
            .Getter("mBagVipExtendCount", (env, lua, i) => env.Object<Player>(lua, i).VipBagExtendCount)
            .Method(nameof(Player.GetBattlePoint), (env, lua) => env.Return(lua, env.Object<Player>(lua, 1).GetBattlePoint()))
            .Method(nameof(Player.GetmBagExtendCount), (env, lua) => env.Return(lua, env.Object<Player>(lua, 1).GetmBagExtendCount()))
            .Method(nameof(Player.Rename), (env, lua) => Done(() => env.Object<Player>(lua, 1).Rename(env.String(lua, 2))))
            .Method(nameof(Player.SetPlayerId), (env, lua) => Done(() => env.Object<Player>(lua, 1).SetPlayerId(unchecked((uint)env.Long(lua, 2)))))
            .Method(nameof(Player.Reset), (env, lua) => Done(() => env.Object<Player>(lua, 1).Reset()))
            .Method(nameof(Player.SetBagExtendCount), (env, lua) =>
                Done(() => env.Object<Player>(lua, 1).SetBagExtendCount(env.Int(lua, 2), env.Int(lua, 3))));

    /// <summary>
    /// The id is cut twice, to 32 bits here and to 16 bits in the getter, so 65541 reads attribute
    /// 5. An id without a value gives 0, which a script cannot tell from a stored 0. Reset empties
    /// the whole map, and reads then give 0 until InitMagicAttributes fills it again.
    /// </summary>
    private static LuaClass PlayerAttributeClass() =>
        new LuaClass(nameof(PlayerAttribute), typeof(PlayerAttribute))
            .Method(nameof(PlayerAttribute.GetPlayerMagicAttributeValueById), (env, lua) =>
                env.Return(lua, env.Object<PlayerAttribute>(lua, 1).GetPlayerMagicAttributeValueById(unchecked((uint)env.Long(lua, 2)))))
            .Method(nameof(PlayerAttribute.Reset), (env, lua) => Done(() => env.Object<PlayerAttribute>(lua, 1).Reset()));

    // A getter with one number after the object takes the whole key, with two a group and an id.
    private static LuaClass PlayerTaskValueClass() =>
        new LuaClass(nameof(PlayerTaskValue), typeof(PlayerTaskValue))
            .Static(nameof(PlayerTaskValue.MakeKey), (env, lua) => env.Return(lua, PlayerTaskValue.MakeKey(env.Int(lua, 1), env.Int(lua, 2))))
            .Method(nameof(PlayerTaskValue.GetTaskValue), (env, lua) =>
                env.Return(lua, lua.GetTop() >= 3
                    ? Values(env, lua).GetTaskValue(env.Int(lua, 2), env.Int(lua, 3))
                    : Values(env, lua).GetTaskValue(unchecked((uint)env.Long(lua, 2)))))
            .Method(nameof(PlayerTaskValue.GetTaskBuf), (env, lua) =>
                env.Return(lua, lua.GetTop() >= 3
                    ? Values(env, lua).GetTaskBuf(env.Int(lua, 2), env.Int(lua, 3))
                    : Values(env, lua).GetTaskBuf(unchecked((uint)env.Long(lua, 2)))))
            .Method(nameof(PlayerTaskValue.GetTaskString), (env, lua) => env.Return(lua, Values(env, lua).GetTaskString(env.Int(lua, 2), env.Int(lua, 3))))
            .Method(nameof(PlayerTaskValue.SetTaskValue), (env, lua) =>
                env.Return(lua, Values(env, lua).SetTaskValue(env.Int(lua, 2), env.Int(lua, 3), env.Long(lua, 4), env.Bool(lua, 5))))
            .Method(nameof(PlayerTaskValue.SetTaskBuf), (env, lua) =>
                env.Return(lua, Values(env, lua).SetTaskBuf(env.Int(lua, 2), env.Int(lua, 3), Bytes(env, lua, 4), env.Bool(lua, 5))))
            .Method(nameof(PlayerTaskValue.SetTaskString), (env, lua) =>
                env.Return(lua, Values(env, lua).SetTaskString(env.Int(lua, 2), env.Int(lua, 3), env.String(lua, 4), env.Bool(lua, 5))));

    /// <summary>
    /// A listener is named by a string and not by a function, and both calls read their groups
    /// through Groups, so a script can pass the same number or table to remove a listener as it did
    /// to add it.
    /// </summary>
    private static LuaClass TaskValueMessengerClass() =>
        new LuaClass(nameof(TaskValueMessenger), typeof(TaskValueMessenger))
            .Static(nameof(TaskValueMessenger.LuaAddListener), (env, lua) =>
                Done(() => TaskValueMessenger.LuaAddListener(env.String(lua, 1), Groups(env, lua, 2))))
            .Static(nameof(TaskValueMessenger.LuaRemoveListener), (env, lua) =>
                Done(() => TaskValueMessenger.LuaRemoveListener(env.String(lua, 1), Groups(env, lua, 2))));

    /// <summary>
    /// GetWardrobeList keeps two cases apart: a null list is returned as null, while an existing
    /// list, even an empty one, becomes a new table from Sequence. Scripts therefore have to test
    /// the result before they walk it. The two load functions need a byte string as their second
    /// argument, and Bytes throws when there is none.
    /// </summary>
    private static LuaClass WardrobeMgrClass() =>
        new LuaClass(nameof(WardrobeMgr), typeof(WardrobeMgr))
            .Constant(nameof(WardrobeMgr.ClothesPrefix), static () => WardrobeMgr.ClothesPrefix)
            .Constant(nameof(WardrobeMgr.MaleStr), static () => WardrobeMgr.MaleStr)
            .Constant(nameof(WardrobeMgr.FemaleStr), static () => WardrobeMgr.FemaleStr)
            .Static(nameof(WardrobeMgr.GetData), (env, lua) => env.Return(lua, WardrobeMgr.GetData(env.Int(lua, 1), unchecked((uint)env.Long(lua, 2)))))
            .Static(nameof(WardrobeMgr.GetClothesResName), (env, lua) => env.Return(lua, WardrobeMgr.GetClothesResName(env.Int(lua, 1), env.Int(lua, 2))))
            .Static(nameof(WardrobeMgr.GetClothesAbName), (env, lua) => env.Return(lua, WardrobeMgr.GetClothesAbName(env.String(lua, 1), env.Int(lua, 2))))
            .Static(nameof(WardrobeMgr.GetMagicData), (env, lua) => env.Return(lua, WardrobeMgr.GetMagicData(env.Int(lua, 1), unchecked((uint)env.Long(lua, 2)))))
            .Static(nameof(WardrobeMgr.IsMaxlevel), (env, lua) => env.Return(lua, WardrobeMgr.IsMaxlevel(env.Int(lua, 1), env.Int(lua, 2))))
            .Static(nameof(WardrobeMgr.GetWardrobeList), (env, lua) =>
                env.Return(lua, WardrobeMgr.GetWardrobeList(env.Int(lua, 1)) is { } list ? Sequence(env, list) : null))
            .Static(nameof(WardrobeMgr.LoadWbData), (env, lua) => Done(() => WardrobeMgr.LoadWbData(env.String(lua, 1), Bytes(env, lua, 2))))
            .Static(nameof(WardrobeMgr.loadWbMagic), (env, lua) => Done(() => WardrobeMgr.loadWbMagic(env.String(lua, 1), Bytes(env, lua, 2))));

    /// <summary>
    /// GetDes is bound among the members, so despite its name a script reads it like a field,
    /// without a call; GetExParam is a method and takes a number.
    /// </summary>
    private static LuaClass KWardrobeDataClass() =>
        new LuaClass(nameof(KWardrobeData), typeof(KWardrobeData))
            .Members(false, nameof(KWardrobeData.Id), nameof(KWardrobeData.Name), nameof(KWardrobeData.Icon), nameof(KWardrobeData.Desc),
                nameof(KWardrobeData.ResMale), nameof(KWardrobeData.ResFemale), nameof(KWardrobeData.sTimeOut), nameof(KWardrobeData.MagicType),
                nameof(KWardrobeData.ReqActiveItem), nameof(KWardrobeData.TimeExpendStuffItem), nameof(KWardrobeData.Qlt),
                nameof(KWardrobeData.ActiveDesc), nameof(KWardrobeData.CanBeUpStar), nameof(KWardrobeData.ShowLevel),
                nameof(KWardrobeData.ActionType), nameof(KWardrobeData.RelationItem), nameof(KWardrobeData.Group),
                nameof(KWardrobeData.ShowGroup), nameof(KWardrobeData.GetDes), nameof(KWardrobeData.RelationWbSkill),
                nameof(KWardrobeData.RelationWbSkillType), nameof(KWardrobeData.ExParam))
            .Method(nameof(KWardrobeData.GetExParam), (env, lua) => env.Return(lua, env.Object<KWardrobeData>(lua, 1).GetExParam(env.Int(lua, 2))));

    // The mail windows call the requests and queries; the lists reach them as tables from 1.
    private static LuaClass MailManagerClass() =>
        new LuaClass(nameof(MailManager), typeof(MailManager))
            .StaticProperty(nameof(MailManager.Instance), (env, lua) => env.Return(lua, MailManager.Instance))
            .Method(nameof(MailManager.RequestMailList), (env, lua) => Done(() => Mail(env, lua).RequestMailList(env.Int(lua, 2))))
            .Method(nameof(MailManager.RequestMail), (env, lua) => Done(() => Mail(env, lua).RequestMail(env.Int(lua, 2))))
            .Method(nameof(MailManager.RequestDeleteMail), (env, lua) => Done(() => Mail(env, lua).RequestDeleteMail(env.Int(lua, 2))))
            .Method(nameof(MailManager.RequestPullDownMail), (env, lua) => Done(() => Mail(env, lua).RequestPullDownMail(env.Int(lua, 2))))
            .Method(nameof(MailManager.RequestAllAttach), (env, lua) => Done(() => Mail(env, lua).RequestAllAttach()))
            .Method(nameof(MailManager.GetMailList), (env, lua) => env.Return(lua, Sequence(env, Mail(env, lua).GetMailList())))
            .Method(nameof(MailManager.GetMailSimple), (env, lua) => env.Return(lua, Mail(env, lua).GetMailSimple(env.Int(lua, 2))))
            .Method(nameof(MailManager.GetMailDetail), (env, lua) => env.Return(lua, Mail(env, lua).GetMailDetail(env.Int(lua, 2))))
            .Method(nameof(MailManager.HaveNoReadMail), (env, lua) => env.Return(lua, Mail(env, lua).HaveNoReadMail()))
            .Method(nameof(MailManager.HaveMailAttachmentLeft), (env, lua) => env.Return(lua, Mail(env, lua).HaveMailAttachmentLeft()))
            .Method(nameof(MailManager.DelMail), (env, lua) => Done(() => Mail(env, lua).DelMail(env.Int(lua, 2))));

    /// <summary>
    /// Each lambda only picks the reader to use; Cell supplies the stack reading and the return, so
    /// a further reader with a row and a column needs just one line here.
    /// </summary>
    private static LuaClass TabFileExItemReaders() =>
        new LuaClass(nameof(TabFileEx), typeof(TabFileEx))
            .Method(nameof(ItemColumnReaders.GetItemIndex), Cell((table, row, column) => table.GetItemIndex(row, column)))
            .Method(nameof(ItemColumnReaders.GetItemIndexs), Cell((table, row, column) => table.GetItemIndexs(row, column)))
            .Method(nameof(ItemColumnReaders.GetCommonMaterialData), Cell((table, row, column) => table.GetCommonMaterialData(row, column)))
            .Method(nameof(ItemColumnReaders.GetCommonMaterialDatas), Cell((table, row, column) => table.GetCommonMaterialDatas(row, column)));

    /// <summary>
    /// CreateNew is chosen by argument count. Four or more arguments are read as four integers;
    /// with fewer, only the first is read, as an optional string, so a call with three numbers does
    /// not build an index from them. FuzzyMatch and ToString go through IndexAt and throw when
    /// given something other than an ItemIndex.
    /// </summary>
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

    /// <summary>
    /// CreateItem is static and reads from index 1, while the instance methods have the item at 1
    /// and their own arguments from 2. CanStack needs a second item at 2, read with env.Object and
    /// not as an optional argument.
    /// </summary>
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
                // The middle parameter is a uint. Reading it as a long leaves room for values
                // above 2147483647, and the unchecked cast keeps the low 32 bits.
                env.Object<Item>(lua, 1).UseItem(env.Int(lua, 2), unchecked((uint)env.Long(lua, 3)), env.Int(lua, 4));
                return 0;
            })
            .Method(nameof(Item.GetSuiteIconName), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetSuiteIconName(env.Int(lua, 2))))
            .Method(nameof(Item.GetSuiteResIndex), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetSuiteResIndex(env.Int(lua, 2))))
            .Method(nameof(Item.GetRealmName), (env, lua) => env.Return(lua, env.Object<Item>(lua, 1).GetRealmName(env.Int(lua, 2))));

    /// <summary>
    /// GetColorStr is chosen by argument count and not by type: three or more arguments mean
    /// string, integer and boolean, fewer mean integer and boolean. A call that starts with a
    /// string must therefore pass its boolean explicitly, or the string is read as a number.
    /// GetItemByID takes the low 32 bits of its argument, so ids over the signed 32-bit range work.
    /// </summary>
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

    /// <summary>
    /// A name added here reaches scripts for the other record classes as well, since
    /// BASICPROP_OTHER and BASICPROP_EQUIPMENT inherit this description and BASICPROP_GEM gets it
    /// through BASICPROP_OTHER.
    /// </summary>
    private static LuaClass BaseRecordClass() =>
        new LuaClass(nameof(BASICPROP_BASEDATA), typeof(BASICPROP_BASEDATA))
            .Members(false, nameof(BASICPROP_BASEDATA.szName), nameof(BASICPROP_BASEDATA.szKind), nameof(BASICPROP_BASEDATA.szClass),
                nameof(BASICPROP_BASEDATA.itemIndex), nameof(BASICPROP_BASEDATA.nBindType), nameof(BASICPROP_BASEDATA.nPriceType),
                nameof(BASICPROP_BASEDATA.nPrice), nameof(BASICPROP_BASEDATA.szNameColor), nameof(BASICPROP_BASEDATA.szIconImage),
                nameof(BASICPROP_BASEDATA.szIntro), nameof(BASICPROP_BASEDATA.mPropQuality), nameof(BASICPROP_BASEDATA.nRefineLevelLimit),
                nameof(BASICPROP_BASEDATA.nEnhanceLimit), nameof(BASICPROP_BASEDATA.nSuiteId))
            .Method(nameof(BASICPROP_BASEDATA.IsEquipment), (env, lua) => env.Return(lua, env.Object<BASICPROP_BASEDATA>(lua, 1).IsEquipment()));

    /// <summary>
    /// Reflects over a type and offers each of its public const fields to scripts as a number under
    /// the field's own name, so a constant added to ItemDefine appears without a change here, and
    /// renaming one renames it for scripts.
    /// </summary>
    private static LuaClass Constants(Type type)
    {
        var c = new LuaClass(type.Name, type);
        // GetFields without flags returns public fields only, and IsLiteral is true for const but
        // false for static readonly, whose value could not be read with GetRawConstantValue.
        foreach (var field in type.GetFields().Where(f => f.IsLiteral))
        {
            // Everything becomes a 64-bit integer, so the type should hold whole-number constants:
            // 2.5 would be rounded to 2, and a string that is not a number would throw a
            // FormatException during registration.
            var value = Convert.ToInt64(field.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture);
            // The local is declared inside the loop, so each lambda captures its own value; one
            // variable shared by all passes would give every constant the last number.
            c.Constant(field.Name, () => value);
        }

        return c;
    }

    /// <summary>
    /// Offers an enum as a table of plain numbers, keyed by the names of its values, so scripts
    /// compare and pass integers and not enum objects.
    /// </summary>
    private static LuaClass Enumeration<T>()
        where T : struct, Enum
    {
        var c = new LuaClass(typeof(T).Name, typeof(T));
        foreach (var value in Enum.GetValues<T>())
        {
            // The conversion works for every underlying integer type of an enum; a ulong value
            // above the largest long would throw an OverflowException.
            var number = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            c.Constant(value.ToString(), () => number);
        }

        return c;
    }

    /// <summary>
    /// The object at index 1 counts in GetTop, which is why the task getters test for 3: object,
    /// group and id make three, object and whole key make two.
    /// </summary>
    private static PlayerTaskValue Values(LuaEnv env, Lua lua) => env.Object<PlayerTaskValue>(lua, 1);

    private static MailManager Mail(LuaEnv env, Lua lua) => env.Object<MailManager>(lua, 1);

    /// <summary>
    /// Gives the argument as a byte array and throws when the conversion yields null, so SetTaskBuf
    /// and the wardrobe loaders are not entered without data. An empty array is not null and
    /// passes.
    /// </summary>
    private static byte[] Bytes(LuaEnv env, Lua lua, int index) =>
        (byte[]?)env.ToObject(lua, index, typeof(byte[])) ?? throw new ArgumentNullException(nameof(index), "a byte string is needed");

    /// <summary>A table of group numbers, or one number.</summary>
    private static ushort[] Groups(LuaEnv env, Lua lua, int index)
    {
        // Anything that is not a table is taken for a single group number, so a script can pass 5
        // in place of {5}.
        if (lua.Type(index) != LuaType.Table)
        {
            // Group numbers keep their low 16 bits, here and in the table case below: 65537
            // becomes group 1.
            return [unchecked((ushort)env.Long(lua, index))];
        }

        // The table wrapper is disposed when the method returns. That is in time, because the next
        // line copies all values into an array first and nothing lazy leaves the method.
        using var groups = (LuaTable)env.ToObject(lua, index, typeof(LuaTable))!;
        return [.. groups.OrderedValues<long>().Select(group => unchecked((ushort)group))];
    }

    /// <summary>
    /// Copies the items into a new Lua table, so a script that adds or removes entries changes its
    /// own copy and not the C# collection; the entries themselves are handed over as they are. An
    /// empty collection gives an empty table.
    /// </summary>
    private static LuaTable Sequence<T>(LuaEnv env, IEnumerable<T> items)
    {
        var table = env.NewTable();
        // Lua sequences start at 1, and ipairs and the length operator rely on it. The key rises
        // after each use, so three items land at 1, 2 and 3.
        long key = 1;
        foreach (var item in items)
        {
            table.Set(key++, item);
        }

        return table;
    }

    /// <summary>
    /// Wraps a call without a result: the action runs at once, so the arguments its lambda reads
    /// are still on the Lua stack, and the 0 tells Lua that no results were pushed. An exception
    /// from the action passes through to the caller.
    /// </summary>
    private static int Done(Action action)
    {
        action();
        return 0;
    }

    /// <summary>
    /// Reads a required ItemIndex by fetching the argument as a plain object and testing its type.
    /// Another type raises a script error that names the stack position, which counts the object in
    /// a method call: a wrong first argument to GetItemNumInBag is reported as #2.
    /// </summary>
    private static ItemIndex IndexAt(LuaEnv env, KeraLua.Lua lua, int index) =>
        env.Object<object>(lua, index) is ItemIndex itemIndex
            ? itemIndex
            : throw new ScriptArgumentException($"bad argument #{index} (ItemIndex expected)");

    /// <summary>
    /// Turns a reader into a script function that takes the table at 1, the row number at 2 and the
    /// column name at 3. The row is passed on as the script gave it, with no shift between counting
    /// from 0 and from 1. The object return type lets readers of single values and of lists share
    /// this wrapper.
    /// </summary>
    private static ScriptCall Cell(Func<TabFileEx, int, string, object?> read) =>
        (env, lua) => env.Return(lua, read(env.Object<TabFileEx>(lua, 1), env.Int(lua, 2), env.String(lua, 3)));
}
