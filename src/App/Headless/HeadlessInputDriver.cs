using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using yvLockstep;

namespace App.Headless;

/// <summary>
/// Stands in for the player's thumb in a run without a window: each tick it points the room's input direction at the
/// nearest living monster, else at a trigger region not yet entered and, once the room is won, at the first portal,
/// walking round the room's walls on the way. It reads simulation values only, so two runs with the same seeds push the same directions.
/// </summary>
public sealed class HeadlessInputDriver
{
    private readonly WalkGrid _grid = new();

    // Walking the room's sorted map would allocate every frame.
    private readonly SortedValuesSnapshot<uint, LMonster> _monsters = new();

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
            var waypoint = RoomCtx.Room is { SDFMapData: { } map, RoomBlackboard: { } room }
                ? _grid.Waypoint(map, room.MapSize, hero.position, target)
                : target;
            direction = (waypoint - hero.position).normalized;
        }

        gameDL.DirX = direction.x;
        gameDL.DirY = direction.y;
    }

    // A trigger region not yet entered holds back monsters the room needs cleared, so it comes before the way on.
    private FVector2? Target(FVector2 from) => NearestLivingMonster(from) ?? FirstRoot<LRegionMonster>() ?? FirstRoot<LEntrancePortal>();

    // Ties go to the lower instance id, the order the room keeps its monsters in.
    private FVector2? NearestLivingMonster(FVector2 from)
    {
        if (RoomCtx.RoomBlackboard is not { } room)
        {
            return null;
        }

        FVector2? nearest = null;
        long nearestDistance = long.MaxValue;
        var monsters = _monsters.Of(room.Monsters);
        for (int i = 0; i < monsters.Count; i++)
        {
            var monster = monsters[i];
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

    // Regions and portals are root objects made in the order the room sets them out (its exits bottom, left, top,
    // right), so the first one found is the first region or the first open exit.
    private static FVector2? FirstRoot<T>()
        where T : LBehavior
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.activeInHierarchy && go.GetComponent<T>() is { enabled: true })
            {
                return go.transform.position;
            }
        }

        return null;
    }
}
