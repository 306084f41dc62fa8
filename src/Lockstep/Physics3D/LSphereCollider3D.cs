/*
 * Supplies a sphere's shape data in local space and its box in world space, and calls ShapeChanged
 * after each write through the center or radius property.
 */
namespace yvLockstep;

public class LSphereCollider3D : LCollider3D
{
    public FVector3 m_center;
    public FScalar m_radius;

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

    public override FDVector3 GetSupportVertexLocal(FDVector3 direction) => direction.normalized * new FDouble(m_radius);

    public override FScalar GetRadius() => m_radius;

    public override Collider3DType GetCollider3DType() => Collider3DType.Sphere;

    /// <summary>
    /// Measured from the local origin, not from m_center: centre (3, 0, 4) with radius 2 gives
    /// about 5 + 2 = 7.
    /// </summary>
    public override FScalar GetBoundingRadius() => LengthRoundedUp(m_center) + m_radius;

    public override void GetBounds(out FVector3 center, out FVector3 extent)
    {
        center = WorldCenter(m_center);
        extent = new FVector3(m_radius, m_radius, m_radius);
    }
}
