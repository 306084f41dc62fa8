/*
 * Turns a pair of colliders into contacts, each a unit normal pointing from B towards A, a point
 * on B's surface and a signed depth. A concrete test's ProcessCollison runs its geometry, then
 * either passes the hits to the world through ReportContact or ends in NoContact. The sphere tests
 * compute depth as distance minus radii, so it is zero at exact touch and negative in overlap. The
 * debug flag and lists are static and so shared by all tests, while each algorithm instance owns
 * its contact collector.
 */
namespace yvLockstep;

/// <summary>A collector of contacts in generation order.</summary>
public sealed class LContactResult
{
    public readonly LList<SContactResult> m_Result = new();

    public void AddContactPoint(FDVector3 NormalOnB, FDVector3 PointInWorld, FDouble DDepth) =>
        m_Result.Add(new SContactResult(NormalOnB, PointInWorld, DDepth));

    public void Clear() => m_Result.Clear();
}

/// <summary>A debug copy of one reported contact.</summary>
public struct LCollisionPoint
{
    public FDVector3 m_Normal;
    public FDVector3 m_WordPosOnB;
    public FDouble m_Depth;
}

/// <summary>
/// Base of the contact-generating pair tests. A test that finds contacts reports each one to the
/// world's manifolds in generation order and returns true; one that finds none drops the pair's
/// manifold and returns false.
/// </summary>
public class LCollisionAlgorithm
{
    public static bool ms_bDebugDraw;
    public static LList<FDVector3>? ms_DrawLine;
    public static LList<LCollisionPoint>? ms_CollisionPoint;

    public readonly LContactResult m_ContactResult = new();

    public virtual bool ProcessCollison(LCollider3D ColliderA, FDQuatTrans TransformA, LCollider3D ColliderB,
        FDQuatTrans TransformB, FDouble maxDistanceSquared) => false;

    /// <summary>
    /// Creates the list on first use and appends to it, so points pile up until DebugClear empties
    /// it.
    /// </summary>
    public static void DrawCollisionPoint(FDVector3 TNormal, FDVector3 WordPosOnB, FDouble TDepth)
    {
        ms_CollisionPoint ??= new LList<LCollisionPoint>();
        ms_CollisionPoint.Add(new LCollisionPoint { m_Normal = TNormal, m_WordPosOnB = WordPosOnB, m_Depth = TDepth });
    }

    public static void DebugClear()
    {
        ms_DrawLine?.Clear();
        ms_CollisionPoint?.Clear();
    }

    protected static void ReportContact(LCollider3D a, LCollider3D b, FDVector3 normal, FDVector3 point, FDouble depth)
    {
        // The world receives the bodies, not the colliders, and either may be null for a collider
        // without dynamics.
        LPhysics3D.AddContactPoint(a.m_RididBody, b.m_RididBody, normal, point, depth);
        if (ms_bDebugDraw)
        {
            DrawCollisionPoint(normal, point, depth);
        }
    }

    protected static void ReportContacts(LCollider3D a, LCollider3D b, LContactResult contacts)
    {
        for (int i = 0; i < contacts.m_Result.Count; i++)
        {
            SContactResult contact = contacts.m_Result[i];
            ReportContact(a, b, contact.m_NormalOnB, contact.m_PointInWorld, contact.m_Depth);
        }
    }

    /// <summary>
    /// The constant false lets a test drop the manifold and give its own result in one return
    /// statement.
    /// </summary>
    protected static bool NoContact(LCollider3D a, LCollider3D b)
    {
        LPhysics3D.RemoveContact(a.m_RididBody, b.m_RididBody);
        return false;
    }
}

