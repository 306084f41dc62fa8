/*
 * Stores a matrix by rows, so multiplying a vector takes one dot product per row, while column
 * access gathers one component from each row. FromQuaternion fills the rows through RotationRows,
 * which FDMatrix34 uses too, so both types get identical rotations. For such a rotation the
 * transpose is the inverse, so MutiplyColumnVector undoes operator * apart from rounding.
 */
namespace yvLockstep;

/// <summary>A 3 x 3 matrix of three rows; element (r, c) is component c of row r.</summary>
public struct FDMatrix33 : IEquatable<FDMatrix33>
{
    public FDVector3 x;
    public FDVector3 y;
    public FDVector3 z;

    public FDMatrix33(FDVector3 x, FDVector3 y, FDVector3 z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static FDVector3 operator *(FDMatrix33 m, FDVector3 v) =>
        new(FDVector3.Dot(m.x, v), FDVector3.Dot(m.y, v), FDVector3.Dot(m.z, v));

    /// <summary>
    /// Applied to a vector, the product acts as n first and then m, so the order of the operands
    /// matters.
    /// </summary>
    public static FDMatrix33 operator *(FDMatrix33 m, FDMatrix33 n)
    {
        FDVector3 c0 = n.GetColumn(0), c1 = n.GetColumn(1), c2 = n.GetColumn(2);
        return new FDMatrix33(
            new FDVector3(FDVector3.Dot(m.x, c0), FDVector3.Dot(m.x, c1), FDVector3.Dot(m.x, c2)),
            new FDVector3(FDVector3.Dot(m.y, c0), FDVector3.Dot(m.y, c1), FDVector3.Dot(m.y, c2)),
            new FDVector3(FDVector3.Dot(m.z, c0), FDVector3.Dot(m.z, c1), FDVector3.Dot(m.z, c2)));
    }

    /// <summary>The transposed matrix times v.</summary>
    public readonly FDVector3 MutiplyColumnVector(FDVector3 v) =>
        new(FDVector3.Dot(GetColumn(0), v), FDVector3.Dot(GetColumn(1), v), FDVector3.Dot(GetColumn(2), v));

    public readonly FDVector3 GetColumn(int i)
    {
        if (i < 0 || i > 2)
        {
            throw new IndexOutOfRangeException($"FDMatrix33 has no column {i}.");
        }

        return new FDVector3(x[i], y[i], z[i]);
    }

    /// <summary>
    /// Overwrites all three rows in place, so it has to be called on a variable; through a readonly
    /// field it would change only a copy.
    /// </summary>
    public void FromQuaternion(FDQuaternion q) => RotationRows.FromQuaternion(q, out x, out y, out z);

    public static bool operator ==(FDMatrix33 a, FDMatrix33 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(FDMatrix33 a, FDMatrix33 b) => !(a == b);

    public readonly bool Equals(FDMatrix33 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FDMatrix33 other && this == other;

    public override readonly int GetHashCode() =>
        unchecked(((17 * 31 + x.GetHashCode()) * 31 + y.GetHashCode()) * 31 + z.GetHashCode());

    public override readonly string ToString() => $"{x}, {y}, {z}";
}

/// <summary>The rotation rows of a unit quaternion, shared by both matrix types.</summary>
internal static class RotationRows
{
    /// <summary>
    /// Expects unit length, since the diagonal uses 1 − 2(y² + z²), which is a rotation term only
    /// when the squares sum to 1. A quarter turn about z, (0, 0, √½, √½), makes wz and zz 1 and
    /// gives rows (0, −1, 0), (1, 0, 0), (0, 0, 1), taking +x to +y.
    /// </summary>
    public static void FromQuaternion(FDQuaternion q, out FDVector3 row0, out FDVector3 row1, out FDVector3 row2)
    {
        // Doubling here puts the factor 2 into all nine products below.
        FDouble x2 = q.x + q.x, y2 = q.y + q.y, z2 = q.z + q.z;
        FDouble wx = x2 * q.w, wy = y2 * q.w, wz = z2 * q.w;
        FDouble xx = x2 * q.x, xy = y2 * q.x, xz = z2 * q.x;
        FDouble yy = y2 * q.y, yz = z2 * q.y, zz = z2 * q.z;
        FDouble one = FDouble.one;
        row0 = new FDVector3(one - (yy + zz), xy - wz, xz + wy);
        row1 = new FDVector3(xy + wz, one - (xx + zz), yz - wx);
        row2 = new FDVector3(xz - wy, yz + wx, one - (xx + yy));
    }
}
