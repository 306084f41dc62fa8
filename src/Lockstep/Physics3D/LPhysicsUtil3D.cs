namespace yvLockstep;

/// <summary>Integration and geometry shared by the 3D bodies, the contact solver and the manifolds; the 2D grid helpers are the other half of this class.</summary>
public static partial class LPhysicsUtil
{
    /// <summary>0.7853975 rad, just under a quarter turn.</summary>
    private static readonly FDouble _angularMotionThreshold = FDouble.FromRaw(823549);
    private static readonly FDouble _smallAngle = new(FScalar.FromRaw(1));
    private static readonly FDouble _seriesFactor = new(FScalar.FromRaw(21));
    private static readonly FDouble _planeSpaceLimit = new(FScalar.FromRaw(723));

    /// <summary>Moves a pose by the velocities over the step; a rotation step above about 0.785 radians is clamped.</summary>
    public static FDQuatTrans IntergrateTransform(FDQuatTrans curTrans, FDVector3 linvel, FDVector3 angvel, FDouble timeStep)
    {
        FDouble speed = angvel.magnitude;
        FDouble angle = speed;
        if (angle * timeStep > _angularMotionThreshold)
        {
            angle = _angularMotionThreshold / timeStep;
        }

        // The axis is the angular velocity over its own length, so a clamped step turns by the clamped
        // angle (dividing by the clamped angle would leave the vector part too long).
        SinCos(FDouble.half * angle * timeStep, out FDouble sin, out FDouble cos);
        FDouble f = angle < _smallAngle
            ? FDouble.half * timeStep - timeStep * timeStep * timeStep * _seriesFactor * angle * angle
            : sin / speed;
        var increment = new FDQuaternion(angvel.x * f, angvel.y * f, angvel.z * f, cos);
        FDQuaternion rotation = (curTrans.Q * increment).normalized;
        return new FDQuatTrans(rotation, curTrans.T + linvel * timeStep);
    }

    /// <summary>
    /// Sine and cosine of an angle in radians, rounded half away from zero to 20 fraction bits. Computed
    /// by a series in 128-bit fixed point rather than by the platform's floating-point library, so every
    /// device gets the same bits.
    /// </summary>
    public static void SinCos(FDouble angle, out FDouble sin, out FDouble cos) =>
        FixedTrigonometry.SinCos(angle.rawValue, out sin, out cos);

    /// <summary>Two unit vectors perpendicular to n and to each other.</summary>
    public static void PlaneSpace1(FDVector3 n, out FDVector3 p, out FDVector3 q)
    {
        if (FDouble.Abs(n.z) > _planeSpaceLimit)
        {
            FDouble a = n.y * n.y + n.z * n.z;
            FDouble k = FDouble.one / FDouble.Sqrt(a);
            p = new FDVector3(FDouble.zero, -n.z * k, n.y * k);
            q = new FDVector3(a * k, -n.x * p.z, n.x * p.y);
        }
        else
        {
            FDouble a = n.x * n.x + n.y * n.y;
            FDouble k = FDouble.one / FDouble.Sqrt(a);
            p = new FDVector3(-n.y * k, n.x * k, FDouble.zero);
            q = new FDVector3(-n.z * p.y, n.z * p.x, a * k);
        }
    }
}

/// <summary>Sine and cosine in 60-fraction-bit integers: range reduction by quarter turns, then Taylor series.</summary>
internal static class FixedTrigonometry
{
    private const int Bits = 60;
    private static readonly Int128 _one = Int128.One << Bits;

    // pi / 2 rounded to 60 fraction bits.
    private static readonly Int128 _halfPi = 0x1921FB54442D1847L;

    public static void SinCos(long raw, out FDouble sin, out FDouble cos)
    {
        Int128 x = (Int128)raw << (Bits - FDouble.FractionBits);
        Int128 quarter = Divide(x, _halfPi);
        Int128 r = x - quarter * _halfPi;
        Series(r, out Int128 s, out Int128 c);
        switch ((int)(quarter & 3))
        {
            case 0:
                (sin, cos) = (Round(s), Round(c));
                break;
            case 1:
                (sin, cos) = (Round(c), Round(-s));
                break;
            case 2:
                (sin, cos) = (Round(-s), Round(-c));
                break;
            default:
                (sin, cos) = (Round(-c), Round(s));
                break;
        }
    }

    /// <summary>The quotient rounded to the nearest whole number, so the remainder lies within plus or minus pi/4.</summary>
    private static Int128 Divide(Int128 x, Int128 d)
    {
        Int128 q = x / d;
        Int128 rem = x - q * d;
        if (rem * 2 > d)
        {
            q += 1;
        }
        else if (rem * 2 < -d)
        {
            q -= 1;
        }

        return q;
    }

    private static void Series(Int128 r, out Int128 sin, out Int128 cos)
    {
        Int128 r2 = Mul(r, r);
        Int128 term = r;
        sin = r;
        for (int n = 1; n <= 12; n++)
        {
            term = -Mul(term, r2) / ((2 * n) * (2 * n + 1));
            sin += term;
        }

        term = _one;
        cos = _one;
        for (int n = 1; n <= 12; n++)
        {
            term = -Mul(term, r2) / ((2 * n - 1) * (2 * n));
            cos += term;
        }
    }

    private static Int128 Mul(Int128 a, Int128 b) => (a * b) >> Bits;

    /// <summary>Half away from zero, as the conversion of a double constant rounds.</summary>
    private static FDouble Round(Int128 value)
    {
        const int drop = Bits - FDouble.FractionBits;
        Int128 half = Int128.One << (drop - 1);
        Int128 magnitude = value < 0 ? -value : value;
        long rounded = (long)((magnitude + half) >> drop);
        return FDouble.FromRaw(value < 0 ? -rounded : rounded);
    }
}
