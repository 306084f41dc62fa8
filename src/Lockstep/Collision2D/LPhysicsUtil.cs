namespace yvLockstep;

/// <summary>Whole cell coordinates from fixed-point ones.</summary>
public static partial class LPhysicsUtil
{
    /// <summary>Rounds toward minus infinity.</summary>
    public static int IFloor(FScalar x) => x.rawValue >> FScalar.fractionBits;

    /// <summary>One more than <see cref="IFloor"/> in every case, whole numbers included.</summary>
    public static int ICeil(FScalar x) => (x.rawValue >> FScalar.fractionBits) + 1;
}
