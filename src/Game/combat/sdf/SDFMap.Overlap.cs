using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>Gathering the obstacle shapes of the collision world that a movement step may meet.</summary>
public partial class SDFMap
{
    // Scratch for the world's queries; empty between calls.
    private readonly LCollider2D[] _colliders = new LCollider2D[MaxShapes];

    public int OverlapCircle(uint playerId, FVector2 center, FScalar radius, uint layerMask)
    {
        int n = LPhysics2D.OverlapCircleNonAlloc(center, radius, _colliders, layerMask, false);
        return FillOverlapData(playerId, n);
    }

    /// <summary>rotation is the unit vector of the box's local x axis; size is the full size.</summary>
    public int OverlapBox(uint playerId, FVector2 center, FVector2 size, FVector2 rotation, uint layerMask)
    {
        int n = LPhysics2D.OverlapBoxNonAlloc(center, size, rotation, _colliders, layerMask, false);
        return FillOverlapData(playerId, n);
    }

    /// <summary>
    /// The shapes under the sweep of a disk moving from origin by direction: a box centred on the middle of
    /// the step, long along the motion (the step plus 1.5 radii beyond each end) and 1.5 radii to either
    /// side, so that it covers every place the disk passes through.
    /// </summary>
    public int OverlapBox(uint playerId, FVector2 origin, FVector2 direction, FScalar radius, uint layerMask)
    {
        FScalar s = direction.magnitude;
        FVector2 u = direction.normalized;
        FVector2 center = origin + (u * s) * FScalar.half;
        FVector2 size = new(s + radius * 3, radius * 3);
        return OverlapBox(playerId, center, size, u, layerMask);
    }

    /// <summary>
    /// Puts the shape of each gathered collider's object (its first <see cref="SDFGeometry"/>) that counts
    /// for this player into the shape slots, in the world's query order; the number now in effect.
    /// </summary>
    public int FillOverlapData(uint playerId, int count)
    {
        ClearSDFGeomCache();
        // Called on its own, the count is the caller's: slots past the last query's results are empty.
        int filled = Math.Min(count, _colliders.Length);
        for (int i = 0; i < filled; i++)
        {
            SDFGeometry? geometry = _colliders[i]?.gameObject?.GetComponent<SDFGeometry>();
            if (geometry is not null)
            {
                TryAddSDFGeom(geometry, playerId);
            }
        }
        Array.Clear(_colliders);
        return _sdfGeomCount;
    }
}