public sealed class LCollisionSphereSphere : LCollisionAlgorithm
{
    public override bool ProcessCollison(LCollider3D ColliderA, FDQuatTrans TransformA, LCollider3D ColliderB,
        FDQuatTrans TransformB, FDouble maxDistanceSquared)
    {
        // The transforms' translations serve as the sphere centres; no collider offset is added
        // here.
        if (!GetSphereSphereDistance(TransformA.T, new FDouble(ColliderA.GetRadius()), TransformB.T,
                new FDouble(ColliderB.GetRadius()), out FDVector3 normal, out FDVector3 point, out FDouble depth))
        {
            return NoContact(ColliderA, ColliderB);
        }

        ReportContact(ColliderA, ColliderB, normal, point, depth);
        return true;
    }

    /// <summary>Spheres that touch exactly count as touching; coincident centres get the normal (1, 0, 0).</summary>
    public static bool GetSphereSphereDistance(FDVector3 SphereCenterA, FDouble fRadiusA, FDVector3 SphereCenterB,
        FDouble fRadiusB, out FDVector3 normalOnB, out FDVector3 pointOnBox, out FDouble penetrationDepth)
    {
        normalOnB = FDVector3.right;
        pointOnBox = FDVector3.zero;
        FDVector3 diff = SphereCenterA - SphereCenterB;
        FDouble d2 = FDVector3.Dot(diff, diff);
        FDouble rSum = fRadiusA + fRadiusB;
        // Comparing squares spares separated pairs the square root. With centres 3 apart and radii
        // 2 and 2, 9 is not above 16, so the pair goes on and gets depth 3 - 4 = -1.
        if (d2 > rSum * rSum)
        {
            penetrationDepth = FDouble.zero;
            return false;
        }

        FDouble len = FDouble.Sqrt(d2);
        // Dividing by a length near zero would give no usable direction, so such centres keep the
        // normal preset above.
        if (len > FDouble.epsilon)
        {
            normalOnB = diff / len;
        }

        pointOnBox = SphereCenterB + fRadiusB * normalOnB;
        penetrationDepth = len - rSum;
        return true;
    }
}

/// <summary>Sphere against oriented box; the sphere is always collider A.</summary>
public sealed class LCollisionSphereOBB : LCollisionAlgorithm
{
    public override bool ProcessCollison(LCollider3D ColliderA, FDQuatTrans TransformA, LCollider3D ColliderB,
        FDQuatTrans TransformB, FDouble maxDistanceSquared)
    {
        // The cast fails unless collider B is a box, so callers must pass the pair in sphere, box
        // order.
        var box = (LBoxCollider3D)ColliderB;
        if (!getSphereDistance(TransformB, new FDVector3(box.m_halfsize), TransformA.T, new FDouble(ColliderA.GetRadius()),
                out FDVector3 normal, out FDVector3 point, out FDouble depth))
        {
            return NoContact(ColliderA, ColliderB);
        }

        ReportContact(ColliderA, ColliderB, normal, point, depth);
        return true;
    }

    public static bool getSphereDistance(FDQuatTrans BoxTrans, FDVector3 boxHalfExtent, FDVector3 sphereCenter, FDouble fRadius,
        out FDVector3 normal, out FDVector3 pointOnBox, out FDouble penetrationDepth)
    {
        FDVector3 h = boxHalfExtent;
        // In the box's own frame the faces line up with the axes, so clamping each coordinate
        // gives the nearest point of the box.
        FDVector3 rel = FDQuatTrans.GetInverse(BoxTrans) * sphereCenter;
        var closest = new FDVector3(
            FDouble.Max(-h.x, FDouble.Min(h.x, rel.x)),
            FDouble.Max(-h.y, FDouble.Min(h.y, rel.y)),
            FDouble.Max(-h.z, FDouble.Min(h.z, rel.z)));
        normal = rel - closest;
        FDouble d2 = FDVector3.Dot(normal, normal);
        if (d2 > fRadius * fRadius)
        {
            pointOnBox = FDVector3.zero;
            penetrationDepth = FDouble.zero;
            return false;
        }

        FDouble distance;
        // A centre inside the box is its own clamped point, which leaves a zero difference and no
        // direction to normalise. The nearest face then supplies the normal, and the distance
        // turns negative. For half size (1, 1, 1), centre (0.5, 0, 0) and radius 0.25, the +x face
        // is 0.5 away, so distance is -0.5, depth -0.75 and the local point (1, 0, 0).
        if (d2 <= FDouble.epsilon)
        {
            distance = -getSpherePenetration(h, rel, ref closest, ref normal);
        }
        else
        {
            distance = normal.magnitude;
            normal = normal / distance;
        }

        penetrationDepth = distance - fRadius;
        pointOnBox = BoxTrans * closest;
        // The normal is a direction, so it takes only the rotation, while the point above takes
        // the whole transform.
        normal = BoxTrans.Q * normal;
        return true;
    }

