using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>Moving a disk against the wall map: slide-and-push fixes, a sphere-traced cast and the routines built on it.</summary>
public partial class SDFMap
{
    private const int PushOutRounds = 3;

    /// <summary>
    /// Where a disk of the given radius may go when it tries to move from origin by direction: it is
    /// pushed out of a wall it overlaps, slides along a wall it meets and stops where it cannot slide.
    /// normal is the wall normal at the target, or (0, 0) when the step met no wall. A disk whose centre is
    /// inside a wall stays where it is.
    /// </summary>
    public FVector2 SimpleFix(FVector2 origin, FVector2 direction, FScalar radius, out FVector2 normal)
    {
        normal = FVector2.zero;
        FVector2 target = origin + direction;
        FScalar d0 = QueryWorld(origin);
        if (d0 < FScalar.zero)
        {
            return origin;
        }
        if (radius - d0 > FScalar.zero)
        {
            origin += QueryNormal(origin) * (radius - d0);
        }
        FScalar d1 = QueryWorld(target);
        if (d1 >= radius)
        {
            return target;
        }
        FVector2 n = QueryNormal(target);
        normal = n;
        if (FVector2.Dot(n, direction) >= FScalar.zero)
        {
            return target;
        }
        FVector2 slide = direction - n * (d1 - radius);
        if (slide.sqrMagnitude <= FScalar.zero)
        {
            return origin;
        }
        FVector2 a = origin + slide;
        for (int i = 0; i < PushOutRounds; i++)
        {
            FScalar q = QueryWorld(a);
            if (q >= radius)
            {
                break;
            }
            a += QueryNormal(a) * (radius - q);
        }
        return FVector2.Dot(a - origin, direction) < FScalar.zero ? origin : a;
    }

    /// <summary>
    /// Sphere-traces a disk from origin along the unit vector direction until it touches a wall or has gone
    /// maxDistance; t is the distance travelled before the contact.
    /// </summary>
    public FVector2 DiskCast(FVector2 origin, FVector2 direction, FScalar radius, FScalar maxDistance, out FScalar t)
    {
        t = FScalar.zero;
        while (true)
        {
            FVector2 p = origin + direction * t;
            FScalar q = QueryWorld(p);
            if (q < FScalar.zero)
            {
                return p;
            }
            FScalar step;
            if (q <= radius)
            {
                if (FVector2.Dot(QueryNormal(p), direction) <= FScalar.zero || q == radius)
                {
                    return p;
                }
                step = radius - q;
            }
            else
            {
                step = q - radius;
            }
            t += step;
            if (t >= maxDistance)
            {
                t = maxDistance;
                return origin + direction * maxDistance;
            }
        }
    }

    /// <summary>Moves by the step and stops at the first wall.</summary>
    public FVector2 ContinuousFixThenStop(FVector2 origin, FVector2 direction, FScalar radius) => ContinuousFixThenStop(origin, direction, radius, out _);

    /// <summary>Moves by the step and stops at the first wall; hit tells whether one was met.</summary>
    public FVector2 ContinuousFixThenStop(FVector2 origin, FVector2 direction, FScalar radius, out bool hit)
    {
        FScalar length = direction.magnitude;
        FVector2 p = DiskCast(origin, direction.normalized, radius, length, out FScalar t);
        hit = t < length;
        return p;
    }

    /// <summary>Moves by the step; when a wall is met, the rest of the step slides along it.</summary>
    public FVector2 ContinuousFix(FVector2 origin, FVector2 direction, FScalar radius)
    {
        FScalar m = direction.magnitude;
        FVector2 u = direction.normalized;
        FVector2 p = DiskCast(origin, u, radius, m, out FScalar t);
        if (t >= m)
        {
            return p;
        }
        FVector2 rest = u * (m - t);
        FVector2 n = QueryNormal(p);
        FScalar k = FVector2.Dot(n, rest);
        return k < FScalar.zero ? SimpleFix(p, rest - n * k, radius, out _) : p;
    }

    /// <summary>dest when the disk fits there, otherwise as far toward it as the walls allow.</summary>
    public FVector2 PortalJump(FVector2 origin, FVector2 dest, FScalar radius)
    {
        return QueryWorld(dest) < radius ? ContinuousFixThenStop(origin, dest - origin, radius) : dest;
    }

    /// <summary>Casts from dest back toward origin: origin when a wall lies right at dest, dest when the way is clear.</summary>
    public FVector2 Penetrate(FVector2 origin, FVector2 dest, FScalar radius)
    {
        FVector2 v = origin - dest;
        FScalar m = v.magnitude;
        v = v.normalized;
        FVector2 cast = DiskCast(dest, v, radius, m, out FScalar t);
        if (t < radius)
        {
            return origin;
        }
        return t >= m - radius * 2 ? dest : cast;
    }

    /// <summary>Out of a wall along its normal to where the disk just touches it; a point in free space stays.</summary>
    public FVector2 MoveToNearestBorder(FVector2 origin, FScalar radius)
    {
        FScalar q = QueryWorld(origin);
        return q >= FScalar.zero ? origin : origin + QueryNormal(origin) * (FScalar.Abs(q) + radius);
    }

    public FVector2 Reflect(FVector2 origin, FVector2 l)
    {
        FVector2 n = QueryNormal(origin);
        return n * (2 * FVector2.Dot(n, l)) - l;
    }
}
