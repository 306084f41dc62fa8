namespace yvLockstep;

/// <summary>
/// A 2D vector of the simulation: positions, offsets, velocities and facings. A unit vector (cos, sin) also
/// serves as a rotation, (1, 0) meaning none; +x is right, +y forward, positive angles turn counter-clockwise.
/// Every operation is composed of <see cref="FScalar"/> operations in a fixed order, so results are bit-identical.
/// </summary>
public struct FVector2 : IEquatable<FVector2>
{
    public static readonly FVector2 zero = new(FScalar.zero, FScalar.zero);
    public static readonly FVector2 one = new(FScalar.one, FScalar.one);
    public static readonly FVector2 min = new(FScalar.minValue, FScalar.minValue);
    public static readonly FVector2 max = new(FScalar.maxValue, FScalar.maxValue);
    public static readonly FVector2 back = new(FScalar.zero, -FScalar.one);
    public static readonly FVector2 left = new(-FScalar.one, FScalar.zero);
    public static readonly FVector2 right = new(FScalar.one, FScalar.zero);
    public static readonly FVector2 forward = new(FScalar.zero, FScalar.one);

    // 0.48046875 and 0.2353515625: the series coefficients of the damping factor's reciprocal.
    private static readonly FScalar _dampSquare = FScalar.FromRaw(492);
    private static readonly FScalar _dampCube = FScalar.FromRaw(241);

    public FScalar x;
    public FScalar y;

    public FVector2(FScalar x, FScalar y)
    {
        this.x = x;
        this.y = y;
    }

