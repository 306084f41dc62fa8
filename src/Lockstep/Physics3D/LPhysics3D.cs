namespace yvLockstep;

/// <summary>A function of two colliders that says whether they touch, recording contacts where it can.</summary>
public delegate bool CollisionDetectFunc3D(LCollider3D a, LCollider3D b);

/// <summary>A behaviour the 3D world updates once per step, after integration.</summary>
public abstract class LPhysicsAction : LBehavior
{
    public abstract void UpdateAction(FDouble deltaTimeStep);
}

/// <summary>
/// The static 3D collision and rigid-body world, stepped once per simulated frame by the frame loop.
/// A step applies gravity, predicts motion, detects collisions (reporting trigger enter, stay and exit
/// and feeding contacts into manifolds), solves the contacts island by island, integrates the bodies,
/// runs the actions, updates sleeping and clears forces. Everything runs in list and creation order.
/// </summary>
public static class LPhysics3D
{
    private const int LayerCount = 32;
    private const int MonsterLayer = 2;

    /// <summary>The step length is fixed, whatever the simulation's frame time: 0.0165 as a float, about 0.0165005 s.</summary>
    private static readonly FDouble _stepLength = FDouble.FromRaw(17302);

    /// <summary>Above the GJK detector's reach (a contact distance of about 0.097 plus its two margins of 0.01).</summary>
    private static readonly FScalar _farApartMargin = FScalar.FromRaw(256);

    /// <summary>
    /// Above this many pairs of a cell or cell pair, sorting along x beats trying every pair. Tests move it to
    /// run one scene both ways.
    /// </summary>
    internal static int SweepFromPairs { get; set; } = 64;

    internal static readonly LList<LCollider3D> m_colliders = new();
    internal static readonly bool[,] m_layerCollidable = new bool[LayerCount, LayerCount];
    internal static readonly bool[,] m_layerTriggerStay = new bool[LayerCount, LayerCount];
    internal static readonly CollisionDetectFunc3D[,] m_collisionDetectFuncs = new CollisionDetectFunc3D[(int)Collider3DType.Max, (int)Collider3DType.Max];
    internal static readonly int[] m_neighbourx = { 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0 };
    internal static readonly int[] m_neighboury = { -1, 0, 1, -1, 0, 1, -1, 0, 1, 1, 1, 1, 0 };
    internal static readonly int[] m_neighbourz = { -1, -1, -1, 0, 0, 0, 1, 1, 1, -1, 0, 1, 1 };
    internal static readonly LooseGrid3D m_grid = new();
    internal static readonly LList<LooseGrid3D.GridPosition3D> m_removeCells = new();
    private static readonly LPairSweep3D _pairSweep = new(_farApartMargin);
    private static readonly LManifoldIndex _manifoldIndex = new();
    internal static bool m_colliderDirty;

    internal static readonly LCollisionSphereSphere m_CollisionSphereSphere = new();
    internal static readonly LCollisionSphereOBB m_CollisionSphereOBB = new();
    internal static readonly LCollisionOBBOBB m_CollisionOBBOBB = new();
    internal static readonly LCollisionConvexConvex m_CollisionConvexConvex = new();
    internal static bool bBoxBoxUseOBB = true;

    internal static readonly LList<LManifoldPoint> m_ManifoldPointPools = new();
    internal static readonly LList<LPersistentManifold> m_PersistentManifoldPools = new();
    internal static readonly LList<LSolverBody> m_LSolverBodyPools = new();
    internal static readonly LList<LSolverConstraint> m_LSolverConstraintPools = new();
    internal static readonly LList<LPersistentManifold> m_manifolds = new();
    internal static readonly LList<LPersistentManifold> m_predictiveManifolds = new();
    internal static readonly LList<LRigidBody> m_RigidBody = new();
    internal static readonly LIslandManager m_islandManager = new();
    internal static readonly LSequentialImpulseConstraintSolver m_constraintSolver = new();
    internal static readonly LContactSolverInfo m_SolverInfo = new();
    internal static readonly LList<LPhysicsAction> m_Actions = new();
    internal static readonly LDebugQuery3D m_debugQuery = new();

