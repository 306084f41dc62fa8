using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>The obstacle shapes and overlapping colliders that correct a step after the wall map.</summary>
public static partial class SDFPhysics
{
    private static readonly int _maxDynamicColliders = 4;

    // Scratch for the overlap query of one step; empty between calls.
    private static readonly LCollider2D[] _dynamicColliders = new LCollider2D[_maxDynamicColliders];

    /// <summary>
    /// Gathers into the map the obstacle shapes under the step's sweep, when the mask includes the obstacle
    /// layer. Player id 0 admits only the shapes meant for every player.
    /// </summary>
    public static void SetupSDFGeometry(uint playerId, SDFMap map, FVector2 origin, FVector2 direction, FScalar radius, uint layerMask)
    {
        uint mask = layerMask & (1u << LLayer.Obstacle);
        if (mask != 0)
        {
            map.OverlapBox(playerId, origin, direction, radius, mask);
        }
    }

    /// <summary>Whether a point lies strictly inside a collider.</summary>
    public static bool PointInCollider(LCollider2D collider, FVector2 position)
    {
        if (collider.GetCollider2DType() == Collider2DType.Box)
        {
            var box = (LBoxCollider2D)collider;
            FVector2 h = box.GetSize() * FScalar.half;
            LTransform2D transform = box.transform ?? throw new InvalidOperationException("A box collider outside any logic object has no frame.");
            FVector2 l = WorldToLocal(position, transform) - box.center;
            return -h.x < l.x && l.x < h.x && -h.y < l.y && l.y < h.y;
        }
        FScalar r = collider.GetRadius();
        return (position - collider.GetPos()).sqrMagnitude < r * r;
    }

    // Pushes the step out of the first colliders the disk overlaps at p. A push that turns against the
    // previous contact, the wall's or another collider's, or a step that ends up pointing backwards, is
    // dropped: the disk is wedged and stays.
    private static FVector2 CorrectAgainstColliders(LMovement agent, FVector2 p, FVector2 move, FVector2 normal, FVector2 direction, uint staticMask, FScalar radius)
    {
        int n = OverlapOthers(agent.gameObject, p, radius, staticMask);
        if (n < 1 || move.sqrMagnitude <= FScalar.zero)
        {
            return move;
        }
        FVector2 prev = normal;
        for (int i = 0; i < n; i++)
        {
            LCollider2D k = _dynamicColliders[i];
            FVector2 cp = k.ClosestPointOnBounds(p);
            FVector2 v = (p - cp).normalized;
            FScalar dist = (cp - p).magnitude;
            FScalar s;
            if (PointInCollider(k, p))
            {
                v = -v;
                s = radius + dist;
            }
            else
            {
                s = radius - dist;
            }
            FVector2 c = move + v * s;
            if (FVector2.Dot(prev, c) < FScalar.zero)
            {
                return FVector2.zero;
            }
            move = c;
            prev = v;
        }
        return FVector2.Dot(move, direction) < FScalar.zero ? FVector2.zero : move;
    }

    // The agent's own colliders stay out of the query by moving it to a layer the mask leaves out.
    private static int OverlapOthers(LGameObject? agentObject, FVector2 p, FScalar radius, uint staticMask)
    {
        if (agentObject is null)
        {
            return LPhysics2D.OverlapCircleNonAllocNonUpdate(p, radius, _dynamicColliders, staticMask);
        }
        int layer = agentObject.layer;
        agentObject.layer = LLayer.Max;
        try
        {
            return LPhysics2D.OverlapCircleNonAllocNonUpdate(p, radius, _dynamicColliders, staticMask);
        }
        finally
        {
            agentObject.layer = layer;
        }
    }

    private static void ClearDynamicColliders() => Array.Clear(_dynamicColliders);
}
