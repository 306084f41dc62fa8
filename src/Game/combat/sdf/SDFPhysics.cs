using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>
/// The movement correction of every moving actor: where a disk may go when it tries a step, first against
/// the room's wall map with the obstacle shapes under the step merged in, then against the colliders it
/// overlaps. Not reentrant: the gathering slots are shared.
/// </summary>
public static partial class SDFPhysics
{
    /// <summary>Finds the wall map of the current room; a room without a map, or no room, answers null.</summary>
    public static Func<SDFMap?> CurrentMap { get; set; } = () => RoomCtx.Room?.SDFMapData;

    /// <summary>
    /// The disk's position after trying to move from origin by direction. A room without a usable wall map
    /// lets the step through unchanged. A disk whose centre has ended up inside a wall is first pushed out
    /// to the wall's surface along the wall normal and corrected from there; only where the field gives no
    /// normal to push along does the step go through unchecked.
    /// </summary>
    public static FVector2 SimpleFix(LMovement agent, FVector2 origin, FVector2 direction, uint staticMask, FScalar Radius)
    {
        SDFMap? map = CurrentMap();
        if (map is null || !map.Ready)
        {
            return origin + direction;
        }
        if (map.QueryWorld(origin) < FScalar.zero)
        {
            FVector2 pushed = map.MoveToNearestBorder(origin, Radius);
            if (pushed == origin)
            {
                return origin + direction;
            }
            origin = pushed;
        }
        try
        {
            SetupSDFGeometry(0, map, origin, direction, Radius, staticMask);
            FVector2 p = map.SimpleFix(origin, direction, Radius, out FVector2 normal);
            return origin + CorrectAgainstColliders(agent, p, p - origin, normal, direction, staticMask, Radius);
        }
        finally
        {
            ClearDynamicColliders();
            map.ClearSDFGeomCache();
        }
    }

    /// <summary>
    /// The position in a transform's frame: the offset from its position turned back by its facing, the
    /// inverse of the turn with which the collision world places a collider's centre offset and box axes
    /// (a facing of (1, 0) is no turn).
    /// </summary>
    public static FVector2 WorldToLocal(FVector2 position, LTransform2D transform)
    {
        FVector2 d = position - transform.position;
        return new FVector2(FVector2.Dot(transform.right, d), FVector2.Dot(transform.forward, d));
    }
}
