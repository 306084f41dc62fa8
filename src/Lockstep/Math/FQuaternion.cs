/*
 * Rotates vectors directly through operator * or, by way of FMatrix34.FromQuaternion, as matrix
 * rows; both formulas rely on unit length. The constructor and fields store components as given,
 * so normalized restores that length, using DotRaw for the squared length and FScalar.SqrtRaw for
 * the root.
 */
namespace yvLockstep;

/// <summary>A rotation: vector part (x, y, z) and scalar part w, in <see cref="FScalar"/> arithmetic.</summary>
public struct FQuaternion : IEquatable<FQuaternion>
{
    public static readonly FQuaternion zero = new(FScalar.zero, FScalar.zero, FScalar.zero, FScalar.zero);
    public static readonly FQuaternion identity = new(FScalar.zero, FScalar.zero, FScalar.zero, FScalar.one);

    public FScalar x;
    public FScalar y;
    public FScalar z;
    public FScalar w;

    public FQuaternion(FScalar x, FScalar y, FScalar z, FScalar w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public readonly long sqrMagnitudeRaw => DotRaw(this, this);

    /// <summary>The quaternion divided by its length; the zero quaternion stays zero.</summary>
    public readonly FQuaternion normalized
    {
        get
        {
            long square = sqrMagnitudeRaw;
            // The square has 20 fraction bits, so its root is already a raw length: w = 2.0 alone
            // gives 2048², root 2048, and w becomes 1.0.
            return square == 0 ? zero : this / FScalar.SqrtRaw(square);
        }
    }

    public static long DotRaw(FQuaternion a, FQuaternion b)
    {
        // Widening each first factor keeps the products in 64 bits; none is shifted, so small
        // components still count.
        return (long)a.x.rawValue * b.x.rawValue + (long)a.y.rawValue * b.y.rawValue
            + (long)a.z.rawValue * b.z.rawValue + (long)a.w.rawValue * b.w.rawValue;
    }

    /// <summary>
    /// This is the inverse rotation only at unit length.
    /// </summary>
    public static FQuaternion Conjugate(FQuaternion q) => new(-q.x, -q.y, -q.z, q.w);

    public static FQuaternion operator /(FQuaternion q, FScalar s) => new(q.x / s, q.y / s, q.z / s, q.w / s);

    /// <summary>
    /// Rotates v as v + 2w(u × v) + 2u × (u × v) with u the vector part; assumes a unit quaternion.
    /// </summary>
    public static FVector3 operator *(FQuaternion q, FVector3 v)
    {
        FVector3 u = new(q.x, q.y, q.z);
        FVector3 a = FVector3.Cross(u, v);
        FVector3 b = FVector3.Cross(u, a);
        // Doubling w before the product keeps a bit that truncation would drop: raw 1 times w =
        // 0.5 gives 1 this way, but 0 if doubled afterwards.
        FVector3 c = a * (2 * q.w);
        FVector3 d = b * 2;
        return (v + c) + d;
    }

    public static bool operator ==(FQuaternion a, FQuaternion b)
    {
        return a.x.rawValue == b.x.rawValue && a.y.rawValue == b.y.rawValue
            && a.z.rawValue == b.z.rawValue && a.w.rawValue == b.w.rawValue;
    }

    public static bool operator !=(FQuaternion a, FQuaternion b) => !(a == b);

    public readonly bool Equals(FQuaternion rhs) => this == rhs;

    public override readonly bool Equals(object? obj) => obj is FQuaternion other && this == other;

    public override readonly int GetHashCode() => (961 * x.rawValue + 31 * y.rawValue + z.rawValue) * 31 + w.rawValue + 15699857;

    public override readonly string ToString() => x.ToString() + ", " + y.ToString() + ", " + z.ToString() + ", " + w.ToString();
}