    static LPhysics3D()
    {
        CollisionDetectFunc3D convex = IntersectConvexConvex;
        for (int i = 0; i < (int)Collider3DType.Max; i++)
        {
            for (int j = 0; j < (int)Collider3DType.Max; j++)
            {
                m_collisionDetectFuncs[i, j] = convex;
            }
        }

        m_collisionDetectFuncs[(int)Collider3DType.Sphere, (int)Collider3DType.Sphere] = IntersectSphereSphere;
        m_collisionDetectFuncs[(int)Collider3DType.Sphere, (int)Collider3DType.Box] = IntersectSphereBox;
        m_collisionDetectFuncs[(int)Collider3DType.Sphere, (int)Collider3DType.Capusle] = IntersectSphereCapsule;
        m_collisionDetectFuncs[(int)Collider3DType.Box, (int)Collider3DType.Sphere] = IntersectBoxSphere;
        m_collisionDetectFuncs[(int)Collider3DType.Box, (int)Collider3DType.Box] = IntersectBoxBox;
        m_collisionDetectFuncs[(int)Collider3DType.Box, (int)Collider3DType.Capusle] = IntersectBoxCapsule;
        m_collisionDetectFuncs[(int)Collider3DType.Capusle, (int)Collider3DType.Sphere] = IntersectCapsuleSphere;
        m_collisionDetectFuncs[(int)Collider3DType.Capusle, (int)Collider3DType.Box] = IntersectCapsuleBox;
        m_collisionDetectFuncs[(int)Collider3DType.Capusle, (int)Collider3DType.Capusle] = IntersectCapsuleCapsule;
        Reset();
    }

    public static LContactSolverInfo solverInfo => m_SolverInfo;

    internal static bool collidersDirty => m_colliderDirty;

    public static void StepSimulation()
    {
        LCollisionAlgorithm.DebugClear();
        m_SolverInfo.m_timeStep = _stepLength;
        FDouble dt = m_SolverInfo.m_timeStep;
        ApplyGravity();
        PredictUnconstraintMotion(dt);
        DetectCollision();
        ProcessConstraints();
        IntergratedTransforms(dt);
        UpdateActions(dt);
        UpdateActivationState(dt);
        ClearForces();
    }

    /// <summary>Asks the next step to re-file the colliders; the object flags itself.</summary>
    public static void MarkColliderDirty(LGameObject gameObject) => m_colliderDirty = true;

    /// <summary>Enters a collider in the world (and its grid cell); a collider does this when it is enabled.</summary>
    public static void AddCollider(LCollider3D collider)
    {
        if (m_colliders.IndexOf(collider) >= 0)
        {
            return;
        }

        m_colliders.Add(collider);
        m_grid.Update(collider);
    }

    /// <summary>Takes a collider out of the world; a collider does this when it is disabled.</summary>
    public static void RemoveCollider(LCollider3D collider)
    {
        if (m_colliders.Remove(collider))
        {
            m_grid.Remove(collider);
        }
    }

    /// <summary>Enters a physics action, updated once per step after integration.</summary>
    public static void AddAction(LPhysicsAction action)
    {
        if (m_Actions.IndexOf(action) < 0)
        {
            m_Actions.Add(action);
        }
    }

    public static void RemoveAction(LPhysicsAction action) => m_Actions.Remove(action);

    public static void SetLayerCollidable(int layer1, int layer2, bool collidable)
    {
        m_layerCollidable[layer1, layer2] = collidable;
        m_layerCollidable[layer2, layer1] = collidable;
    }

    public static bool IsLayerCollidable(int layer1, int layer2) => m_layerCollidable[layer1, layer2];

    public static void SetLayerTriggerStay(int layer1, int layer2, bool stay) => m_layerTriggerStay[layer1, layer2] = stay;

    public static bool IsLayerTriggerStay(int ownLayer, int otherLayer) => m_layerTriggerStay[ownLayer, otherLayer];

    /// <summary>Empties the collider list, allows every layer pair except the monster layer's, and clears the grid.</summary>
    public static void Reset()
    {
        ResetLayersAndColliders();
        m_grid.Clear();
    }

