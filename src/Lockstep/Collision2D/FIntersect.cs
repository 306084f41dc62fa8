namespace yvLockstep;

/// <summary>
/// Exact fixed-point overlap and cast tests between disks, segments, axis-aligned boxes, oriented
/// boxes and ring sectors. Their results, boundaries included, are part of the simulation state, so
/// every step is written out in the order it is evaluated. Touching counts as overlapping; plain
/// overlap tests compare 64-bit raw squares and take no square root. An oriented box's local y axis
/// is its x axis u turned a quarter turn counter-clockwise. Cast tests report t = 0 on a miss.
/// </summary>
public static class FIntersect
{
    /// <summary>Replaces nine of the tests while set; the kit itself never sets it.</summary>
    public static IFIntersect? m_Intersect;

    public static bool DiskDisk(FVector2 c1, FScalar r1, FVector2 c2, FScalar r2)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.DiskDisk(c1, r1, c2, r2);
        }

        FScalar s = r1 + r2;
        return FScalar.MultiplyRaw(s, s) >= (c1 - c2).sqrMagnitudeRaw;
    }

    /// <summary>The disk against the segment's closest point; a zero-length segment is the point lPoint1.</summary>
    public static bool LineDisk(FVector2 lPoint1, FVector2 lPoint2, FVector2 dCenter, FScalar dRadius)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.LineDisk(lPoint1, lPoint2, dCenter, dRadius);
        }

        FVector2 seg = lPoint2 - lPoint1;
        FScalar length = seg.sqrMagnitude;
        FVector2 w;
        if (length == FScalar.zero)
        {
            w = dCenter - lPoint1;
        }
        else
        {
            FScalar s = FScalar.Clamp(FVector2.Dot(dCenter - lPoint1, seg) / length, FScalar.zero, FScalar.one);
            w = dCenter - (lPoint1 + (s * seg));
        }

        return FScalar.MultiplyRaw(dRadius, dRadius) >= w.sqrMagnitudeRaw;
    }

    /// <summary>The disk of the radius at TPoint against the box: the box with rounded corners around the point.</summary>
    public static bool PointAABB(FVector2 TPoint, FVector2 p, FVector2 h, FScalar radius)
    {
        FScalar left = p.x - h.x;
        FScalar right = p.x + h.x;
        FScalar bottom = p.y - h.y;
        FScalar top = p.y + h.y;
        if (left <= TPoint.x && TPoint.x <= right && bottom - radius <= TPoint.y && TPoint.y <= top + radius)
        {
            return true;
        }

        if (left - radius <= TPoint.x && TPoint.x <= right + radius && bottom <= TPoint.y && TPoint.y <= top)
        {
            return true;
        }

        FVector2 corner = NearestCorner(TPoint, p, h);
        return FScalar.MultiplyRaw(radius, radius) >= (corner - TPoint).sqrMagnitudeRaw;
    }

    public static bool DiskAABB(FVector2 c, FScalar r, FVector2 p, FVector2 h)
    {
        FVector2 e = FVector2.Max(FVector2.Abs(p - c) - h, FVector2.zero);
        return FScalar.MultiplyRaw(r, r) >= FVector2.DotRaw(e, e);
    }

    public static bool DiskOBB(FVector2 cpos, FScalar r, FVector2 bPos, FVector2 h, FVector2 u)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.DiskOBB(cpos, r, bPos, h, u);
        }

        FVector2 v = new(-u.y, u.x);
        FVector2 w = cpos - bPos;
        FVector2 local = new(FVector2.Dot(w, u), FVector2.Dot(w, v));
        return DiskAABB(local, r, FVector2.zero, h);
    }

    /// <summary>Separating axes u1, u1⊥, u2, u2⊥, in that order.</summary>
    public static bool OBBOBB(FVector2 p1, FVector2 h1, FVector2 u1, FVector2 p2, FVector2 h2, FVector2 u2)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.OBBOBB(p1, h1, u1, p2, h2, u2);
        }

        FVector2 v1 = new(-u1.y, u1.x);
        FVector2 v2 = new(-u2.y, u2.x);
        FVector2 w = p2 - p1;
        return !Separates(w, u1, h1.x, u2 * h2.x, v2 * h2.y)
            && !Separates(w, v1, h1.y, u2 * h2.x, v2 * h2.y)
            && !Separates(w, u2, h2.x, u1 * h1.x, v1 * h1.y)
            && !Separates(w, v2, h2.y, u1 * h1.x, v1 * h1.y);
    }

    /// <summary>
    /// The disk against a ring sector symmetric about secDir. Outside the opening angle the disk is
    /// mirrored onto the left side and tested against the left straight edge.
    /// </summary>
    public static bool DiskSector(FVector2 diskCenter, FScalar diskRadius, FVector2 secCenter, FVector2 secDir, FVector2 secDirVertical, FVector2 VTLeftOutPoint, FVector2 VTLeftInPoint, FScalar secRadiusOut, FScalar secRadiusIn, FScalar cosHalfTheta)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.DiskSector(diskCenter, diskRadius, secCenter, secDir, secDirVertical, VTLeftOutPoint, VTLeftInPoint, secRadiusOut, secRadiusIn, cosHalfTheta);
        }

        FVector2 w = diskCenter - secCenter;
        long q = w.sqrMagnitudeRaw;
        FScalar outer = secRadiusOut + diskRadius;
        if (FScalar.MultiplyRaw(outer, outer) < q)
        {
            return false;
        }

        if (secRadiusIn > diskRadius)
        {
            FScalar hole = secRadiusIn - diskRadius;
            if (q < FScalar.MultiplyRaw(hole, hole))
            {
                return false;
            }
        }

        if (FVector2.Dot(w.normalized, secDir) > cosHalfTheta)
        {
            return true;
        }

        FScalar x = FVector2.Dot(w, secDirVertical);
        FVector2 c = x < FScalar.zero ? diskCenter - ((secDirVertical * x) * FScalar.two) : diskCenter;
        return LineDisk(VTLeftOutPoint, VTLeftInPoint, c, diskRadius);
    }

    /// <summary>t is a distance along d's direction: the entry, or the exit when o lies inside the disk.</summary>
    public static bool RayDisk(FVector2 o, FVector2 d, FVector2 c, FScalar r, ref FScalar t)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.RayDisk(o, d, c, r, ref t);
        }

        FVector2 m = c - o;
        FScalar length = d.magnitude;
        if (length <= FScalar.zero)
        {
            return Miss(ref t);
        }

        FScalar proj = FVector2.Dot(m, d) / length;
        long m2 = FVector2.DotRaw(m, m);
        long r2 = FScalar.MultiplyRaw(r, r);
        if (proj < FScalar.zero && m2 > r2)
        {
            return Miss(ref t);
        }

        long p2 = FScalar.MultiplyRaw(proj, proj);
        if (r2 < m2 - p2)
        {
            return Miss(ref t);
        }

        FScalar k = FScalar.SqrtRaw(r2 + p2 - m2);
        t = m2 < r2 ? proj + k : proj - k;
        return true;
    }

    /// <summary>Slab test; t is a multiple of d, the exit when o lies inside the box.</summary>
    public static bool RayAABB(FVector2 o, FVector2 d, FVector2 p, FVector2 h, ref FScalar t)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.RayAABB(o, d, p, h, ref t);
        }

        FVector2 rel = p - o;
        return Slabs(rel.x, d.x, h.x, rel.y, d.y, h.y, ref t);
    }

    /// <summary>The slab test in the box's own axes u and (−u.y, u.x).</summary>
    public static bool RayOBB(FVector2 o, FVector2 d, FVector2 p, FVector2 h, FVector2 u, ref FScalar t)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.RayOBB(o, d, p, h, u, ref t);
        }

        FVector2 v = new(-u.y, u.x);
        FVector2 rel = p - o;
        return Slabs(FVector2.Dot(u, rel), FVector2.Dot(u, d), h.x, FVector2.Dot(v, rel), FVector2.Dot(v, d), h.y, ref t);
    }

    /// <summary>
    /// A disk of the radius swept from origin along direction against the box: t = 0 when it already
    /// overlaps, the hit on a flat side of the grown box, or the hit on a rounded corner.
    /// </summary>
    public static bool CapsuleAABB(FVector2 origin, FVector2 direction, FScalar radius, FVector2 p, FVector2 h, ref FScalar t)
    {
        if (m_Intersect is not null)
        {
            return m_Intersect.CapsuleAABB(origin, direction, radius, p, h, ref t);
        }

        if (PointAABB(origin, p, h, radius))
        {
            t = FScalar.zero;
            return true;
        }

        FScalar left = p.x - h.x;
        FScalar right = p.x + h.x;
        FScalar bottom = p.y - h.y;
        FScalar top = p.y + h.y;
        if (left - radius <= origin.x && origin.x <= right + radius && bottom - radius <= origin.y && origin.y <= top + radius)
        {
            return RayDisk(origin, direction, NearestCorner(origin, p, h), radius, ref t);
        }

        FScalar s = FScalar.zero;
        if (!RayAABB(origin, direction, p, new FVector2(h.x + radius, h.y + radius), ref s))
        {
            return Miss(ref t);
        }

        FVector2 hit = origin + (direction * s);
        FScalar bx;
        if (hit.x < left)
        {
            bx = left;
        }
        else if (hit.x <= right)
        {
            t = s;
            return true;
        }
        else
        {
            bx = right;
        }

        FScalar by;
        if (hit.y < bottom)
        {
            by = bottom;
        }
        else if (hit.y <= top)
        {
            t = s;
            return true;
        }
        else
        {
            by = top;
        }

        return RayDisk(origin, direction, new FVector2(bx, by), radius, ref t);
    }

    private static FVector2 NearestCorner(FVector2 point, FVector2 p, FVector2 h)
    {
        return new FVector2(
            point.x - p.x > FScalar.zero ? p.x + h.x : p.x - h.x,
            point.y - p.y > FScalar.zero ? p.y + h.y : p.y - h.y);
    }

    private static bool Separates(FVector2 w, FVector2 axis, FScalar ownHalf, FVector2 otherX, FVector2 otherY)
    {
        return FScalar.Abs(FVector2.Dot(w, axis)) > (ownHalf + FScalar.Abs(FVector2.Dot(otherX, axis))) + FScalar.Abs(FVector2.Dot(otherY, axis));
    }

    // e is the box centre relative to the origin, f the direction, g the half extent, per axis.
    private static bool Slabs(FScalar e1, FScalar f1, FScalar g1, FScalar e2, FScalar f2, FScalar g2, ref FScalar t)
    {
        FScalar tmin = FScalar.minValue;
        FScalar tmax = FScalar.maxValue;
        if (!Slab(e1, f1, g1, ref tmin, ref tmax) || !Slab(e2, f2, g2, ref tmin, ref tmax))
        {
            return Miss(ref t);
        }

        t = tmin > FScalar.zero ? tmin : tmax;
        return true;
    }

    private static bool Slab(FScalar e, FScalar f, FScalar g, ref FScalar tmin, ref FScalar tmax)
    {
        if (FScalar.Abs(f) > FScalar.zero)
        {
            FScalar t1 = (e + g) / f;
            FScalar t2 = (e - g) / f;
            if (t1 > t2)
            {
                FScalar.Swap(ref t1, ref t2);
            }

            if (t1 > tmin)
            {
                tmin = t1;
            }

            if (t2 < tmax)
            {
                tmax = t2;
            }

            return tmin <= tmax && tmax >= FScalar.zero;
        }

        return -e - g <= FScalar.zero && -e + g >= FScalar.zero;
    }

    private static bool Miss(ref FScalar t)
    {
        t = FScalar.zero;
        return false;
    }
}
