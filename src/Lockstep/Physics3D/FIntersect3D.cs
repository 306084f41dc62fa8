namespace yvLockstep;

/// <summary>
/// Plain overlap tests in <see cref="FScalar"/> for pairs without rigid bodies. Squares are formed from
/// raw values in 64 bits, so both sides of each comparison carry 20 fraction bits. Touching counts as overlap.
/// </summary>
public static class FIntersect3D
{
    public static bool SphereSphere(FVector3 center1, FScalar radius1, FVector3 center2, FScalar radius2)
    {
        FScalar s = radius1 + radius2;
        return (long)s.rawValue * s.rawValue >= (center1 - center2).sqrMagnitudeRaw;
    }

    /// <summary>The segment from point1 to point2 against a sphere; a zero-length segment is its point alone.</summary>
    public static bool LineSphere(FVector3 point1, FVector3 point2, FVector3 center, FScalar radius)
    {
        FVector3 v = point2 - point1;
        FScalar l = v.sqrMagnitude;
        FVector3 w = center - point1;
        FVector3 d = w;
        if (l != FScalar.zero)
        {
            FScalar t = FScalar.Clamp(FVector3.Dot(w, v) / l, FScalar.zero, FScalar.one);
            d = center - (point1 + t * v);
        }

        return (long)radius.rawValue * radius.rawValue >= d.sqrMagnitudeRaw;
    }

    public static bool SphereAABB(FVector3 sphereCenter, FScalar radius, FVector3 boxCenter, FVector3 boxHalfExtent)
    {
        FVector3 d = FVector3.Max(FVector3.Abs(boxCenter - sphereCenter) - boxHalfExtent, FVector3.zero);
        return (long)radius.rawValue * radius.rawValue >= d.sqrMagnitudeRaw;
    }
}

/// <summary>Debug shapes of 3D queries for an outside viewer; the world records none itself.</summary>
public sealed class LDebugQuery3D
{
    public readonly LList<LDebugShape3D> m_shapes = new();
}

public sealed class LDebugShape3D
{
    public static readonly int s_MaxTick = 1;
}
