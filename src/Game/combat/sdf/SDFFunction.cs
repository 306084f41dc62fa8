using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>Signed distance primitives (negative inside) and the two ways of combining distances.</summary>
public static class SDFFunction
{
    public enum OP
    {
        UNION = 0,
        SUBSTRACT = 1,
    }

    public static FScalar sdCircle(FVector2 p, FScalar s) => p.magnitude - s;

    /// <summary>A box of half-extents b centred on the origin and aligned with the axes.</summary>
    public static FScalar sdBox(FVector2 p, FVector2 b)
    {
        FVector2 q = FVector2.Abs(p) - b;
        return FScalar.Min(FScalar.Max(q.x, q.y), FScalar.zero) + FVector2.Max(q, FVector2.zero).magnitude;
    }

    public static FScalar opUnion(FScalar d1, FScalar d2) => FScalar.Min(d1, d2);

    /// <summary>Carves the shape of d1 out of d2.</summary>
    public static FScalar opSubstract(FScalar d1, FScalar d2) => FScalar.Max(-d1, d2);
}
