using Client.Combat;
using Client.Dungeon.Run;
using yvLockstep;

namespace App.Headless;

/// <summary>
/// Stands in for the player's thumb in a run without a window: each tick it points the room's input direction at the
/// nearest living monster and, once none is left and the way on is open, at the first portal. It reads simulation
/// values only, so two runs with the same seeds push the same directions.
/// </summary>
public sealed class HeadlessInputDriver
{
    /// <summary>Writes this tick's direction into the current room; outside a room, or with no hero to steer, it does nothing.</summary>
    public void Drive()
    {
        if (RoomCtx.GameDL is not { } gameDL)
        {
            return;
        }

        var direction = FVector2.zero;
        if (gameDL.PlayerHero?.transform is { } hero && Target(hero.position) is { } target)
        {
            direction = (target - hero.position).normalized;
        }

        gameDL.DirX = direction.x;
        gameDL.DirY = direction.y;
    }

    private static FVector2? Target(FVector2 from) => NearestLivingMonster(from) ?? FirstOpenExit();

    // Ties go to the lower instance id, the order the room keeps its monsters in.
    private static FVector2? NearestLivingMonster(FVector2 from)
    {
        if (RoomCtx.RoomBlackboard is not { } room)
        {
            return null;
        }

        FVector2? nearest = null;
        long nearestDistance = long.MaxValue;
        foreach (var monster in room.Monsters.Values)
        {
            if (monster.Life is not { IsDead: false } || monster.transform is not { } place)
            {
                continue;
            }

            long distance = FVector2.SqrDistanceRaw(from, place.position);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = place.position;
            }
        }

        return nearest;
    }

    // Portals are root objects made side by side in the order the room opens its exits, so the first found is the first exit.
    private static FVector2? FirstOpenExit()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.activeInHierarchy && go.GetComponent<LEntrancePortal>() is { enabled: true })
            {
                return go.transform.position;
            }
        }

        return null;
    }
}
