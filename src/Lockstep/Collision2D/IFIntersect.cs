/*
 * Mirrors the overlap and cast tests that the colliders call on FIntersect, with boxes given as
 * centre, half size and, where turned, unit x axis.
 */
namespace yvLockstep;

/// <summary>A replacement for the built-in shape tests of <see cref="FIntersect"/>.</summary>
public interface IFIntersect
{
    bool DiskDisk(FVector2 c1, FScalar r1, FVector2 c2, FScalar r2);

    bool LineDisk(FVector2 lPoint1, FVector2 lPoint2, FVector2 dCenter, FScalar dRadius);

    /// <summary>
    /// Takes no box axis, so LBoxCollider2D first projects origin and direction onto its own axes
    /// and passes zero as p.
    /// </summary>
    bool CapsuleAABB(FVector2 origin, FVector2 direction, FScalar radius, FVector2 p, FVector2 h, ref FScalar t);

    bool DiskSector(FVector2 diskCenter, FScalar diskRadius, FVector2 secCenter, FVector2 secDir, FVector2 secDirVertical, FVector2 VTLeftOutPoint, FVector2 VTLeftInPoint, FScalar secRadiusOut, FScalar secRadiusIn, FScalar cosHalfTheta);

    bool DiskOBB(FVector2 cpos, FScalar r, FVector2 bPos, FVector2 h, FVector2 u);

    bool OBBOBB(FVector2 p1, FVector2 h1, FVector2 u1, FVector2 p2, FVector2 h2, FVector2 u2);

    /// <summary>
    /// Since t is ref, callers must assign it first; the colliders set zero.
    /// </summary>
    bool RayDisk(FVector2 o, FVector2 d, FVector2 c, FScalar r, ref FScalar t);

    bool RayAABB(FVector2 o, FVector2 d, FVector2 p, FVector2 h, ref FScalar t);

    bool RayOBB(FVector2 o, FVector2 d, FVector2 p, FVector2 h, FVector2 u, ref FScalar t);
}
