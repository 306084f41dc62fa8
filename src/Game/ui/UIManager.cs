using Client.Core.Messenger;
using Client.Dungeon.Run;
using Client.Social;

namespace Client.Ui;

/// <summary>
/// The window manager's notices. Tips and broadcast lines are events that the script-driven windows show; while a
/// dungeon runs they are not raised, so nothing covers the fight.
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

    /// <summary>A broadcast line of type 0 shown <paramref name="num"/> times, copied to the system chat when asked.</summary>
    public static void ShowHorseMsg(string msg, int num, bool addToSystemChat)
    {
        if (!RoomCtx.IsInDungeon)
        {
            Messenger<HorseMsg>.Broadcast(MessengerKeyDefine.Key_AddHorseMsg, HorseMsg.CreateHorseMsg(DefaultHorseMsgType, msg, num, addToSystemChat));
        }
    }
}
