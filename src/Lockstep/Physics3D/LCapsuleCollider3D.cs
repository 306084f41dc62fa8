namespace yvLockstep;

/// <summary>
/// A capsule whose axis is the world y axis: its bounds and the world's sphere-capsule test ignore its
/// rotation. <see cref="m_halfHeight"/> is the half length of the axis segment; the radius is added at each end.
/// </summary>
public class LCapsuleCollider3D : LCollider3D
{
    public FVector3 m_center;
    public FScalar m_radius;
    public FScalar m_halfHeight;

    public FVector3 center
    {
        get => m_center;
        set
        {
            m_center = value;
            ShapeChanged();
        }
    }

    public FScalar radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            ShapeChanged();
        }
    }

    public FScalar halfhight
    {
        get => m_halfHeight;
        set
        {
            m_halfHeight = value;
            ShapeChanged();
        }
    }

    public override FDVector3 GetSupportVertexLocal(FDVector3 direction)
    {
        var half = new FDouble(m_halfHeight);
        var end = new FDVector3(FDouble.zero, direction.y >= FDouble.zero ? half : -half, FDouble.zero);
        return end + direction.normalized * new FDouble(m_radius);
    }

    public override FScalar GetRadius() => m_radius;

    public override Collider3DType GetCollider3DType() => Collider3DType.Capusle;

    public override FScalar GetBoundingRadius() => LengthRoundedUp(m_center) + m_radius + m_halfHeight;

    public override void GetBounds(out FVector3 center, out FVector3 extent)
    {
        center = WorldCenter(m_center);
        extent = new FVector3(m_radius, m_radius + m_halfHeight, m_radius);
    }
}
