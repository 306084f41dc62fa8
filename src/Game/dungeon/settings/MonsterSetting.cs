namespace Client.Dungeon.Settings;

/// <summary>A monster record as the actors read it.</summary>
public sealed class MonsterSetting
{
    /// <summary>Knock-back resistance: 100 or more ignores it, less takes the rest of 100 percent.</summary>
    public int Weight;
}
