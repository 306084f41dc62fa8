namespace yvLockstep;

/// <summary>One cached contact of a body pair, with the impulses the solver applied to it.</summary>
public sealed class LManifoldPoint : LPooled
{
    public FDVector3 m_localPointA;
    public FDVector3 m_localPointB;
    public FDVector3 m_positionWorldOnB;
    public FDVector3 m_positionWorldOnA;
    public FDVector3 m_normalWorldOnB;
    public FDouble m_distance1;
    public FDouble m_combinedFriction;
    public FDouble m_combinedRollingFriction;
    public FDouble m_combinedRestitution;
    public int m_partId0;
    public int m_partId1;
    public int m_index0;
    public int m_index1;
    public bool m_lateralFrictionInitialized;
    public FDouble m_appliedImpulse;
    public FDouble m_appliedImpulseLateral1;
    public FDouble m_appliedImpulseLateral2;
    public FDouble m_contactMotion1;
    public FDouble m_contactMotion2;
    public FDouble m_contactCFM1;
    public FDouble m_contactCFM2;
    public int m_lifeTime;
    public FDVector3 m_lateralFrictionDir1;
    public FDVector3 m_lateralFrictionDir2;

    public void Clear()
    {
        m_localPointA = m_localPointB = m_positionWorldOnB = m_positionWorldOnA = m_normalWorldOnB = FDVector3.zero;
        m_lateralFrictionDir1 = m_lateralFrictionDir2 = FDVector3.zero;
        m_distance1 = m_combinedFriction = m_combinedRollingFriction = m_combinedRestitution = FDouble.zero;
        m_appliedImpulse = m_appliedImpulseLateral1 = m_appliedImpulseLateral2 = FDouble.zero;
        m_contactMotion1 = m_contactMotion2 = m_contactCFM1 = m_contactCFM2 = FDouble.zero;
        m_partId0 = m_partId1 = m_index0 = m_index1 = 0;
        m_lifeTime = 0;
        m_lateralFrictionInitialized = false;
    }

    public FDouble getDistance() => m_distance1;

    public int getLifeTime() => m_lifeTime;

    public FDVector3 getPositionWorldOnA() => m_positionWorldOnA;

    public FDVector3 getPositionWorldOnB() => m_positionWorldOnB;
}

/// <summary>
/// Up to four contacts of one body pair that persist from step to step, so the solver can start from
/// the previous step's impulses. New points replace a cached point at the same place on body A, or
/// fill a free slot, or replace the slot whose loss keeps the deepest point and the largest area.
/// </summary>
public sealed class LPersistentManifold : LPooled
{
    public const int MaxPoints = 4;

    /// <summary>Squared distance on body A under which a new point is the same contact: the narrow epsilon widened.</summary>
    private static readonly FDouble _samePointDistanceSquared = FDouble.FromRaw(1024);
    private static readonly FDouble _frictionLimit = new(10);
    private static readonly FDouble _rollingFriction = FDouble.half;

    public readonly LManifoldPoint?[] m_pointCache = new LManifoldPoint?[MaxPoints];
    public int m_cachedPoints;
    public LRigidBody? m_body0;
    public LRigidBody? m_body1;
    public FDouble m_contactBreakingThreshold;
    public FDouble m_contactProcessingThreshold;
    public int m_CurrentFrame;

    public void Clear()
    {
        for (int i = 0; i < m_cachedPoints; i++)
        {
            LPhysics3D.RecycleManifoldPoint(m_pointCache[i]!);
            m_pointCache[i] = null;
        }

        m_cachedPoints = 0;
        m_body0 = null;
        m_body1 = null;
        m_contactBreakingThreshold = FDouble.zero;
        m_contactProcessingThreshold = FDouble.zero;
        m_CurrentFrame = 0;
    }

    public int GetNumContacts() => m_cachedPoints;

    public int getNumContacts() => m_cachedPoints;

    public LManifoldPoint GetContactPoint(int index) => m_pointCache[index]!;

    public LRigidBody? getBody0() => m_body0;

    public LRigidBody? getBody1() => m_body1;

    public void clearUserCache(LManifoldPoint point)
    {
    }

