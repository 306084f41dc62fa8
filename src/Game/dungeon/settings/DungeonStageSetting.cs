namespace Client.Dungeon.Settings;

/// <summary>One stage: the weighted room pool, the passes that complete it, its boss rooms and a factor per pass.</summary>
public sealed class DungeonStageSetting
{
    public int ClearCount;

    /// <summary>Choosing one of these as the next room ends the stage.</summary>
    public List<string> BossRooms = new();

    public List<RoomRandomSetting> Rooms = new();

    /// <summary>Entry p applies to the room played at pass p; never fewer than <see cref="ClearCount"/>.</summary>
    public List<StageClearAttribFactor> AttribFactors = new();
}
