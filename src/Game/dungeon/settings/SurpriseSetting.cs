namespace Client.Dungeon.Settings;

public enum SurpriseBornTiming
{
    PreBornMonster = 1,
    PostRoomSuccess = 2,
}

public enum SurpriseEventType
{
    DropLoot = 0,
}

/// <summary>A room's surprise event; the run's blackboard holds the current room's.</summary>
public sealed class SurpriseSetting
{
    public int Id;

    /// <summary>A <see cref="SurpriseBornTiming"/>.</summary>
    public int BornTiming;

    /// <summary>Blank, or a group the room lacks: the room's plain born points.</summary>
    public string BornGroup = string.Empty;

    public int BornPoint;

    public string? EntranceAssetBundleName;

    public string? EntranceAssetName;

    public string? EntranceMarkerSprite;

    /// <summary>A <see cref="SurpriseEventType"/>.</summary>
    public int SurpriseType;

    /// <summary>The loots a drop surprise drops, in this order; the first also gives the prelude's born effect.</summary>
    public int Int32Param1;

    public int Int32Param2;

    public int Int32Param3;

    public string? StringParam1;

    public string? StringParam2;
}
