namespace Client.Dungeon.Settings;

/// <summary>One room of a stage's pool, with the two run flags that room choice and settlement write.</summary>
public sealed class RoomRandomSetting
{
    /// <summary>The key of the room's record.</summary>
    public string Name = string.Empty;

    public int Weight;

    /// <summary>Above 0: played at most once per cached record, offered at most once per room choice.</summary>
    public int Sole;

    public int LingQiDropMax;

    /// <summary>Realm level of the room's monsters whose spawn entry names none; at least 1.</summary>
    public int JingJie;

    /// <summary>Chosen during the current room choice.</summary>
    public bool SoleSelected;

    /// <summary>The room has been played in this run.</summary>
    public bool SoleEntered;
}
