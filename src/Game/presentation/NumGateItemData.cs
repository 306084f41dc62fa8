namespace Client.Presentation;

/// <summary>What a number-gate pick-up shows, made for a monster whose loot is one and filled by the script loot manager.</summary>
public sealed class NumGateItemData
{
    public string Text = string.Empty;

    public string Text2 = string.Empty;

    /// <summary>Bundle name and texture name separated by a slash.</summary>
    public string Icon = string.Empty;

    public int nVal;

    public string sVal = string.Empty;
}
