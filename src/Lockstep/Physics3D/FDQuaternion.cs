/*
 * Rotates 3D vectors and chains rotations in fixed point. A quaternion is built from four
 * components or widened from FQuaternion, then multiplied with a vector to turn it or with another
 * quaternion to join two rotations, the left operand being applied first. The vector formula is a
 * pure rotation only at unit length, and the products never renormalise, so long chains need
 * normalized.
 */
namespace yvLockstep;

/// <summary>A rotation of the 3D world in <see cref="FDouble"/>, the vector part first.</summary>
public struct FDQuaternion : IEquatable<FDQuaternion>
{
    public static readonly FDQuaternion zero = default;
    public static readonly FDQuaternion identity = new(FDouble.zero, FDouble.zero, FDouble.zero, FDouble.one);

    public FDouble x;
    public FDouble y;
    public FDouble z;
    public FDouble w;

    public FDQuaternion(FDouble x, FDouble y, FDouble z, FDouble w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public FDQuaternion(FQuaternion q)
    {
        x = new FDouble(q.x);
        y = new FDouble(q.y);
        z = new FDouble(q.z);
        w = new FDouble(q.w);
    }

    /// <summary>No renormalisation: the four components are narrowed as they are.</summary>
    public readonly FQuaternion ToQuat() => new(x.ToScalar(), y.ToScalar(), z.ToScalar(), w.ToScalar());

    public readonly FDouble sqrMagnitude => Dot(this, this);

    public readonly FDQuaternion normalized
    {
        get
        {
            // Squares are truncated to 20 fraction bits, so components within 1023 raw of zero
            // (1023 * 1023 = 1046529, below 2^20) sum to zero, and the result is then zero, not
            // identity.
            FDouble sqr = sqrMagnitude;
            return sqr == FDouble.zero ? zero : this / FDouble.Sqrt(sqr);
        }
    }

    public static FDouble Dot(FDQuaternion a, FDQuaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// Equals the inverse only at unit length, which is not checked here.
    /// </summary>
    public static FDQuaternion Conjugate(FDQuaternion q) => new(-q.x, -q.y, -q.z, q.w);

    public static FDQuaternion operator /(FDQuaternion q, FDouble s) => new(q.x / s, q.y / s, q.z / s, q.w / s);

    /// <summary>The Hamilton product with the operands exchanged (b a): the world's compositions are written against this order.</summary>
    public static FDQuaternion operator *(FDQuaternion a, FDQuaternion b) => new(
        a.x * b.w + a.w * b.x + a.z * b.y - a.y * b.z,
        a.y * b.w - a.z * b.x + a.w * b.y + a.x * b.z,
        a.z * b.w + a.y * b.x - a.x * b.y + a.w * b.z,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Evaluates v + 2w(u x v) + 2u x (u x v) for unit q; the literal 2 picks the integer
    /// overloads, which scale raw values without a truncating shift. With q = (0, 0, 1, 0) and v =
    /// (1, 0, 0), t is (0, 1, 0), t2 is (-1, 0, 0) and the result is (-1, 0, 0), a half turn about
    /// z.
    /// </summary>
    public static FDVector3 operator *(FDQuaternion q, FDVector3 v)
    {
        var u = new FDVector3(q.x, q.y, q.z);
        FDVector3 t = FDVector3.Cross(u, v);
        FDVector3 t2 = FDVector3.Cross(u, t);
        return v + t * (q.w * 2) + t2 * 2;
    }

    public static bool operator ==(FDQuaternion a, FDQuaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(FDQuaternion a, FDQuaternion b) => !(a == b);

    public readonly bool Equals(FDQuaternion other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FDQuaternion other && this == other;

    public override readonly int GetHashCode() =>
        unchecked((((17 * 31 + x.GetHashCode()) * 31 + y.GetHashCode()) * 31 + z.GetHashCode()) * 31 + w.GetHashCode());

    public override readonly string ToString() => $"{x}, {y}, {z}, {w}";
}
