/*
 * Keeps a rotation and an offset together so that FMatrix34.FromQuaternionTrams can load both at
 * once, Q into the rows and T into VTrans. Equality is exact, so Q and its negation, though the
 * same rotation, compare unequal.
 */
namespace yvLockstep;

/// <summary>A rotation followed by a translation.</summary>
public struct FQuatTrans : IEquatable<FQuatTrans>
{
    /// <summary>
    /// A default value is not equal to this: its Q.w is 0 rather than 1.0.
    /// </summary>
    public static readonly FQuatTrans identity = new(FQuaternion.identity, FVector3.zero);

    public FQuaternion Q;
    public FVector3 T;

    public FQuatTrans(FQuaternion Rot, FVector3 Trans)
    {
        Q = Rot;
        T = Trans;
    }

    public static bool operator ==(FQuatTrans a, FQuatTrans b) => a.Q == b.Q && a.T == b.T;

    public static bool operator !=(FQuatTrans a, FQuatTrans b) => !(a == b);

    public readonly bool Equals(FQuatTrans rhs) => this == rhs;

    public override readonly bool Equals(object? obj) => obj is FQuatTrans other && this == other;

    public override readonly int GetHashCode() => 31 * Q.GetHashCode() + T.GetHashCode() + 16337;

    public override readonly string ToString() => Q.ToString() + ", " + T.ToString();
}
