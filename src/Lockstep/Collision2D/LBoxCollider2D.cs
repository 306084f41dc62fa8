namespace yvLockstep;

/// <summary>
/// An oriented rectangle of full size <see cref="size"/> along its own axes. Its x axis is the
/// object's facing: (1, 0) is no turn, exactly as the transform and the turned centre offset use it.
/// </summary>
public sealed class LBoxCollider2D : LCollider2D, IReusableComponent
{
    private FVector2 _center;
    private FVector2 _size = FVector2.one;
    private FScalar _radius = FScalar.FromRaw(724);
    private FVector2 _boundsCenter;
    private FVector2 _boundsExtent;

    public void ResetForReuse()
    {
        ResetColliderForReuse();
        _center = default;
        _size = FVector2.one;
        _radius = FScalar.FromRaw(724);
        _boundsCenter = default;
        _boundsExtent = default;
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

    /// <summary>Also sets the bounding radius, half the length of the size.</summary>
    public FVector2 size
    {
        get => _size;
        set
        {
            _size = value;
            _radius = value.magnitude * FScalar.half;
            MarkDirty();
        }
    }

    public FScalar radius => _radius;

    /// <summary>The unit vector of the box's local x axis.</summary>
    public FVector2 Rotation
    {
        get
        {
            var t = m_gameObject!.transform;
            return t.NoRotation ? FVector2.right : t.rotation;
        }
    }

    public override FVector2 GetPos() => OffsetPosition(_center);

    public override FScalar GetRadius() => _radius;

    public override FVector2 GetSize() => _size;

    public override Collider2DType GetCollider2DType() => Collider2DType.Box;

    /// <summary>Outside the box the nearest point of it; inside, the point pushed to the nearer edge (y on a tie).</summary>
    public override FVector2 ClosestPointOnBounds(FVector2 position)
    {
        FVector2 c = GetPos();
        FVector2 u = Rotation;
        FVector2 v = new(-u.y, u.x);
        FVector2 h = HalfSize;
        FVector2 d = position - c;
        FVector2 l = new(FVector2.Dot(d, u), FVector2.Dot(d, v));
        FVector2 q = FVector2.Min(FVector2.Abs(l) - h, FVector2.zero);
        if (q.x < FScalar.zero && q.y < FScalar.zero)
        {
            if (q.x > q.y)
            {
                q.x = FScalar.zero;
            }
            else
            {
                q.y = FScalar.zero;
            }
        }

        FVector2 b = q + h;
        return (c + (u * (FScalar.Sign(l.x) * b.x))) + (v * (FScalar.Sign(l.y) * b.y));
    }

    /// <summary>The axis of the edge nearest the point, facing it; (0, 0) on that axis's centre line.</summary>
    public override FVector2 GetNearestNormal(FVector2 position)
    {
        FVector2 u = Rotation;
        FVector2 v = new(-u.y, u.x);
        FVector2 d = position - GetPos();
        FVector2 l = new(FVector2.Dot(d, u), FVector2.Dot(d, v));
        FVector2 e = FVector2.Abs(FVector2.Abs(l) - HalfSize);
        return e.x >= e.y ? v * FScalar.Sign(l.y) : u * FScalar.Sign(l.x);
    }

    /// <summary>Recomputed only while the object is marked collider-dirty; otherwise the last result.</summary>
    public override void GetBounds(out FVector2 center, out FVector2 extent)
    {
        var owner = m_gameObject!;
        if (!owner.colliderDirty2D)
        {
            center = _boundsCenter;
            extent = _boundsExtent;
            return;
        }

        FVector2 h = HalfSize;
        FVector2 u = Rotation;
        FVector2 v = new(-u.y, u.x);
        center = GetPos();
        if (owner.transform.NoRotation)
        {
            extent = (FVector2.Abs(u) * h.x) + (FVector2.Abs(v) * h.y);
        }
        else
        {
            FVector2 ux = u * h.x;
            FVector2 vy = v * h.y;
            FVector2 k0 = (center + ux) + vy;
            FVector2 k1 = (center - ux) + vy;
            FVector2 k2 = (center - ux) - vy;
            FVector2 k3 = (center + ux) - vy;
            FVector2 min = FVector2.Min(FVector2.Min(FVector2.Min(FVector2.Min(FVector2.max, k0), k1), k2), k3);
            FVector2 max = FVector2.Max(FVector2.Max(FVector2.Max(FVector2.Max(FVector2.min, k0), k1), k2), k3);
            extent = (max - min) * FScalar.half;
        }

        _boundsCenter = center;
        _boundsExtent = extent;
    }

    public override bool OverlapCircle(FVector2 center, FScalar radius)
    {
        FVector2 c = GetPos();
        return FIntersect.DiskDisk(center, radius, c, _radius) && FIntersect.DiskOBB(center, radius, c, HalfSize, Rotation);
    }

    public override bool OverlapBox(FVector2 center, FVector2 halfExtent, FVector2 rotation) =>
        FIntersect.OBBOBB(GetPos(), HalfSize, Rotation, center, halfExtent, rotation);

    public override bool OverlapSector(FVector2 secCenter, FVector2 secDir, FVector2 secDirVertical, FVector2 VTLeftOutPoint, FVector2 VTLeftInPoint, FScalar secRadiusOut, FScalar secRadiusIn, FScalar cosHalfTheta) => false;

    public override bool Raycast(FVector2 origin, FVector2 direction, out FScalar t)
    {
        t = FScalar.zero;
        return FIntersect.RayOBB(origin, direction, GetPos(), HalfSize, Rotation, ref t);
    }

    /// <summary>The cast in the box's own axes against the box centred at the origin.</summary>
    public override bool CircleCast(FVector2 origin, FVector2 direction, FScalar radius, out FScalar t)
    {
        t = FScalar.zero;
        FVector2 u = Rotation;
        FVector2 v = new(-u.y, u.x);
        FVector2 o = origin - GetPos();
        FVector2 localOrigin = new(FVector2.Dot(o, u), FVector2.Dot(o, v));
        FVector2 localDirection = new(FVector2.Dot(direction, u), FVector2.Dot(direction, v));
        return FIntersect.CapsuleAABB(localOrigin, localDirection, radius, FVector2.zero, HalfSize, ref t);
    }

    public override void DebugDraw(LDebugDraw TDraw, int nFlag)
    {
        base.DebugDraw(TDraw, nFlag);
        if ((nFlag & (int)LDebugDrawFlag.ColliderShape) == 0)
        {
            return;
        }

        uint color = LDebugDraw.GetColorby((int)LDebugDrawFlag.ColliderShape);
        FVector2 pos = GetPos();
        TDraw.DebugDrawOBB_2D(pos, _size * FScalar.half, Rotation, color);
        var t = m_gameObject!.transform;
        FVector2 p = t.TransformDirection(_size);
        FVector2 q = t.TransformDirection(new FVector2(_size.x, -_size.y));
        TDraw.DebugDrawOBB_2D(pos, AxisAlignedHalfSize(p, q), FVector2.right, color);
    }

    /// <summary>Half the size of the axis-aligned box around a turned box whose two diagonals are p and q.</summary>
    internal static FVector2 AxisAlignedHalfSize(FVector2 p, FVector2 q) =>
        new FVector2(FScalar.Max(FScalar.Abs(p.x), FScalar.Abs(q.x)), FScalar.Max(FScalar.Abs(p.y), FScalar.Abs(q.y))) * FScalar.half;

    internal FVector2 HalfSize => new(_size.x * FScalar.half, _size.y * FScalar.half);
}
