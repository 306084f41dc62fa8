using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Dungeon.Run;
using Client.Player;
using Client.Social;

namespace Client.Ui;

/// <summary>
/// The window manager's notices. Tips, broadcast lines and item tips are events that the script-driven windows
/// show; the screen tips and broadcast lines of the hall are not raised while a dungeon runs, so nothing covers the
/// fight, and the dungeon's own tips only while it runs.
/// </summary>
public sealed partial class UIManager
{
    public const int DefaultHorseMsgType = 0;

    public static void PushScreenTip(string text)
    {
        if (!RoomCtx.IsInDungeon)
        {
            Messenger<string>.Broadcast(MessengerKeyDefine.Key_PushScreenTips, text);
        }
    }

    public static void PushDungeonScreenTips(string text)
    {
        if (RoomCtx.IsInDungeon)
        {
            Messenger<string>.Broadcast(MessengerKeyDefine.Key_PushScreenTips, text);
        }
    }

    /// <summary>A broadcast line of type 0 shown <paramref name="num"/> times, copied to the system chat when asked.</summary>
    public static void ShowHorseMsg(string msg, int num, bool addToSystemChat)
    {
        if (!RoomCtx.IsInDungeon)
        {
            Messenger<HorseMsg>.Broadcast(MessengerKeyDefine.Key_AddHorseMsg, HorseMsg.CreateHorseMsg(DefaultHorseMsgType, msg, num, addToSystemChat));
        }
    }

    /// <summary>A broadcast line of the given type, repeated until the end time.</summary>
    public static void ShowTimeHorseMsg(int horseMsgType, string msg, long time)
    {
        if (!RoomCtx.IsInDungeon)
        {
            Messenger<HorseMsg>.Broadcast(MessengerKeyDefine.Key_AddHorseMsg, HorseMsg.CreateHorseMsg(horseMsgType, time, msg));
        }
    }

    public static void ShowTipsById(uint id, bool isTrack, UIBase? org) => ShowItemTips("nId", (long)id, isTrack, org);

    public static void ShowTipsByItem(Item item, bool isTrack, UIBase? org) => ShowItemTips("item", item, isTrack, org);

    /// <summary>The tip of an item the item tables know; an unknown index shows nothing.</summary>
    public static void ShowTipsByItemIndex(ItemIndex itemIndex, bool isTrack, UIBase? org)
    {
        if (ItemSetting.Get(itemIndex) is { } config)
        {
            ShowItemTips("itemConfig", config, isTrack, org);
        }
    }

    private static void ShowItemTips(string key, object value, bool isTrack, UIBase? org)
    {
        using var table = NewScriptTable("an item tip");
        table.Set(key, value);
        table.Set("IsTrack", isTrack);
        if (org is not null)
        {
            table.Set("uiBase", org);
        }

        Messenger<LuaTable>.Broadcast(MessengerKeyDefine.Key_ShowItemTips, table);
    }
}
