/*
 * Places 2D shapes by combining a rotation and a translation in one matrix, so that a chain of
 * placements becomes one product and Inverse leads back. The fields are filled row by row, and
 * vectors are multiplied as columns on the right. Equality and hashing both work on the raw
 * fixed-point values.
 */
using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>A fixed-point 3 × 3 matrix: a 2D rotation with a translation in its last column.</summary>
public struct FMatrix33 : IEquatable<FMatrix33>
{
    /// <summary>
    /// A default value has zeros throughout, not the identity, and counts as singular.
    /// </summary>
    public FScalar a1;
    public FScalar a2;
    public FScalar a3;
    public FScalar b1;
    public FScalar b2;
    public FScalar b3;
    public FScalar c1;
    public FScalar c2;
    public FScalar c3;

    /// <summary>
    /// The rotation is (cos, sin) and must have unit length, otherwise the matrix also scales. With
    /// rotation (0, 1) and position (3, 4) the rows are (0, -1, 3), (1, 0, 4), (0, 0, 1).
    /// </summary>
    public FMatrix33(FVector2 rotation, FVector2 position)
    {
        a1 = rotation.x;
        a2 = -rotation.y;
        a3 = position.x;
        b1 = rotation.y;
        b2 = rotation.x;
        b3 = position.y;
        c1 = FScalar.zero;
        c2 = FScalar.zero;
        c3 = FScalar.one;
    }

    public FMatrix33(FScalar a1, FScalar a2, FScalar a3, FScalar b1, FScalar b2, FScalar b3, FScalar c1, FScalar c2, FScalar c3)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.a3 = a3;
        this.b1 = b1;
        this.b2 = b2;
        this.b3 = b3;
        this.c1 = c1;
        this.c2 = c2;
        this.c3 = c3;
    }

    private static FMatrix33 IdentityMatrix => new(
        FScalar.one, FScalar.zero, FScalar.zero,
        FScalar.zero, FScalar.one, FScalar.zero,
        FScalar.zero, FScalar.zero, FScalar.one);

    public void Identity() => this = IdentityMatrix;

    public void Reset(FVector2 rotation, FVector2 position) => this = new FMatrix33(rotation, position);

    /// <summary>A singular matrix has no inverse and is returned as it is.</summary>
    public readonly FMatrix33 Inverse()
    {
        FScalar det = ((a1 * b2) * c3) - ((a1 * b3) * c2) + ((a2 * b3) * c1) - ((a2 * b1) * c3) + ((a3 * b1) * c2) - ((a3 * b2) * c1);
        // Guards the division below; a caller that needs a true inverse must rule out this case
        // itself, as the result does not show it.
        if (det == FScalar.zero)
        {
            return this;
        }
        FScalar k = 1 / det;
        FScalar nk = -k;
        // The transposed cofactors times 1/det; nk carries the alternating signs. For rotation (0,
        // 1) and position (3, 4), det is 1 and the inverse has rotation (0, -1) and translation
        // (-4, 3).
        return new FMatrix33(
            k * (b2 * c3 - b3 * c2), nk * (a2 * c3 - a3 * c2), k * (a2 * b3 - a3 * b2),
            nk * (b1 * c3 - b3 * c1), k * (a1 * c3 - a3 * c1), nk * (a1 * b3 - a3 * b1),
            k * (b1 * c2 - b2 * c1), nk * (a1 * c2 - a2 * c1), k * (a1 * b2 - a2 * b1));
    }

    /// <summary>
    /// With z = 1 the translation applies, with z = 0 only the rotation does. The third row is not
    /// used and nothing is divided by it. The matrix above takes (1, 0, 1) to (3, 5).
    /// </summary>
    public static FVector2 operator *(FMatrix33 m, FVector3 v)
    {
        return new FVector2(m.a1 * v.x + m.a2 * v.y + m.a3 * v.z, m.b1 * v.x + m.b2 * v.y + m.b3 * v.z);
    }

    /// <summary>
    /// The product applies n first and then m, so swapping the operands changes the placement.
    /// </summary>
    public static FMatrix33 operator *(FMatrix33 m, FMatrix33 n)
    {
        return new FMatrix33(
            m.a1 * n.a1 + m.a2 * n.b1 + m.a3 * n.c1,
            m.a1 * n.a2 + m.a2 * n.b2 + m.a3 * n.c2,
            m.a1 * n.a3 + m.a2 * n.b3 + m.a3 * n.c3,
            m.b1 * n.a1 + m.b2 * n.b1 + m.b3 * n.c1,
            m.b1 * n.a2 + m.b2 * n.b2 + m.b3 * n.c2,
            m.b1 * n.a3 + m.b2 * n.b3 + m.b3 * n.c3,
            m.c1 * n.a1 + m.c2 * n.b1 + m.c3 * n.c1,
            m.c1 * n.a2 + m.c2 * n.b2 + m.c3 * n.c2,
            m.c1 * n.a3 + m.c2 * n.b3 + m.c3 * n.c3);
    }

    public static bool operator ==(FMatrix33 m, FMatrix33 n) => m.Equals(n);

    public static bool operator !=(FMatrix33 m, FMatrix33 n) => !m.Equals(n);

    public readonly bool Equals(FMatrix33 other)
    {
        return a1.rawValue == other.a1.rawValue && a2.rawValue == other.a2.rawValue && a3.rawValue == other.a3.rawValue
            && b1.rawValue == other.b1.rawValue && b2.rawValue == other.b2.rawValue && b3.rawValue == other.b3.rawValue
            && c1.rawValue == other.c1.rawValue && c2.rawValue == other.c2.rawValue && c3.rawValue == other.c3.rawValue;
    }

    public override readonly bool Equals(object? obj) => obj is FMatrix33 other && Equals(other);

    /// <summary>
    /// Mixes the same nine raw values that Equals compares, so equal matrices hash alike; a field
    /// added to one must be added to the other.
    /// </summary>
    public override readonly int GetHashCode()
    {
        int h = FMatrixHash.Seed;
        h = FMatrixHash.Mix(h, a1);
        h = FMatrixHash.Mix(h, a2);
        h = FMatrixHash.Mix(h, a3);
        h = FMatrixHash.Mix(h, b1);
        h = FMatrixHash.Mix(h, b2);
        h = FMatrixHash.Mix(h, b3);
        h = FMatrixHash.Mix(h, c1);
        h = FMatrixHash.Mix(h, c2);
        return h ^ c3.rawValue;
    }
}
