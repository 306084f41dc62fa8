namespace Client.Dungeon.Tasks;

/// <summary>The names under which the scripts keep the world boss in the room's 64-bit values.</summary>
internal static class WorldBossValues
{
    public const string Id = "WorldBossId";
    public const string JingJie = "WorldBossJingJie";
    public const string Hp = "WorldBossHp";
    public const string MaxHp = "WorldBossMaxHp";
    public const string ServerIndex = "WorldBossServerIndex";
    public const string ClientIndex = "WorldBossClientIndex";
    public const string Close = "WorldBossClose";

    /// <summary>The ungrouped born point every world boss is born at.</summary>
    public const int BornPoint = 5;
}
