/*
 * Answers point, overlap and cast queries for a disk, leaving most of the geometry to FIntersect.
 * Queries read the centre afresh through GetPos, which needs an attached object. No derived value
 * is cached, so the setters just store and mark the object dirty.
 */
namespace yvLockstep;

/// <summary>A disk around the object's position plus a centre offset.</summary>
public sealed class LCircleCollider2D : LCollider2D, IReusableComponent
{
    private FVector2 _center;
    private FScalar _radius = FScalar.one;

    public void ResetForReuse()
    {
        // Fields are written directly, so unlike the setters this marks nothing dirty.
        ResetColliderForReuse();
        _center = default;
        _radius = FScalar.one;
    }

    public FVector2 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkDirty();
        }
    }

    public FScalar radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkDirty();
        }
    }

    public override FVector2 GetPos() => OffsetPosition(_center);

    public override FScalar GetRadius() => _radius;

    /// <summary>
    /// Holds the radius per axis, not the diameter, whereas the box returns its full size.
    /// </summary>
    public override FVector2 GetSize() => new(_radius, _radius);

    public override Collider2DType GetCollider2DType() => Collider2DType.Circle;

    public override FVector2 ClosestPointOnBounds(FVector2 position)
    {
        FVector2 c = GetPos();
        // The centre has no direction to push along, so it is returned unchanged. Other points,
        // inside ones too, land on the circle: centre (0, 0), radius 2 and position (1, 0) give
        // (2, 0).
        return position == c ? c : c + ((position - c).normalized * _radius);
    }

    public override FVector2 GetNearestNormal(FVector2 position) => (position - GetPos()).normalized;

    public override void GetBounds(out FVector2 center, out FVector2 extent)
    {
        center = GetPos();
        // Turning the object can move an offset centre but never changes this extent.
        extent = new FVector2(_radius, _radius);
    }

    public override bool OverlapCircle(FVector2 center, FScalar radius) => FIntersect.DiskDisk(center, radius, GetPos(), _radius);

    public override bool OverlapBox(FVector2 center, FVector2 halfExtent, FVector2 rotation) =>
        FIntersect.DiskOBB(GetPos(), _radius, center, halfExtent, rotation);

    public override bool OverlapSector(FVector2 secCenter, FVector2 secDir, FVector2 secDirVertical, FVector2 VTLeftOutPoint, FVector2 VTLeftInPoint, FScalar secRadiusOut, FScalar secRadiusIn, FScalar cosHalfTheta) =>
        FIntersect.DiskSector(GetPos(), _radius, secCenter, secDir, secDirVertical, VTLeftOutPoint, VTLeftInPoint, secRadiusOut, secRadiusIn, cosHalfTheta);

    public override bool Raycast(FVector2 origin, FVector2 direction, out FScalar t)
    {
        t = FScalar.zero;
        return FIntersect.RayDisk(origin, direction, GetPos(), _radius, ref t);
    }

    /// <summary>A point cast against the disk grown by the cast radius; an origin already overlapping hits at t = 0.</summary>
    public override bool CircleCast(FVector2 origin, FVector2 direction, FScalar radius, out FScalar t)
    {
        t = FScalar.zero;
        FVector2 c = GetPos();
        FScalar grown = radius + _radius;
        // Squared lengths avoid a square root. With radii 1 and 2, grown is 3: at distance 5, 9 <
        // 25 casts the ray; at distance 3, 9 < 9 fails, so mere contact already hits with t left
        // at zero.
        if (FScalar.MultiplyRaw(grown, grown) < (origin - c).sqrMagnitudeRaw)
        {
            return FIntersect.RayDisk(origin, direction, c, grown, ref t);
        }

        return true;
    }

    public override void DebugDraw(LDebugDraw TDraw, int nFlag)
    {
        base.DebugDraw(TDraw, nFlag);
        if ((nFlag & (int)LDebugDrawFlag.ColliderShape) != 0)
        {
            // Twelve segments with corners on the circle, so the drawn outline runs slightly
            // inside the real edge.
            TDraw.DebugDrawCircle(GetPos(), _radius, LDebugDraw.GetColorby((int)LDebugDrawFlag.ColliderShape), 12);
        }
    }
}