    /// <summary>Projects a centre inside the box onto the nearest face; on equal distances the earlier face wins.</summary>
    public static FDouble getSpherePenetration(FDVector3 boxHalfExtent, FDVector3 sphereRelPos, ref FDVector3 closestPoint,
        ref FDVector3 normal)
    {
        FDVector3 h = boxHalfExtent, rel = sphereRelPos;
        // The +x face seeds the search and only closestPoint.x is written, so the caller must pass
        // in a point whose y and z already match the centre. The other five faces replace the seed
        // only when strictly nearer.
        FDouble minDist = h.x - rel.x;
        closestPoint.x = h.x;
        normal = FDVector3.right;
        TryFace(h.x + rel.x, 0, -h.x, FDVector3.left, rel, ref minDist, ref closestPoint, ref normal);
        TryFace(h.y - rel.y, 1, h.y, FDVector3.up, rel, ref minDist, ref closestPoint, ref normal);
        TryFace(h.y + rel.y, 1, -h.y, FDVector3.down, rel, ref minDist, ref closestPoint, ref normal);
        TryFace(h.z - rel.z, 2, h.z, FDVector3.forward, rel, ref minDist, ref closestPoint, ref normal);
        TryFace(h.z + rel.z, 2, -h.z, FDVector3.back, rel, ref minDist, ref closestPoint, ref normal);
        return minDist;
    }

    private static void TryFace(FDouble faceDist, int axis, FDouble face, FDVector3 faceNormal, FDVector3 rel,
        ref FDouble minDist, ref FDVector3 closestPoint, ref FDVector3 normal)
    {
        if (faceDist >= minDist)
        {
            return;
        }

        minDist = faceDist;
        // Restarting from the centre undoes the coordinate an earlier face had set; without it the
        // point could end up on an edge instead of within the chosen face.
        closestPoint = rel;
        closestPoint[axis] = face;
        normal = faceNormal;
    }
}

/// <summary>
/// Convex pairs through the GJK pair detector; at most one contact. The algorithm's own collector serves
/// every call and is emptied again before returning, so the step allocates nothing here.
/// </summary>
public sealed class LCollisionConvexConvex : LCollisionAlgorithm
{
    public override bool ProcessCollison(LCollider3D ColliderA, FDQuatTrans TransformA, LCollider3D ColliderB,
        FDQuatTrans TransformB, FDouble maxDistanceSquared)
    {
        // The squared distance limit is handed to the detector here; the two sphere tests ignore
        // it.
        var input = new ClosestPointInput(ColliderA, ColliderB, TransformA, TransformB, maxDistanceSquared);
        LContactResult result = m_ContactResult;
        // Emptying first also removes anything left by a call that returned false, since that path
        // skips the later Clear. As the collector is shared between calls, one instance must not
        // run two pairs at the same time.
        result.Clear();
        if (!LDetectorGJK.DetectCollision(ref input, result))
        {
            return NoContact(ColliderA, ColliderB);
        }

        ReportContacts(ColliderA, ColliderB, result);
        result.Clear();
        return true;
    }
}
