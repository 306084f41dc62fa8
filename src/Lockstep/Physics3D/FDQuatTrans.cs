namespace yvLockstep;

/// <summary>A rigid transform: a point p maps to Q rotating p, plus T.</summary>
public struct FDQuatTrans : IEquatable<FDQuatTrans>
{
    public static readonly FDQuatTrans identity = new(FDQuaternion.identity, FDVector3.zero);

    public FDQuaternion Q;
    public FDVector3 T;

    public FDQuatTrans(FDQuaternion rotation, FDVector3 translation)
    {
        Q = rotation;
        T = translation;
    }

    public static FDVector3 operator *(FDQuatTrans t, FDVector3 v) => (t.Q * v) + t.T;

    /// <summary>
    /// Applies b, then a. The wide quaternion product takes its operands in the reverse of the Hamilton
    /// order, so the rotations are passed as (b, a) to compose correctly for rotations about different axes.
    /// </summary>
    public static FDQuatTrans operator *(FDQuatTrans a, FDQuatTrans b) => new(b.Q * a.Q, (a.Q * b.T) + a.T);

    /// <summary>Assumes a unit rotation: the conjugate stands in for the inverse.</summary>
    public static FDQuatTrans GetInverse(FDQuatTrans t)
    {
        FDQuaternion c = FDQuaternion.Conjugate(t.Q);
        return new FDQuatTrans(c, c * (-t.T));
    }

    public static bool operator ==(FDQuatTrans a, FDQuatTrans b) => a.Q == b.Q && a.T == b.T;

    public static bool operator !=(FDQuatTrans a, FDQuatTrans b) => !(a == b);

    public readonly bool Equals(FDQuatTrans other) => this == other;

    public override readonly bool Equals(object? obj) => obj is FDQuatTrans other && this == other;

    public override readonly int GetHashCode() => unchecked((17 * 31 + Q.GetHashCode()) * 31 + T.GetHashCode());

    public override readonly string ToString() => $"{Q}, {T}";
}
