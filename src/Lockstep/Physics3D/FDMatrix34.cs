/*
 * Applies a rotation followed by a translation to a point, with the rotation held as rows and the
 * translation kept apart in VTrans. Operator * uses both, whereas MutiplyColumnVector and
 * FromQuaternion deal with the rotation alone. To take a point back through a pure rotation and
 * translation, subtract VTrans first and then call MutiplyColumnVector.
 */
namespace yvLockstep;

/// <summary>Three rotation rows and a translation.</summary>
public struct FDMatrix34 : IEquatable<FDMatrix34>
{
    public FDVector3 x;
    public FDVector3 y;
    public FDVector3 z;
    public FDVector3 VTrans;

    public FDMatrix34(FDVector3 x, FDVector3 y, FDVector3 z, FDVector3 translation)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        VTrans = translation;
    }

    /// <summary>
    /// Rotates first, then shifts: with quarter-turn rows (0, −1, 0), (1, 0, 0), (0, 0, 1) and
    /// VTrans (5, 0, 0), the point (1, 0, 0) goes to (0, 1, 0) and then to (5, 1, 0).
    /// </summary>
    public static FDVector3 operator *(FDMatrix34 m, FDVector3 v) => new(
        FDVector3.Dot(m.x, v) + m.VTrans.x,
        FDVector3.Dot(m.y, v) + m.VTrans.y,
        FDVector3.Dot(m.z, v) + m.VTrans.z);

    /// <summary>The transposed rotation times v; the translation plays no part.</summary>
    public readonly FDVector3 MutiplyColumnVector(FDVector3 v) =>
        new(FDVector3.Dot(GetColumn(0), v), FDVector3.Dot(GetColumn(1), v), FDVector3.Dot(GetColumn(2), v));

    /// <summary>
    /// Columns 0 to 2 are gathered across the rows; column 3 is the translation, stored whole.
    /// </summary>
    public readonly FDVector3 GetColumn(int i) => i switch
    {
        0 or 1 or 2 => new FDVector3(x[i], y[i], z[i]),
        3 => VTrans,
        _ => throw new IndexOutOfRangeException($"FDMatrix34 has no column {i}."),
    };

    /// <summary>Writes the rotation rows only; the translation keeps its value.</summary>
    public void FromQuaternion(FDQuaternion q) => RotationRows.FromQuaternion(q, out x, out y, out z);

    public static bool operator ==(FDMatrix34 a, FDMatrix34 b) =>
        a.x == b.x && a.y == b.y && a.z == b.z && a.VTrans == b.VTrans;

    public static bool operator !=(FDMatrix34 a, FDMatrix34 b) => !(a == b);

    public readonly bool Equals(FDMatrix34 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FDMatrix34 other && this == other;

    public override readonly int GetHashCode() =>
        unchecked((((17 * 31 + x.GetHashCode()) * 31 + y.GetHashCode()) * 31 + z.GetHashCode()) * 31 + VTrans.GetHashCode());

    public override readonly string ToString() => $"{x}, {y}, {z}, {VTrans}";
}
