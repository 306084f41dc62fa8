namespace Client.Dungeon.Settings;

/// <summary>One spawn group of a number-gate room: how many to choose and the slots to choose from.</summary>
public sealed class NumberGateBornSettings
{
    public int BornNumber;

    public List<NumberGateBornSetting> BornPointSettings = new();
}

/// <summary>One slot of a number-gate spawn group.</summary>
public sealed class NumberGateBornSetting
{
    public string BornGroup = string.Empty;

    public int BornPoint;

    public int LootDropId;

    public int LootDropCount;
}
