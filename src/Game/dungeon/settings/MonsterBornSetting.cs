namespace Client.Dungeon.Settings;

/// <summary>One spawn entry of a room: which monster appears where and when.</summary>
public sealed class MonsterBornSetting
{
    /// <summary>Frames the born effect plays before the monster appears.</summary>
    public int BornEffectTime;
}
