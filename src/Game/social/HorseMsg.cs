namespace Client.Social;

/// <summary>One broadcast-line message: shown a number of times (loop type 1) or until a server time (loop type 2).</summary>
public sealed class HorseMsg
{
    public const int LoopByCount = 1;
    public const int LoopUntilTime = 2;

    public int HorseMsgType;
    public int LoopType;
    public long LoopParam;
    public string Msg = string.Empty;
    public bool AddToSystemChat;

    public static HorseMsg CreateHorseMsg(int horseMsgType, string msg, int loopCount, bool addToSystemChat) =>
        new() { HorseMsgType = horseMsgType, LoopType = LoopByCount, LoopParam = loopCount, Msg = msg, AddToSystemChat = addToSystemChat };

    public static HorseMsg CreateHorseMsg(int horseMsgType, long endTime, string msg) =>
        new() { HorseMsgType = horseMsgType, LoopType = LoopUntilTime, LoopParam = endTime, Msg = msg };
}
