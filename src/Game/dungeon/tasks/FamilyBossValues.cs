namespace Client.Dungeon.Tasks;

/// <summary>The names under which the scripts keep the family boss in the room's named values.</summary>
internal static class FamilyBossValues
{
    public const string MonsterId = "FamilyBossMonsterId";
    public const string JingJie = "FamilyBossJingJie";
    public const string Hp = "FamilyBossHp";
    public const string MaxHp = "FamilyBossMaxHp";
    public const string Id = "FamilyBossId";
    public const string BornGroup = "FamilyBossBornGroup";
    public const string BornPoint = "FamilyBossBornPoint";
    public const string Close = "FamilyBossClose";
}
