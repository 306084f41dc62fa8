/*
 * Carries four fixed-point numbers as one value with indexed access and exact equality; it defines
 * no arithmetic, so callers work on the components.
 */
namespace yvLockstep;

public struct FDVector4 : IEquatable<FDVector4>
{
    public static readonly FDVector4 zero = default;

    public FDouble x;
    public FDouble y;
    public FDouble z;
    public FDouble w;

    public FDVector4(FDouble x, FDouble y, FDouble z, FDouble w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Index 0 to 3 maps to x, y, z, w and anything else throws. The setter changes the struct it
    /// is called on, so writing to a copy leaves the source as it was.
    /// </summary>
    public FDouble this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException($"FDVector4 has no component {index}."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"FDVector4 has no component {index}.");
            }
        }
    }

    public static bool operator ==(FDVector4 a, FDVector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(FDVector4 a, FDVector4 b) => !(a == b);

    public readonly bool Equals(FDVector4 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FDVector4 other && this == other;

    /// <summary>
    /// Hashes the same four fields that == compares, so equal values share a hash; unchecked lets
    /// the sum wrap even in a checked build.
    /// </summary>
    public override readonly int GetHashCode() =>
        unchecked((((17 * 31 + x.GetHashCode()) * 31 + y.GetHashCode()) * 31 + z.GetHashCode()) * 31 + w.GetHashCode());

    public override readonly string ToString() => $"{x}, {y}, {z}, {w}";
}
