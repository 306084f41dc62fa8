namespace Client.Presentation;

/// <summary>The number-gate bars of the HUD; they do not exist yet, so a loot view gets none.</summary>
public static class GateBarMgr
{
    public static void BindGateLoot(VLoot view) => ArgumentNullException.ThrowIfNull(view);
}
