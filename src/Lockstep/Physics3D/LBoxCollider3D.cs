/*
 * Describes a box by an offset and half extents for support queries, bounds and the pair tests.
 * The center and halfsize setters call ShapeChanged so that the world re-files the collider; a
 * direct write to the fields skips that. The offset is added to the object's position unrotated,
 * while the half size turns with the object.
 */
namespace yvLockstep;

public class LBoxCollider3D : LCollider3D
{
    public FVector3 m_center;
    public FVector3 m_halfsize;

    /// <summary>Reported by <see cref="GetRadius"/> only; the box's bounds come from its half size.</summary>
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

    public FVector3 halfsize
    {
        get => m_halfsize;
        set
        {
            m_halfsize = value;
            ShapeChanged();
        }
    }

    public FScalar radius
    {
        get => m_radius;
        set => m_radius = value;
    }

    /// <summary>
    /// Picks a corner by the sign of each component, zero counting as positive: half size (1, 2, 3)
    /// and direction (-5, 0, 2) give (-1, 2, 3).
    /// </summary>
    public override FDVector3 GetSupportVertexLocal(FDVector3 direction)
    {
        var h = new FDVector3(m_halfsize);
        return new FDVector3(
            direction.x >= FDouble.zero ? h.x : -h.x,
            direction.y >= FDouble.zero ? h.y : -h.y,
            direction.z >= FDouble.zero ? h.z : -h.z);
    }

    public override FScalar GetRadius() => m_radius;

    public override Collider3DType GetCollider3DType() => Collider3DType.Box;

    public override FScalar GetBoundingRadius() => LengthRoundedUp(m_center) + LengthRoundedUp(m_halfsize);

    public override void GetBounds(out FVector3 center, out FVector3 extent)
    {
        center = WorldCenter(m_center);
        var rotation = new FMatrix34();
        rotation.FromQuaternion(m_gameObject!.transform3d.rotation);
        FVector3 unusedCenter = FVector3.zero;
        extent = FVector3.zero;
        // The box is rotated about the origin, because the centre was already set above.
        rotation.AffineTransBox(FVector3.zero, m_halfsize, ref unusedCenter, ref extent);
    }
}
