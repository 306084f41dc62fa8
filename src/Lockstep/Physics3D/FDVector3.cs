/*
 * Supplies the vector arithmetic on which the quaternion, the rigid transform and the GJK/EPA
 * solver rest. Lengths, distances and normalisation all go through Dot, whose raw products are
 * formed in 64 bits, so a component beyond about 2896 in magnitude wraps when squared (its raw
 * value passes 2^31.5). The operators do not clamp to min and max; those are plain constants.
 */
namespace yvLockstep;

/// <summary>A vector of the 3D world in <see cref="FDouble"/>; every product is truncated on its own.</summary>
public struct FDVector3 : IEquatable<FDVector3>
{
    public static readonly FDVector3 zero = new(FDouble.zero, FDouble.zero, FDouble.zero);
    public static readonly FDVector3 one = new(FDouble.one, FDouble.one, FDouble.one);
    public static readonly FDVector3 min = new(FDouble.minValue, FDouble.minValue, FDouble.minValue);
    public static readonly FDVector3 max = new(FDouble.maxValue, FDouble.maxValue, FDouble.maxValue);
    public static readonly FDVector3 left = new(-FDouble.one, FDouble.zero, FDouble.zero);
    public static readonly FDVector3 right = new(FDouble.one, FDouble.zero, FDouble.zero);
    public static readonly FDVector3 forward = new(FDouble.zero, FDouble.zero, FDouble.one);
    public static readonly FDVector3 back = new(FDouble.zero, FDouble.zero, -FDouble.one);
    public static readonly FDVector3 up = new(FDouble.zero, FDouble.one, FDouble.zero);
    public static readonly FDVector3 down = new(FDouble.zero, -FDouble.one, FDouble.zero);

    public FDouble x;
    public FDouble y;
    public FDouble z;

    public FDVector3(FDouble x, FDouble y, FDouble z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Exact, because widening multiplies each raw component by 1024; ToVec3 shifts those 10 bits
    /// away again and returns the same vector.
    /// </summary>
    public FDVector3(FVector3 v)
    {
        x = new FDouble(v.x);
        y = new FDouble(v.y);
        z = new FDouble(v.z);
    }

    /// <summary>
    /// Index 0 to 2 maps to x, y, z and anything else throws. EncloseOrigin builds its unit axes
    /// through the setter.
    /// </summary>
    public FDouble this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"FDVector3 has no component {index}."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"FDVector3 has no component {index}.");
            }
        }
    }

    public readonly FDouble sqrMagnitude => Dot(this, this);

    /// <summary>
    /// The integer root is widened by 1024, so a length is a multiple of 1024 raw: a squared length
    /// of 5 raw has root 2 and gives 2048 raw.
    /// </summary>
    public readonly FDouble magnitude => FDouble.Sqrt(sqrMagnitude);

    /// <summary>Zero when the squared length truncates to zero, even for a tiny non-zero vector.</summary>
    public readonly FDVector3 normalized
    {
        get
        {
            // The divisor carries 10 fraction bits at most, so the result's length is close to
            // one, not exactly one.
            FDouble sqr = sqrMagnitude;
            return sqr == FDouble.zero ? zero : this / FDouble.Sqrt(sqr);
        }
    }

    public readonly FVector3 ToVec3() => new(x.ToScalar(), y.ToScalar(), z.ToScalar());

    public void Normalize() => this = normalized;

    public static FDouble Dot(FDVector3 a, FDVector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Right-handed: Cross(right, up) is forward. Exchanging the operands negates the result
    /// exactly, which decides face winding in the solver.
    /// </summary>
    public static FDVector3 Cross(FDVector3 a, FDVector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static FDouble SqrDistance(FDVector3 a, FDVector3 b) => (a - b).sqrMagnitude;

    public static FDVector3 Abs(FDVector3 v) => new(FDouble.Abs(v.x), FDouble.Abs(v.y), FDouble.Abs(v.z));

    public static FDVector3 operator +(FDVector3 a, FDVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static FDVector3 operator -(FDVector3 a, FDVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static FDVector3 operator -(FDVector3 a) => new(-a.x, -a.y, -a.z);

    public static FDVector3 operator *(FDVector3 a, FDouble s) => new(a.x * s, a.y * s, a.z * s);

    public static FDVector3 operator *(FDouble s, FDVector3 a) => new(a.x * s, a.y * s, a.z * s);

    /// <summary>
    /// Multiplies the raw values directly with no shift, so nothing is truncated as it would be
    /// with an FDouble factor.
    /// </summary>
    public static FDVector3 operator *(FDVector3 a, int n) => new(a.x * n, a.y * n, a.z * n);

    /// <summary>Component-wise product.</summary>
    public static FDVector3 operator *(FDVector3 a, FDVector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// A zero divisor gives the zero vector, following FDouble's division.
    /// </summary>
    public static FDVector3 operator /(FDVector3 a, FDouble s) => new(a.x / s, a.y / s, a.z / s);

    /// <summary>
    /// Compares raw values without tolerance; results one raw step apart are unequal.
    /// </summary>
    public static bool operator ==(FDVector3 a, FDVector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(FDVector3 a, FDVector3 b) => !(a == b);

    public readonly bool Equals(FDVector3 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FDVector3 other && this == other;

    public override readonly int GetHashCode() =>
        unchecked(((17 * 31 + x.GetHashCode()) * 31 + y.GetHashCode()) * 31 + z.GetHashCode());

    public override readonly string ToString() => $"{x}, {y}, {z}";
}
