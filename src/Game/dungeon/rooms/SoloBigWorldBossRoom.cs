using System.Text.Json.Nodes;
using Client.Combat;

namespace Client.Dungeon.Rooms;

/// <summary>The big-world boss room played alone: no other player's reports of HP or damage are taken.</summary>
public class SoloBigWorldBossRoom : BigWorldBossRoom
{
    public override void OnSyncHP(LHero hero, JsonNode? jsonData)
    {
    }

    public override void OnSyncTotalDamage(LHero hero, JsonNode? jsonData)
    {
    }
}
