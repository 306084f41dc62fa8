namespace Client.Player;

/// <summary>The bag rooms the client keeps; <see cref="NONE"/> is no room.</summary>
public enum ITEM_ROOM
{
    NONE = -1,
    MAINBAG = 0,
    REPOSITORY = 1,
    EquipRoom1 = 2,
    NUM = 3,
}

/// <summary>An item's cell: its room and column and row there.</summary>
public record struct ItemPos(int room, int x, int y)
{
    public static readonly ItemPos Null = new((int)ITEM_ROOM.NONE, 0, 0);

    public readonly bool IsNull => room == (int)ITEM_ROOM.NONE;
}

/// <summary>How an item's time-out is counted.</summary>
public enum KE_ITEM_TIMEOUTTYPE
{
    ABSOLUTE = 0,
    RELATIVE = 1,
    COUNT = 2,
}

/// <summary>A time-out of some kind, in server seconds since 1970.</summary>
public record struct KITEM_TIMEOUT(int emType, uint dwTimeout)
{
    /// <summary>The time-out lies before the server clock.</summary>
    public readonly bool isOutTime => dwTimeout < PlayerServices.ServerNow();
}