    /// <summary>The slot of a cached point at the same place on body A (the highest such slot), or -1.</summary>
    public int getCacheEntry(LManifoldPoint newPoint)
    {
        int nearest = -1;
        for (int i = 0; i < m_cachedPoints; i++)
        {
            FDouble distance = (m_pointCache[i]!.m_localPointA - newPoint.m_localPointA).sqrMagnitude;
            if (distance < _samePointDistanceSquared)
            {
                nearest = i;
            }
        }

        return nearest;
    }

    public int addManifoldPoint(LManifoldPoint newPoint, bool isPredictive = false)
    {
        int insertIndex = m_cachedPoints;
        if (insertIndex == MaxPoints)
        {
            // The overwritten point goes back to the pool, or a full manifold would cost a new point every step.
            insertIndex = Math.Max(sortCachedPoints(newPoint), 0);
            LPhysics3D.RecycleManifoldPoint(m_pointCache[insertIndex]!);
        }
        else
        {
            m_cachedPoints++;
        }

        m_pointCache[insertIndex] = newPoint;
        return insertIndex;
    }

    /// <summary>Keeps the old point's impulses so the solver warm-starts from the previous step.</summary>
    public void replaceContactPoint(LManifoldPoint newPoint, int insertIndex)
    {
        LManifoldPoint old = m_pointCache[insertIndex]!;
        int lifeTime = old.m_lifeTime;
        FDouble appliedImpulse = old.m_appliedImpulse;
        FDouble lateral1 = old.m_appliedImpulseLateral1;
        FDouble lateral2 = old.m_appliedImpulseLateral2;
        LPhysics3D.RecycleManifoldPoint(old);
        m_pointCache[insertIndex] = newPoint;
        newPoint.m_lifeTime = lifeTime;
        newPoint.m_appliedImpulse = appliedImpulse;
        newPoint.m_appliedImpulseLateral1 = lateral1;
        newPoint.m_appliedImpulseLateral2 = lateral2;
    }

    /// <summary>The slot to overwrite: never the deepest point; otherwise the one whose loss leaves the largest area.</summary>
    public int sortCachedPoints(LManifoldPoint pt)
    {
        int maxPenetrationIndex = -1;
        FDouble maxPenetration = pt.m_distance1;
        for (int i = 0; i < MaxPoints; i++)
        {
            if (m_pointCache[i]!.m_distance1 < maxPenetration)
            {
                maxPenetrationIndex = i;
                maxPenetration = m_pointCache[i]!.m_distance1;
            }
        }

        FDVector3 p = pt.m_localPointA;
        FDVector3 c0 = m_pointCache[0]!.m_localPointA, c1 = m_pointCache[1]!.m_localPointA;
        FDVector3 c2 = m_pointCache[2]!.m_localPointA, c3 = m_pointCache[3]!.m_localPointA;
        FDouble res0 = maxPenetrationIndex != 0 ? FDVector3.Cross(p - c1, c3 - c2).sqrMagnitude : FDouble.zero;
        FDouble res1 = maxPenetrationIndex != 1 ? FDVector3.Cross(p - c0, c3 - c2).sqrMagnitude : FDouble.zero;
        FDouble res2 = maxPenetrationIndex != 2 ? FDVector3.Cross(p - c0, c3 - c1).sqrMagnitude : FDouble.zero;
        FDouble res3 = maxPenetrationIndex != 3 ? FDVector3.Cross(p - c0, c2 - c1).sqrMagnitude : FDouble.zero;

        if (res0 > res1 && res0 > res2 && res0 > res3)
        {
            return 0;
        }

        if (res1 > res2 && res1 > res3)
        {
            return 1;
        }

        return res2 > res3 ? 2 : 3;
    }

    public static FDouble calculateCombinedFriction(LRigidBody body0, LRigidBody body1) =>
        FDouble.Clamp(body0.m_Friction * body1.m_Friction, -_frictionLimit, _frictionLimit);

    public static FDouble calculateCombinedRestitution(LRigidBody body0, LRigidBody body1) =>
        body0.m_Restitution * body1.m_Restitution;

    public static FDouble calculateCombinedRollingFriction(LRigidBody body0, LRigidBody body1) => _rollingFriction;
}