    private static void ResetLayersAndColliders()
    {
        m_colliders.Clear();
        for (int i = 0; i < LayerCount; i++)
        {
            for (int j = 0; j < LayerCount; j++)
            {
                m_layerCollidable[i, j] = true;
                m_layerTriggerStay[i, j] = true;
            }
        }

        for (int n = 0; n < LayerCount; n++)
        {
            SetLayerCollidable(MonsterLayer, n, false);
        }
    }

    /// <summary>Returns the world to its first state: no colliders, bodies, manifolds, actions or pooled records.</summary>
    internal static void ResetAll()
    {
        ResetKeepingPools();
        m_grid.Clear();
        EmptyPool(m_ManifoldPointPools);
        EmptyPool(m_PersistentManifoldPools);
        EmptyPool(m_LSolverBodyPools);
        EmptyPool(m_LSolverConstraintPools);
    }

    /// <summary>
    /// As <see cref="ResetAll"/>, but the live manifolds go to their pool and every pool keeps its records, as
    /// they stay from one run of the game to the next: a world built again then allocates only what it needs
    /// beyond the earlier one. The grid's cells go to its pool too.
    /// </summary>
    internal static void ResetKeepingPools()
    {
        ResetLayersAndColliders();
        m_grid.ClearKeepingCells();
        for (int i = 0; i < m_manifolds.Count; i++)
        {
            RecyclePersistentManifold(m_manifolds[i]);
        }

        m_manifolds.Clear();
        m_predictiveManifolds.Clear();
        m_RigidBody.Clear();
        m_Actions.Clear();
        m_removeCells.Clear();
        m_colliderDirty = false;
        bBoxBoxUseOBB = true;
    }

    public static bool IsRigidBodyCollision(LCollider3D a, LCollider3D b) => a.m_RididBody != null && b.m_RididBody != null;

    public static LList<LRigidBody> GetAllRigidbody() => m_RigidBody;

    public static LList<LPersistentManifold> GetPhysicsManifold() => m_manifolds;

    public static void SolveGroup(LList<LRigidBody> bodies, LList<LPersistentManifold> manifolds) =>
        m_constraintSolver.SolveGroup(bodies, manifolds, m_SolverInfo);

    public static LManifoldPoint GetManifoldPoint() => TakeLast(m_ManifoldPointPools) ?? new LManifoldPoint();

    public static void RecycleManifoldPoint(LManifoldPoint point) => ReturnOnce(m_ManifoldPointPools, point);

    public static LPersistentManifold GetPersistentManifold()
    {
        LPersistentManifold? manifold = TakeLast(m_PersistentManifoldPools);
        if (manifold != null)
        {
            manifold.Clear();
        }
        else
        {
            manifold = new LPersistentManifold();
        }

        m_manifolds.Add(manifold);
        return manifold;
    }

    /// <summary>Pools the manifold as it is: its points go back when it is taken again.</summary>
    public static void RecyclePersistentManifold(LPersistentManifold manifold) => ReturnOnce(m_PersistentManifoldPools, manifold);

    public static LSolverBody GetSolverBody() => TakeLast(m_LSolverBodyPools) ?? new LSolverBody();

    public static LSolverConstraint GetSolverConstraint() => TakeLast(m_LSolverConstraintPools) ?? new LSolverConstraint();

    public static void RecycleSolveBody(LSolverBody body) => ReturnOnce(m_LSolverBodyPools, body);

    public static void RecycleSolverConstraint(LSolverConstraint constraint) => ReturnOnce(m_LSolverConstraintPools, constraint);

