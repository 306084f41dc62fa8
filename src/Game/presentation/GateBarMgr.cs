namespace Client.Presentation;

/// <summary>The number-gate bars of the HUD. The HUD has no number-gate bars, so a loot view gets none.</summary>
public static class GateBarMgr
{
    public static void BindGateLoot(VLoot view) => ArgumentNullException.ThrowIfNull(view);
}
