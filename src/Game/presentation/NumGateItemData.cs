namespace Client.Presentation;

/// <summary>What a number gate shows for its loot; the script loot manager fills it.</summary>
public sealed class NumGateItemData
{
}