    /// <summary>Merges one contact, reported in world space, into the manifold of the body pair.</summary>
    public static void AddContactPoint(LRigidBody? bodyA, LRigidBody? bodyB, FDVector3 normalOnB, FDVector3 pointOnB, FDouble depth)
    {
        if (bodyA == null || bodyB == null)
        {
            return;
        }

        LPersistentManifold? manifold = FindManifold(bodyA, bodyB);
        if (manifold != null && manifold.m_body0 != bodyA)
        {
            // The pair is stored the other way round: the contact is restated from the other side.
            pointOnB = pointOnB + normalOnB * depth;
            normalOnB = -normalOnB;
            (bodyA, bodyB) = (bodyB, bodyA);
        }

        bool created = manifold == null;
        manifold ??= GetPersistentManifold();
        manifold.m_CurrentFrame = LTime.frameIndex;
        manifold.m_body0 = bodyA;
        manifold.m_body1 = bodyB;
        if (created && _manifoldIndex.IsOpen)
        {
            _manifoldIndex.Added(manifold);
        }

        FDVector3 pointOnA = pointOnB + normalOnB * depth;
        LManifoldPoint point = GetManifoldPoint();
        point.Clear();
        point.m_normalWorldOnB = normalOnB;
        point.m_localPointA = FDQuatTrans.GetInverse(bodyA.m_Transform) * pointOnA;
        point.m_localPointB = FDQuatTrans.GetInverse(bodyB.m_Transform) * pointOnB;
        point.m_distance1 = depth;
        point.m_positionWorldOnA = pointOnA;
        point.m_positionWorldOnB = pointOnB;
        point.m_combinedFriction = LPersistentManifold.calculateCombinedFriction(bodyA, bodyB);
        point.m_combinedRestitution = LPersistentManifold.calculateCombinedRestitution(bodyA, bodyB);
        point.m_combinedRollingFriction = LPersistentManifold.calculateCombinedRollingFriction(bodyA, bodyB);
        LPhysicsUtil.PlaneSpace1(normalOnB, out point.m_lateralFrictionDir1, out point.m_lateralFrictionDir2);

        int slot = manifold.getCacheEntry(point);
        if (slot < 0)
        {
            manifold.addManifoldPoint(point);
        }
        else
        {
            manifold.replaceContactPoint(point, slot);
        }
    }

