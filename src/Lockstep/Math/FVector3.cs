/*
 * Does component-wise fixed-point arithmetic, in which a raw value of 1024 stands for 1.0.
 * Products come in two precisions: sqrMagnitudeRaw and DotRaw widen to long and keep all 20
 * fraction bits, while sqrMagnitude, Dot and Cross reduce each product to an FScalar before
 * adding. A raw result may therefore be compared only with another raw product, such as a squared
 * raw distance. Operators return new vectors and leave their operands alone; equality and hashing
 * both work on the raw components.
 */
namespace yvLockstep;

/// <summary>A 3D vector of the logic transforms and 3D shapes, composed of <see cref="FScalar"/> operations.</summary>
public struct FVector3 : IEquatable<FVector3>
{
    public static readonly FVector3 zero = new(FScalar.zero, FScalar.zero, FScalar.zero);
    public static readonly FVector3 one = new(FScalar.one, FScalar.one, FScalar.one);
    public static readonly FVector3 min = new(FScalar.minValue, FScalar.minValue, FScalar.minValue);
    public static readonly FVector3 max = new(FScalar.maxValue, FScalar.maxValue, FScalar.maxValue);
    public static readonly FVector3 left = new(-FScalar.one, FScalar.zero, FScalar.zero);
    public static readonly FVector3 right = new(FScalar.one, FScalar.zero, FScalar.zero);
    public static readonly FVector3 forward = new(FScalar.zero, FScalar.zero, FScalar.one);
    public static readonly FVector3 up = new(FScalar.zero, FScalar.one, FScalar.zero);
    public static readonly FVector3 down = new(FScalar.zero, -FScalar.one, FScalar.zero);

    public FScalar x;
    public FScalar y;
    public FScalar z;

    public FVector3(FScalar x, FScalar y, FScalar z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// The cast to long comes before each multiplication, since an int product would overflow
    /// beyond a raw component of about 46340 (45.25). The sum of three squares fits a long while
    /// each raw component stays below about 1.75 × 10^9.
    /// </summary>
    public readonly long sqrMagnitudeRaw => (long)x.rawValue * x.rawValue + (long)y.rawValue * y.rawValue + (long)z.rawValue * z.rawValue;

    /// <summary>
    /// Loses small components that sqrMagnitudeRaw keeps: raw (31, 31, 31) gives 0 here, because
    /// each 961 / 1024 truncates to 0, but 2883 there.
    /// </summary>
    public readonly FScalar sqrMagnitude => Dot(this, this);

    public static FVector3 operator +(FVector3 a, FVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static FVector3 operator -(FVector3 a, FVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static FVector3 operator *(FVector3 v, FScalar s) => new(v.x * s, v.y * s, v.z * s);

    public static FVector3 operator *(FScalar s, FVector3 v) => new(v.x * s, v.y * s, v.z * s);

    public static FVector3 operator *(FVector3 v, int n) => new(v.x * n, v.y * n, v.z * n);

    public static FVector3 operator /(FVector3 v, FScalar s) => new(v.x / s, v.y / s, v.z / s);

    /// <summary>
    /// Exact comparison of raw values with no tolerance, so results that differ by one raw unit are
    /// unequal.
    /// </summary>
    public static bool operator ==(FVector3 a, FVector3 b)
    {
        return a.x.rawValue == b.x.rawValue && a.y.rawValue == b.y.rawValue && a.z.rawValue == b.z.rawValue;
    }

    public static bool operator !=(FVector3 a, FVector3 b) => !(a == b);

    public static FScalar Dot(FVector3 a, FVector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    public static long DotRaw(FVector3 a, FVector3 b)
    {
        return (long)a.x.rawValue * b.x.rawValue + (long)a.y.rawValue * b.y.rawValue + (long)a.z.rawValue * b.z.rawValue;
    }

    /// <summary>
    /// The order of the operands sets the sign: right × up gives (0, 0, 1), which is forward, and
    /// up × right gives its negative.
    /// </summary>
    public static FVector3 Cross(FVector3 a, FVector3 b)
    {
        return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    }

    public static FVector3 Abs(FVector3 v) => new(FScalar.Abs(v.x), FScalar.Abs(v.y), FScalar.Abs(v.z));

    /// <summary>
    /// Chosen per component, so the result can be neither input: (1, 5, 0) and (3, 2, 0) give (3,
    /// 5, 0).
    /// </summary>
    public static FVector3 Max(FVector3 a, FVector3 b) => new(FScalar.Max(a.x, b.x), FScalar.Max(a.y, b.y), FScalar.Max(a.z, b.z));

    public static FVector3 Min(FVector3 a, FVector3 b) => new(FScalar.Min(a.x, b.x), FScalar.Min(a.y, b.y), FScalar.Min(a.z, b.z));

    public readonly bool Equals(FVector3 rhs) => this == rhs;

    public override readonly bool Equals(object? obj) => obj is FVector3 other && this == other;

    /// <summary>
    /// The hash h = h * 31 + component, started at 17 and multiplied out: 961 is 31² and 506447 is
    /// 17 × 31³.
    /// </summary>
    public override readonly int GetHashCode() => 961 * x.rawValue + 31 * y.rawValue + z.rawValue + 506447;

    public override readonly string ToString() => x.ToString() + ", " + y.ToString() + ", " + z.ToString();
}
