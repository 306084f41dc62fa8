using System.Numerics;
using Client.Player;

namespace Client.Social;

/// <summary>One broadcast-line message: shown a number of times (loop type 1) or until a server time (loop type 2).</summary>
public sealed class HorseMsg
{
    public const int LoopByCount = 1;
    public const int LoopUntilTime = 2;

    /// <summary>The line that shows it (<see cref="eHorseMsgType"/>).</summary>
    public int HorseMsgType;
    public int LoopType;

    /// <summary>The showings left (loop type 1), or the end in server seconds since 1970 (loop type 2).</summary>
    public long LoopParam;
    public string Msg = string.Empty;

    /// <summary>A map position the message points at; an x of 0 means none.</summary>
    public Vector3 PathFindingPos;

    /// <summary>Each showing also files the text as a System chat line.</summary>
    public bool AddToSystemChat;

    public static HorseMsg CreateHorseMsg(int horseMsgType, string msg, int loopCount, bool addToSystemChat) =>
        new() { HorseMsgType = horseMsgType, LoopType = LoopByCount, LoopParam = loopCount, Msg = msg, AddToSystemChat = addToSystemChat };

    public static HorseMsg CreateHorseMsg(int horseMsgType, long endTime, string msg) =>
        new() { HorseMsgType = horseMsgType, LoopType = LoopUntilTime, LoopParam = endTime, Msg = msg };

    public static HorseMsg CreateHorseMsg(int horseMsgType, string msg, Vector3 position, int loopCount) =>
        new()
        {
            HorseMsgType = horseMsgType, LoopType = LoopByCount, LoopParam = loopCount, Msg = msg, AddToSystemChat = true,
            PathFindingPos = position,
        };

    /// <summary>True while the message may still be shown: showings left, or the server clock before its end.</summary>
    public bool CheckMsgInvid() => LoopType switch
    {
        LoopByCount => LoopParam > 0,
        LoopUntilTime => PlayerServices.ServerNow() < LoopParam,
        _ => false,
    };

    /// <summary>Counts one showing.</summary>
    public void Show()
    {
        if (LoopType == LoopByCount)
        {
            LoopParam--;
        }

        if (AddToSystemChat)
        {
            ChatManager.Instance?.AddChat((int)eChatChannel.System, Msg, false);
        }
    }
}

/// <summary>The broadcast lines: three of announcements and the speaker's.</summary>
public enum eHorseMsgType
{
    HorseMsg = 0,
    HorseMsg1 = 1,
    HorseMsg2 = 2,
    Speaker = 3,
}
