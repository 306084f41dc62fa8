using Client.Combat;
using Client.Dungeon.Tasks;
using System.Text.Json.Nodes;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>The tower-watching room played alone: no other player reports heroes, and a revive tells no one.</summary>
public class SoloTowerWatchingRoom : TowerWatchingRoom
{
    public override void OnSyncHP(LHero hero, JsonNode? jsonData)
    {
    }

    public override void OnReviveHero(LHero hero)
    {
    }

    protected override ActionTask ReviveHero() => new ReviveSoloTowerWatchingHero();
}