    public FScalar this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"FVector2 index {index} is neither 0 nor 1."),
        };
        set
        {
            switch (index)
            {
                case 0:
                    x = value;
                    break;
                case 1:
                    y = value;
                    break;
                default:
                    throw new IndexOutOfRangeException($"FVector2 index {index} is neither 0 nor 1.");
            }
        }
    }

    /// <summary>x² + y² of the raw values with 20 fraction bits; compare against a squared raw distance to avoid a root.</summary>
    public readonly long sqrMagnitudeRaw => (long)x.rawValue * x.rawValue + (long)y.rawValue * y.rawValue;

    public readonly FScalar sqrMagnitude => Dot(this, this);

    public readonly FScalar magnitude => FScalar.SqrtRaw(sqrMagnitudeRaw);

    /// <summary>
    /// Multiplies by the truncated reciprocal length, so the result is only near unit length: (3, 0) gives
    /// (raw 1023, 0). Zero stays zero, and a vector longer than 1024.0 normalises to zero.
    /// </summary>
    public readonly FVector2 normalized
    {
        get
        {
            long square = sqrMagnitudeRaw;
            return square == 0 ? zero : this * FScalar.InvSqrtRaw(square);
        }
    }

    public void Normalize() => this = normalized;

    public void Scale(FVector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    public static FVector2 operator +(FVector2 v) => v;

    public static FVector2 operator -(FVector2 v) => new(-v.x, -v.y);

    public static FVector2 operator +(FVector2 a, FVector2 b) => new(a.x + b.x, a.y + b.y);

    public static FVector2 operator -(FVector2 a, FVector2 b) => new(a.x - b.x, a.y - b.y);

    public static FVector2 operator *(FVector2 v, FScalar s) => new(v.x * s, v.y * s);

    public static FVector2 operator *(FScalar s, FVector2 v) => new(v.x * s, v.y * s);

    public static FVector2 operator *(FVector2 v, int n) => new(v.x * n, v.y * n);

    public static FVector2 operator *(int n, FVector2 v) => new(v.x * n, v.y * n);

    public static FVector2 operator *(FVector2 a, FVector2 b) => new(a.x * b.x, a.y * b.y);

    public static FVector2 operator /(FVector2 v, FScalar s) => new(v.x / s, v.y / s);

    public static FVector2 operator /(FVector2 v, int n) => new(v.x / n, v.y / n);

    public static FVector2 operator /(FScalar s, FVector2 v) => new(s / v.x, s / v.y);

    public static FVector2 operator /(int n, FVector2 v) => new(n / v.x, n / v.y);

    public static FVector2 operator /(FVector2 a, FVector2 b) => new(a.x / b.x, a.y / b.y);

    public static bool operator ==(FVector2 a, FVector2 b) => a.x.rawValue == b.x.rawValue && a.y.rawValue == b.y.rawValue;

    public static bool operator !=(FVector2 a, FVector2 b) => !(a == b);

    public readonly bool Equals(FVector2 rhs) => this == rhs;

    public override readonly bool Equals(object? obj) => obj is FVector2 other && this == other;

    public override readonly int GetHashCode() => 31 * x.rawValue + y.rawValue + 16337;

    public override readonly string ToString() => x.ToString() + ", " + y.ToString();

    public static FScalar Dot(FVector2 a, FVector2 b) => a.x * b.x + a.y * b.y;

    public static long DotRaw(FVector2 a, FVector2 b) => (long)a.x.rawValue * b.x.rawValue + (long)a.y.rawValue * b.y.rawValue;

    public static FScalar Cross(FVector2 a, FVector2 b) => a.x * b.y - b.x * a.y;

    public static long CrossRaw(FVector2 a, FVector2 b) => (long)a.x.rawValue * b.y.rawValue - (long)b.x.rawValue * a.y.rawValue;

    public static FScalar Distance(FVector2 a, FVector2 b) => (a - b).magnitude;

    public static FScalar SqrDistance(FVector2 a, FVector2 b) => (a - b).sqrMagnitude;

    public static long SqrDistanceRaw(FVector2 a, FVector2 b) => (a - b).sqrMagnitudeRaw;

    public static bool IsDistanceLess(FVector2 a, FVector2 b, FScalar distance)
    {
        return (a - b).sqrMagnitudeRaw < (long)distance.rawValue * distance.rawValue;
    }

    public static bool IsDistanceLessEqual(FVector2 a, FVector2 b, FScalar FDistance)
    {
        return (a - b).sqrMagnitudeRaw <= (long)FDistance.rawValue * FDistance.rawValue;
    }

    /// <summary>The unsigned angle in turns (0…0.5); a quarter turn when either input is zero or longer than 1024.0.</summary>
    public static FScalar Angle(FVector2 from, FVector2 to) => AngleNormalized(from.normalized, to.normalized);

    /// <summary>The unsigned angle between two vectors already of unit length.</summary>
    public static FScalar AngleNormalized(FVector2 from, FVector2 to)
    {
        return FScalar.Acos(FScalar.Clamp(Dot(from, to), -FScalar.one, FScalar.one));
    }

    public static FVector2 ClampMagnitude(FVector2 vector, FScalar maxLength)
    {
        FScalar length = vector.magnitude;
        return maxLength < length ? vector * (maxLength / length) : vector;
    }

    public static FVector2 Lerp(FVector2 a, FVector2 b, FScalar t) => LerpUnclamped(a, b, FScalar.Saturate(t));

    public static FVector2 LerpUnclamped(FVector2 a, FVector2 b, FScalar t) => ((FScalar.one - t) * a) + (t * b);

    public static FVector2 Abs(FVector2 v) => new(FScalar.Abs(v.x), FScalar.Abs(v.y));

    public static FVector2 Max(FVector2 a, FVector2 b) => new(FScalar.Max(a.x, b.x), FScalar.Max(a.y, b.y));

    public static FVector2 Min(FVector2 a, FVector2 b) => new(FScalar.Min(a.x, b.x), FScalar.Min(a.y, b.y));

    /// <summary>Steps at most maxDistanceDelta toward target; within reach it returns target itself.</summary>
    public static FVector2 MoveTowards(FVector2 current, FVector2 target, FScalar maxDistanceDelta)
    {
        FVector2 delta = target - current;
        long square = delta.sqrMagnitudeRaw;
        if (square > (long)maxDistanceDelta.rawValue * maxDistanceDelta.rawValue)
        {
            return current + (delta * (maxDistanceDelta / FScalar.SqrtRaw(square)));
        }
        return target;
    }

    public static FVector2 Scale(FVector2 a, FVector2 b) => new(a.x * b.x, a.y * b.y);

    public static FVector2 Project(FVector2 vector, FVector2 direction) => ProjectNormalized(vector, direction.normalized);

    public static FVector2 ProjectNormalized(FVector2 vector, FVector2 direction) => Dot(vector, direction) * direction;

    /// <summary>Complex multiplication by the unit rotation (cos, sin); each product truncates on its own.</summary>
    public static FVector2 RotateVector(FVector2 v, FVector2 rotation)
    {
        return new(v.x * rotation.x - v.y * rotation.y, v.x * rotation.y + v.y * rotation.x);
    }

    /// <summary>Rotates counter-clockwise by an angle in turns.</summary>
    public static FVector2 RotateVector(FVector2 v, FScalar angle)
    {
        FScalar.SinCos(angle, out FScalar s, out FScalar c);
        return RotateVector(v, new FVector2(c, s));
    }

    /// <summary>Turns current by deltaAngle toward target; within reach it returns target itself, not rescaled.</summary>
    public static FVector2 RotateTowards(FVector2 current, FVector2 target, FScalar deltaAngle)
    {
        return deltaAngle >= Angle(current, target) ? target : TurnToward(current, target, deltaAngle);
    }

    public static FVector2 RotateTowardsNormalized(FVector2 current, FVector2 target, FScalar deltaAngle)
    {
        return deltaAngle >= AngleNormalized(current, target) ? target : TurnToward(current, target, deltaAngle);
    }

    public static FVector2 Reflect(FVector2 inDirection, FVector2 inNormal)
    {
        return ((-FScalar.two) * Dot(inNormal, inDirection)) * inNormal + inDirection;
    }

    /// <summary>The approach of the overload below over one simulation step.</summary>
    public static FVector2 SmoothDamp(FVector2 current, FVector2 target, ref FVector2 currentVelocity, FScalar smoothTime, FScalar maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, LTime.deltaTime);

    /// <summary>The approach of the overload below over one simulation step, without a speed limit.</summary>
    public static FVector2 SmoothDamp(FVector2 current, FVector2 target, ref FVector2 currentVelocity, FScalar smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, FScalar.maxValue, LTime.deltaTime);

    /// <summary>
    /// A critically damped approach to target over about smoothTime, at most maxSpeed. When the step would
    /// overshoot, it lands on target exactly and the velocity becomes zero.
    /// </summary>
    public static FVector2 SmoothDamp(FVector2 current, FVector2 target, ref FVector2 currentVelocity, FScalar smoothTime, FScalar maxSpeed, FScalar deltaTime)
    {
        smoothTime = FScalar.Max(smoothTime, FScalar.epsilon);
        FScalar omega = FScalar.one / smoothTime;
        FScalar x = omega * deltaTime;
        FScalar e = FScalar.one / (((FScalar.one + x) + (_dampSquare * x) * x) + ((_dampCube * x) * x) * x);
        FVector2 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        FVector2 goal = current - change;
        FVector2 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * e;
        FVector2 output = goal + (change + temp) * e;
        if (Dot(target - current, output - target) > FScalar.zero)
        {
            currentVelocity = (target - target) / deltaTime;
            return target;
        }
        return output;
    }

    // Counter-clockwise when target lies that way; exactly opposite vectors (cross 0) turn clockwise.
    private static FVector2 TurnToward(FVector2 current, FVector2 target, FScalar deltaAngle)
    {
        return CrossRaw(current, target) > 0 ? RotateVector(current, deltaAngle) : RotateVector(current, -deltaAngle);
    }
}
