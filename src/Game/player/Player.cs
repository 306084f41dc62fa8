using Client.Core.Messenger;
using Kprotocol;

namespace Client.Player;

/// <summary>The local player's record; one for the process, kept current from the game server's packets.</summary>
public sealed class Player
{
    public static Player me { get; } = new();

    /// <summary>The local player's role id.</summary>
    public uint RoleId { get; set; }

    public string RoleName { get; set; } = string.Empty;

    public uint ServerId { get; set; }

    public string Guid { get; set; } = string.Empty;

    public int Level { get; set; }

    /// <summary>-1 after a reset, until the server names it.</summary>
    public int Sex { get; set; } = -1;

    public int WardrobeId { get; set; } = -1;

    public long Exp { get; set; }

    public int Camp { get; set; }

    public long BattlePoint { get; set; }

    public CPlayerAptitude Aptitude { get; } = new();

    public PlayerTaskValue mTaskValue { get; } = new();

    public const string Key_OnBagExtended = "Key_OnBagExtended";
    public const int MaxBagExtendCount = 40;
    public const int MainBagBaseCells = 100;
    public const int CellsPerBagExtension = 5;

    public int BagExtendCount { get; private set; }

    public int ItemBagExtendCount { get; private set; }

    public int VipBagExtendCount { get; private set; }

    public void S2CSyncCurPlayer(CURPLAYER_SYNC message)
    {
        RoleId = message.RoleId;
        RoleName = message.PlayerName;
        ServerId = message.ServerId;
        Guid = message.Guid;
        Level = message.Level;
        Sex = message.Sex;
        Exp = message.Exp;
        Camp = message.Camp;
        WardrobeId = 1;
    }

    public void SetPlayerLevel(int level)
    {
        if (level == Level)
        {
            return;
        }

        var old = Level;
        Level = level;
        Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_PlayerUpdateLevel, old, level);
    }

    public void SetPlayerExp(KPLAYER_EXP_SYNC message)
    {
        Exp = message.Exp;
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerExpEveryChange);
        if (message.TotalChangeExp > 0)
        {
            Messenger<long, int>.Broadcast(MessengerKeyDefine.Key_PlayerExpChange, message.TotalChangeExp, unchecked((int)message.EnhancePercent));
        }
    }

    /// <summary>
    /// More than 40 extensions in all (the sum read unsigned, so a negative count is too many) is refused; else the
    /// main bag's usable cells become 100 plus 5 per extension.
    /// </summary>
    public void SetBagExtendCount(int itemExtendCount, int vipExtendCount)
    {
        var sum = unchecked(itemExtendCount + vipExtendCount);
        if ((uint)sum > MaxBagExtendCount)
        {
            return;
        }

        BagExtendCount = sum;
        ItemBagExtendCount = itemExtendCount;
        VipBagExtendCount = vipExtendCount;
        PlayerItem.GetRoom(ITEM_ROOM.MAINBAG)!.SetCanUseNum(MainBagBaseCells + (CellsPerBagExtension * sum));
        Messenger.Broadcast(Key_OnBagExtended);
    }

    /// <summary>Empties the record, as at a new login; the main bag keeps its usable cells until the next extension message.</summary>
    public void Reset()
    {
        RoleId = 0;
        RoleName = string.Empty;
        Guid = string.Empty;
        ServerId = 0;
        Camp = 0;
        Level = 0;
        Exp = 0;
        BattlePoint = 0;
        Sex = -1;
        WardrobeId = -1;
        BagExtendCount = 0;
        ItemBagExtendCount = 0;
        VipBagExtendCount = 0;
        Aptitude.Reset();
        mTaskValue.Clear();
    }
}