    /// <summary>Drops the first manifold of the pair, in either order.</summary>
    public static void RemoveContact(LRigidBody? bodyA, LRigidBody? bodyB)
    {
        if (bodyA != null && bodyB != null && _manifoldIndex.IsOpen)
        {
            LPersistentManifold? found = _manifoldIndex.Find(bodyA, bodyB);
            if (found != null)
            {
                _manifoldIndex.Removed(bodyA, bodyB);
                RecyclePersistentManifold(found);
                m_manifolds.RemoveAt(m_manifolds.IndexOf(found));
            }

            return;
        }

        for (int i = 0; i < m_manifolds.Count; i++)
        {
            LPersistentManifold manifold = m_manifolds[i];
            if (IsPair(manifold, bodyA, bodyB))
            {
                RecyclePersistentManifold(manifold);
                m_manifolds.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The first manifold of the pair in list order, in either order of the bodies.</summary>
    private static LPersistentManifold? FindManifold(LRigidBody bodyA, LRigidBody bodyB)
    {
        if (_manifoldIndex.IsOpen)
        {
            return _manifoldIndex.Find(bodyA, bodyB);
        }

        for (int i = 0; i < m_manifolds.Count; i++)
        {
            if (IsPair(m_manifolds[i], bodyA, bodyB))
            {
                return m_manifolds[i];
            }
        }

        return null;
    }

    private static bool IsPair(LPersistentManifold manifold, LRigidBody? bodyA, LRigidBody? bodyB) =>
        (manifold.m_body0 == bodyA && manifold.m_body1 == bodyB) || (manifold.m_body0 == bodyB && manifold.m_body1 == bodyA);

    public static bool IntersectSphereSphere(LCollider3D a, LCollider3D b)
    {
        if (IsRigidBodyCollision(a, b))
        {
            return m_CollisionSphereSphere.ProcessCollison(a, Pose(a), b, Pose(b), FDouble.zero);
        }

        var sa = (LSphereCollider3D)a;
        var sb = (LSphereCollider3D)b;
        return FIntersect3D.SphereSphere(sa.WorldCenter(sa.m_center), sa.m_radius, sb.WorldCenter(sb.m_center), sb.m_radius);
    }

    public static bool IntersectSphereBox(LCollider3D a, LCollider3D b)
    {
        if (IsRigidBodyCollision(a, b))
        {
            return m_CollisionSphereOBB.ProcessCollison(a, Pose(a), b, Pose(b), FDouble.zero);
        }

        return SphereOverlapsBox((LSphereCollider3D)a, (LBoxCollider3D)b);
    }

    /// <summary>The sphere always goes first to the sphere-box test.</summary>
    public static bool IntersectBoxSphere(LCollider3D a, LCollider3D b)
    {
        if (IsRigidBodyCollision(a, b))
        {
            return m_CollisionSphereOBB.ProcessCollison(b, Pose(b), a, Pose(a), FDouble.zero);
        }

        return SphereOverlapsBox((LSphereCollider3D)b, (LBoxCollider3D)a);
    }

    public static bool IntersectBoxBox(LCollider3D a, LCollider3D b)
    {
        if (!IsRigidBodyCollision(a, b))
        {
            return GjkOverlap(a, b);
        }

        if (bBoxBoxUseOBB)
        {
            return m_CollisionOBBOBB.ProcessCollison(a, Pose(a), b, Pose(b), FDouble.zero);
        }

        return ((LBoxCollider3D)a).m_halfsize.x > ((LBoxCollider3D)b).m_halfsize.x
            ? m_CollisionConvexConvex.ProcessCollison(b, Pose(b), a, Pose(a), FDouble.zero)
            : m_CollisionConvexConvex.ProcessCollison(a, Pose(a), b, Pose(b), FDouble.zero);
    }

    /// <summary>The capsule axis is the world y axis whatever the capsule's rotation.</summary>
    public static bool IntersectSphereCapsule(LCollider3D a, LCollider3D b)
    {
        var sphere = (LSphereCollider3D)a;
        var capsule = (LCapsuleCollider3D)b;
        FVector3 center = capsule.WorldCenter(capsule.m_center);
        FVector3 half = FVector3.up * capsule.m_halfHeight;
        return FIntersect3D.LineSphere(center + half, center - half, sphere.WorldCenter(sphere.m_center),
            sphere.m_radius + capsule.m_radius);
    }

    public static bool IntersectCapsuleSphere(LCollider3D a, LCollider3D b) => IntersectSphereCapsule(b, a);

    public static bool IntersectCapsuleBox(LCollider3D a, LCollider3D b) => GjkOverlap(a, b);

    public static bool IntersectBoxCapsule(LCollider3D a, LCollider3D b) => IntersectCapsuleBox(b, a);

    public static bool IntersectCapsuleCapsule(LCollider3D a, LCollider3D b) => GjkOverlap(a, b);

    public static bool IntersectConvexConvex(LCollider3D a, LCollider3D b)
    {
        if (IsRigidBodyCollision(a, b))
        {
            return m_CollisionConvexConvex.ProcessCollison(a, Pose(a), b, Pose(b), FDouble.zero);
        }

        return GjkOverlap(a, b);
    }

    private static FDQuatTrans Pose(LCollider3D collider) => collider.gameObject!.transform3d.ToQuatTrans();

    private static bool GjkOverlap(LCollider3D a, LCollider3D b)
    {
        var input = new ClosestPointInput(a, b, Pose(a), Pose(b));
        return LDetectorGJK.DetectCollision(ref input, (LContactResult?)null);
    }

    private static bool SphereOverlapsBox(LSphereCollider3D sphere, LBoxCollider3D box)
    {
        LTransform3D boxTransform = box.gameObject!.transform3d;
        FVector3 offset = sphere.WorldCenter(sphere.m_center) - box.WorldCenter(box.m_center);
        FVector3 local = FQuaternion.Conjugate(boxTransform.rotation) * offset;
        return FIntersect3D.SphereAABB(local, sphere.m_radius, FVector3.zero, box.m_halfsize);
    }

    private static void ApplyGravity()
    {
        m_RigidBody.Clear();
        for (int i = 0; i < m_colliders.Count; i++)
        {
            LRigidBody? body = m_colliders[i].m_RididBody;
            if (body == null)
            {
                continue;
            }

            if (!body.isStaticObject() && body.isActive())
            {
                body.applyCentralForce(body.m_gravity);
            }

            m_RigidBody.Add(body);
        }
    }

    private static void PredictUnconstraintMotion(FDouble dt)
    {
        for (int i = 0; i < m_RigidBody.Count; i++)
        {
            LRigidBody body = m_RigidBody[i];
            if (!body.isStaticObject() && body.isActive())
            {
                body.applyDamping(dt);
                body.m_interpolationWorldTransform =
                    LPhysicsUtil.IntergrateTransform(body.m_Transform, body.m_linearVelocity, body.m_angularVelocity, dt);
            }
        }
    }

    internal static void DetectCollision()
    {
        UpdateColliders();
        UpdateCellBounds();
        for (int i = 0; i < m_colliders.Count; i++)
        {
            m_colliders[i].ClearTouching();
        }

        _manifoldIndex.Open(m_manifolds);
        try
        {
            DetectCellPairs();
        }
        finally
        {
            _manifoldIndex.Close();
        }

        for (int i = 0; i < m_colliders.Count; i++)
        {
            m_colliders[i].ResolveTouching();
        }
    }

    private static void DetectCellPairs()
    {
        int cellCount = m_grid.Count;
        for (int c = 0; c < cellCount; c++)
        {
            LooseGrid3D.Cell3D cell = m_grid[c];
            DetectPairs(cell.colliders, null);
            for (int k = 0; k < m_neighbourx.Length; k++)
            {
                var gp = new LooseGrid3D.GridPosition3D(cell.gp.x + m_neighbourx[k], cell.gp.y + m_neighboury[k], cell.gp.z + m_neighbourz[k]);
                if (m_grid.TryGetCell(gp, out LooseGrid3D.Cell3D neighbour) && cell.Intersects(neighbour))
                {
                    DetectPairs(cell.colliders, neighbour.colliders);
                }
            }
        }
    }

    /// <summary>
    /// Tests the pairs within one cell (<paramref name="b"/> null) or between a cell and a neighbour, the first
    /// list's collider outer. Few pairs are tried one by one; more go through the sweep, which hands out the
    /// near ones in the same order, so the contacts and everything after them come out the same.
    /// </summary>
    private static void DetectPairs(LList<LCollider3D> a, LList<LCollider3D>? b)
    {
        long pairs = b == null ? (long)a.Count * (a.Count - 1) / 2 : (long)a.Count * b.Count;
        if (pairs > SweepFromPairs)
        {
            LList<LCollider3D> inner = b ?? a;
            int count = _pairSweep.Collect(a, b);
            for (int p = 0; p < count; p++)
            {
                long pair = _pairSweep[p];
                DetectCollision(a[(int)(pair >> 32)], inner[(int)(uint)pair]);
            }

            return;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (b == null)
            {
                for (int j = i + 1; j < a.Count; j++)
                {
                    DetectCollision(a[i], a[j]);
                }
            }
            else
            {
                for (int j = 0; j < b.Count; j++)
                {
                    DetectCollision(a[i], b[j]);
                }
            }
        }
    }

    private static void UpdateColliders()
    {
        if (!m_colliderDirty)
        {
            return;
        }

        m_colliderDirty = false;
        int count = m_colliders.Count;
        for (int i = 0; i < count; i++)
        {
            if (m_colliders[i].gameObject!.colliderDirty3D)
            {
                m_grid.Update(m_colliders[i]);
            }
        }

        for (int i = 0; i < count; i++)
        {
            m_colliders[i].gameObject!.ClearColliderDirty3D();
        }
    }

    private static void UpdateCellBounds()
    {
        int count = m_grid.Count;
        for (int i = 0; i < count; i++)
        {
            LooseGrid3D.Cell3D cell = m_grid[i];
            if (cell.colliders.Count == 0)
            {
                m_removeCells.Add(cell.gp);
                continue;
            }

            cell.ResetBounds();
            for (int j = 0; j < cell.colliders.Count; j++)
            {
                cell.colliders[j].GetBounds(out FVector3 center, out FVector3 extent);
                cell.Grow(center, extent);
            }
        }

        for (int i = 0; i < m_removeCells.Count; i++)
        {
            m_grid.RemoveCell(m_removeCells[i]);
        }

        m_removeCells.Clear();
    }

    internal static void DetectCollision(LCollider3D a, LCollider3D b)
    {
        if (!m_layerCollidable[a.gameObject!.layer, b.gameObject!.layer] || AreFarApart(a, b))
        {
            return;
        }

        if (m_collisionDetectFuncs[(int)a.GetCollider3DType(), (int)b.GetCollider3DType()](a, b))
        {
            a.AddTouching(b);
            b.AddTouching(a);
        }
    }

    /// <summary>
    /// True when the two shapes cannot touch: their bounding spheres around the objects' positions (which
    /// hold the shapes with or without the centre offset, in any rotation) are further apart than every
    /// pair test's contact distance. Such a pair would only be reported as not touching, so the narrow
    /// phase is skipped; a manifold it still has was not stamped this step and the constraint phase
    /// drops it in the same step.
    /// </summary>
    private static bool AreFarApart(LCollider3D a, LCollider3D b)
    {
        long reach = (long)a.GetBoundingRadius().rawValue + b.GetBoundingRadius().rawValue + _farApartMargin.rawValue;
        long distanceSqr = (a.gameObject!.transform3d.position - b.gameObject!.transform3d.position).sqrMagnitudeRaw;
        return distanceSqr > reach * reach;
    }

    private static void ProcessConstraints()
    {
        int frame = LTime.frameIndex;
        for (int i = 0; i < m_manifolds.Count;)
        {
            if (m_manifolds[i].m_CurrentFrame != frame)
            {
                RecyclePersistentManifold(m_manifolds[i]);
                m_manifolds.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }

        m_islandManager.UpdateActivationState();
        for (int i = 0; i < m_predictiveManifolds.Count; i++)
        {
            m_islandManager.UniteBodies(m_predictiveManifolds[i]);
        }

        m_islandManager.storeIslandActivationState();
        m_islandManager.BuildAndProcessIslands();
    }

    private static void IntergratedTransforms(FDouble dt)
    {
        for (int i = 0; i < m_RigidBody.Count; i++)
        {
            LRigidBody body = m_RigidBody[i];
            body.m_hitFraction = FDouble.one;
            if (!body.isStaticObject() && body.isActive())
            {
                body.setCenterOfMassTransform(
                    LPhysicsUtil.IntergrateTransform(body.m_Transform, body.m_linearVelocity, body.m_angularVelocity, dt));
            }
        }
    }

    private static void UpdateActions(FDouble dt)
    {
        int count = m_Actions.Count;
        for (int i = 0; i < count; i++)
        {
            m_Actions[i].UpdateAction(dt);
        }
    }

    private static void UpdateActivationState(FDouble dt)
    {
        for (int i = 0; i < m_RigidBody.Count; i++)
        {
            LRigidBody body = m_RigidBody[i];
            body.updateDeactivation(dt);
            int state = body.m_activationState1;
            bool locked = state == (int)LFActionFlag.DISABLE_DEACTIVATION || state == (int)LFActionFlag.DISABLE_SIMULATION;
            if (!body.wantsSleeping())
            {
                if (!locked)
                {
                    body.m_activationState1 = (int)LFActionFlag.ACTIVE_TAG;
                }

                continue;
            }

            if (body.isStaticObject())
            {
                if (!locked)
                {
                    body.setActivationState((int)LFActionFlag.ISLAND_SLEEPING);
                }
            }
            else if (state == (int)LFActionFlag.ISLAND_SLEEPING)
            {
                body.m_linearVelocity = FDVector3.zero;
                body.m_angularVelocity = FDVector3.zero;
            }
            else if (state == (int)LFActionFlag.ACTIVE_TAG)
            {
                body.setActivationState((int)LFActionFlag.WANTS_DEACTIVATION);
            }
        }
    }

    private static void ClearForces()
    {
        for (int i = 0; i < m_RigidBody.Count; i++)
        {
            LRigidBody body = m_RigidBody[i];
            if (!body.isStaticObject() && body.isActive())
            {
                body.ClearForces();
            }
        }
    }

    private static T? TakeLast<T>(LList<T> pool)
        where T : LPooled
    {
        if (pool.Count == 0)
        {
            return null;
        }

        T item = pool[pool.Count - 1];
        pool.RemoveAt(pool.Count - 1);
        item.m_inPool = false;
        return item;
    }

    /// <summary>Adds the record unless it is already pooled; its mark answers what a search of the pool would.</summary>
    private static void ReturnOnce<T>(LList<T> pool, T item)
        where T : LPooled
    {
        if (!item.m_inPool)
        {
            item.m_inPool = true;
            pool.Add(item);
        }
    }

    private static void EmptyPool<T>(LList<T> pool)
        where T : LPooled
    {
        for (int i = 0; i < pool.Count; i++)
        {
            pool[i].m_inPool = false;
        }

        pool.Clear();
    }
}
