namespace yvLockstep;

/// <summary>A 3 × 4 affine transform: three rotation rows and a translation, used to move points and bound rotated boxes.</summary>
public struct FMatrix34 : IEquatable<FMatrix34>
{
    public FVector3 RowX;
    public FVector3 RowY;
    public FVector3 RowZ;
    public FVector3 VTrans;

    /// <summary>Each row's products truncate separately and sum left to right before the translation is added.</summary>
    public static FVector3 operator *(FMatrix34 m, FVector3 v)
    {
        return new(
            FVector3.Dot(m.RowX, v) + m.VTrans.x,
            FVector3.Dot(m.RowY, v) + m.VTrans.y,
            FVector3.Dot(m.RowZ, v) + m.VTrans.z);
    }

    /// <summary>Sets the rotation rows from Q and keeps the translation.</summary>
    public void FromQuaternion(FQuaternion Q)
    {
        FScalar x2 = Q.x + Q.x;
        FScalar y2 = Q.y + Q.y;
        FScalar z2 = Q.z + Q.z;
        FScalar wx = x2 * Q.w;
        FScalar wy = y2 * Q.w;
        FScalar wz = z2 * Q.w;
        FScalar xx = x2 * Q.x;
        FScalar xy = y2 * Q.x;
        FScalar xz = z2 * Q.x;
        FScalar yy = y2 * Q.y;
        FScalar yz = z2 * Q.y;
        FScalar zz = z2 * Q.z;
        RowX = new FVector3(FScalar.one - (yy + zz), xy - wz, xz + wy);
        RowY = new FVector3(xy + wz, FScalar.one - (xx + zz), yz - wx);
        RowZ = new FVector3(xz - wy, yz + wx, FScalar.one - (xx + yy));
    }

    public void FromQuaternionTrams(FQuatTrans QT)
    {
        FromQuaternion(QT.Q);
        VTrans = QT.T;
    }

    /// <summary>Moves a box's centre and gives the half extents of the axis-aligned box enclosing the transformed box.</summary>
    public readonly void AffineTransBox(FVector3 VCenter, FVector3 VHalfSize, ref FVector3 newCenter, ref FVector3 newHalfSize)
    {
        newCenter = this * VCenter;
        newHalfSize = new FVector3(
            FVector3.Dot(FVector3.Abs(RowX), VHalfSize),
            FVector3.Dot(FVector3.Abs(RowY), VHalfSize),
            FVector3.Dot(FVector3.Abs(RowZ), VHalfSize));
    }

    public static bool operator ==(FMatrix34 a, FMatrix34 b) => a.RowX == b.RowX && a.RowY == b.RowY && a.RowZ == b.RowZ && a.VTrans == b.VTrans;

    public static bool operator !=(FMatrix34 a, FMatrix34 b) => !(a == b);

    public readonly bool Equals(FMatrix34 rhs) => this == rhs;

    public override readonly bool Equals(object? obj) => obj is FMatrix34 other && this == other;

    public override readonly int GetHashCode()
    {
        return (961 * RowX.GetHashCode() + 31 * RowY.GetHashCode() + RowZ.GetHashCode()) * 31 + VTrans.GetHashCode() + 15699857;
    }

    public override readonly string ToString() => RowX.ToString() + ", " + RowY.ToString() + ", " + RowZ.ToString() + ", " + VTrans.ToString();
}
