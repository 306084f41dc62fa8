using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>A fixed-point 2 × 2 matrix with the rows (a1, a2) and (b1, b2); places distance-field shapes.</summary>
public struct FMatrix22 : IEquatable<FMatrix22>
{
    public FScalar a1;
    public FScalar a2;
    public FScalar b1;
    public FScalar b2;

    /// <summary>The rotation by the angle of the unit vector r.</summary>
    public FMatrix22(FVector2 rotation)
    {
        a1 = rotation.x;
        a2 = -rotation.y;
        b1 = rotation.y;
        b2 = rotation.x;
    }

    public FMatrix22(FScalar a1, FScalar a2, FScalar b1, FScalar b2)
    {
        this.a1 = a1;
        this.a2 = a2;
        this.b1 = b1;
        this.b2 = b2;
    }

    private static FMatrix22 IdentityMatrix => new(FScalar.one, FScalar.zero, FScalar.zero, FScalar.one);

    public void Identity() => this = IdentityMatrix;

    public void Reset(FVector2 rotation) => this = new FMatrix22(rotation);

    /// <summary>A singular matrix has no inverse and is returned as it is.</summary>
    public readonly FMatrix22 Inverse()
    {
        FScalar det = a1 * b2 - a2 * b1;
        if (det == FScalar.zero)
        {
            return this;
        }
        FScalar k = 1 / det;
        return new FMatrix22(k * b2, (-k) * a2, (-k) * b1, k * a1);
    }

    public static FVector2 operator *(FMatrix22 m, FVector2 v) => new(m.a1 * v.x + m.a2 * v.y, m.b1 * v.x + m.b2 * v.y);

    public static FMatrix22 operator *(FMatrix22 m, FMatrix22 n)
    {
        return new FMatrix22(
            m.a1 * n.a1 + m.a2 * n.b1,
            m.a1 * n.a2 + m.a2 * n.b2,
            m.b1 * n.a1 + m.b2 * n.b1,
            m.b1 * n.a2 + m.b2 * n.b2);
    }

    public static bool operator ==(FMatrix22 m, FMatrix22 n) => m.Equals(n);

    public static bool operator !=(FMatrix22 m, FMatrix22 n) => !m.Equals(n);

    public readonly bool Equals(FMatrix22 other)
    {
        return a1.rawValue == other.a1.rawValue && a2.rawValue == other.a2.rawValue
            && b1.rawValue == other.b1.rawValue && b2.rawValue == other.b2.rawValue;
    }

    public override readonly bool Equals(object? obj) => obj is FMatrix22 other && Equals(other);

    public override readonly int GetHashCode()
    {
        int h = FMatrixHash.Seed;
        h = FMatrixHash.Mix(h, a1);
        h = FMatrixHash.Mix(h, a2);
        h = FMatrixHash.Mix(h, b1);
        return h ^ b2.rawValue;
    }
}

/// <summary>The FNV-style hash shared by the fixed-point matrices: stable across processes, unlike HashCode.</summary>
internal static class FMatrixHash
{
    public const int Seed = 84696351;

    public static int Mix(int h, FScalar value) => unchecked((h ^ value.rawValue) * 16777619);
}
