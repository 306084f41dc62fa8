/*
 * Checks the constraint solver and the island manager against small hand-built scenes. Bodies
 * register in the static LPhysics3D state, so a test opens a Physics3DWorld before it creates
 * bodies and disposes it at the end. Solver tests mostly place one contact by hand through
 * Resting, then run either SolveGroup or its three phases in order: setup builds the rows,
 * iterations solve them, finish writes the results back to bodies and contact points. Island tests
 * mostly run a whole Step and read the island tags and activation states it leaves.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static world state needs:
/// parallel tests would see each other's bodies and manifolds.
/// </summary>
[Collection(Physics3DWorld.Collection)]
public class SolverTests
{
    private readonly LSequentialImpulseConstraintSolver solver = new();

    private static FDVector3 W(double x, double y, double z) => SupportShapes.V(x, y, z);

    /// <summary>A ball resting on a static floor with one contact of the given depth.</summary>
    private static (LRigidBody Ball, LRigidBody Floor, LPersistentManifold Manifold) Resting(double depth)
    {
        LRigidBody ball = Body(Sphere("ball", P(0, 0.5, 0), 0.5), 1, gravity: 0);
        LRigidBody floor = Body(Box("floor", P(0, -0.5, 0), P(5, 0.5, 5)), 0);
        LPhysics3D.AddContactPoint(ball, floor, FDVector3.up, FDVector3.zero, FDouble.FromDouble(depth));
        return (ball, floor, LPhysics3D.GetPhysicsManifold()[0]);
    }

    private static LList<LRigidBody> Bodies(params LRigidBody[] bodies)
    {
        var list = new LList<LRigidBody>();
        foreach (LRigidBody body in bodies)
        {
            list.Add(body);
        }

        return list;
    }

    private static LList<LPersistentManifold> Manifolds(LPersistentManifold manifold)
    {
        var list = new LList<LPersistentManifold>();
        list.Add(manifold);
        return list;
    }

    /// <summary>
    /// The switch to the push pass lies between depths -0.03 and -0.04004. A deep contact puts its
    /// positional term in m_rhsPenetration, scaled by m_erp2; a shallow one puts it in m_rhs,
    /// scaled by m_erp.
    /// </summary>
    [Theory]
    [InlineData(-0.05, true)]
    [InlineData(-0.04004, true)]
    [InlineData(-0.03, false)]
    public void DeepContactsAreCorrectedByThePushPass(double depth, bool split)
    {
        using var world = new Physics3DWorld();
        (LRigidBody ball, LRigidBody floor, LPersistentManifold manifold) = Resting(depth);
        solver.SolveGroupCacheFriendlySetup(Bodies(ball, floor), Manifolds(manifold), LPhysics3D.solverInfo);
        LSolverConstraint row = Assert.Single(solver.m_tmpSolverContactConstraintPool.ToList());
        Assert.Equal(split, row.m_rhsPenetration != FDouble.zero);
        FDouble erp = new(split ? LPhysics3D.solverInfo.m_erp2 : LPhysics3D.solverInfo.m_erp);
        // Equality is exact on fixed-point values, so the factors must be applied in the solver's
        // order; another order could round differently.
        FDouble positional = -FDouble.FromDouble(depth) * erp / LPhysics3D.solverInfo.m_timeStep * row.m_jacDiagABInv;
        Assert.Equal(positional, split ? row.m_rhsPenetration : row.m_rhs);
        solver.SolveGroupCacheFriendlyIterations(LPhysics3D.solverInfo);
        solver.SolveGroupCacheFriendlyFinish(Bodies(ball, floor), LPhysics3D.solverInfo);
        // The push pass lifts the ball's position above its starting 0.5 and adds no upward
        // velocity. The shallow correction does the reverse: upward velocity, and no move during
        // finish.
        Assert.Equal(split, ball.m_Transform.T.y > FDouble.half);
        Assert.Equal(!split, ball.m_linearVelocity.y > FDouble.zero);
    }

    [Fact]
    public void RowsAndBodiesGoBackToThePools()
    {
        using var world = new Physics3DWorld();
        (LRigidBody ball, LRigidBody floor, LPersistentManifold manifold) = Resting(-0.01);
        solver.SolveGroup(Bodies(ball, floor), Manifolds(manifold), LPhysics3D.solverInfo);
        Assert.Equal(0, solver.m_tmpSolverBodyPool.Count);
        Assert.Equal(2, LPhysics3D.m_LSolverBodyPools.Count);
        // One contact makes two rows, a normal row and a friction row, and both are back in the
        // shared pool after the solve.
        Assert.Equal(2, LPhysics3D.m_LSolverConstraintPools.Count);
        // The companion id links a body to its solver body during a solve; -1 means no link, so a
        // stale index cannot leak into the next solve.
        Assert.Equal(-1, ball.m_companionId);
    }

    /// <summary>
    /// A depth of exactly 0 still makes one normal and one friction row, while a gap of 0.001 makes
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.001, 0)]
    public void PointsBeyondTheProcessingThresholdMakeNoRows(double depth, int rows)
    {
        using var world = new Physics3DWorld();
        (LRigidBody ball, LRigidBody floor, LPersistentManifold manifold) = Resting(depth);
        solver.SolveGroupCacheFriendlySetup(Bodies(ball, floor), Manifolds(manifold), LPhysics3D.solverInfo);
        Assert.Equal(rows, solver.m_tmpSolverContactConstraintPool.Count);
        Assert.Equal(rows, solver.m_tmpSolverContactFrictionConstraintPool.Count);
    }

    /// <summary>
    /// Neither box has mass, so their contact has nothing to move. The third body shows that such a
    /// group is still integrated: force 4 on mass 2 gives acceleration 2, and one step of 0.0165
    /// gives a speed of 0.033.
    /// </summary>
    [Fact]
    public void ContactBetweenImmovableBodiesMakesNoRowsButForcesStillApply()
    {
        using var world = new Physics3DWorld();
        LRigidBody a = Body(Box("a", P(0, 0, 0), P(1, 1, 1)), 0);
        LRigidBody b = Body(Box("b", P(0, 2, 0), P(1, 1, 1)), 0);
        LRigidBody free = Body(Sphere("free", P(9, 0, 0), 0.5), 2, gravity: 0);
        free.m_totalForce = W(0, 4, 0);
        LPhysics3D.AddContactPoint(b, a, FDVector3.up, W(0, 1, 0), FDouble.FromDouble(-0.01));
        solver.SolveGroup(Bodies(a, b, free), Manifolds(LPhysics3D.GetPhysicsManifold()[0]), LPhysics3D.solverInfo);
        // No row was made, so none was returned to the pool.
        Assert.Equal(0, LPhysics3D.m_LSolverConstraintPools.Count);
        SupportShapes.AssertNear(2 * 0.0165, free.m_linearVelocity.y, 0.0001);
    }

    [Fact]
    public void WarmStartCarriesThePreviousImpulseScaled()
    {
        using var world = new Physics3DWorld();
        (LRigidBody ball, LRigidBody floor, LPersistentManifold manifold) = Resting(-0.01);
        LManifoldPoint point = manifold.GetContactPoint(0);
        point.m_appliedImpulse = FDouble.FromDouble(0.2);
        // With zero iterations nothing alters the impulse after setup, so the warm start can be
        // seen alone. The time step is copied from the world's settings because this info object
        // is a new one.
        LContactSolverInfo info = new() { m_timeStep = LPhysics3D.solverInfo.m_timeStep, m_numIterations = 0 };
        solver.SolveGroupCacheFriendlySetup(Bodies(ball, floor), Manifolds(manifold), info);
        LSolverConstraint row = solver.m_tmpSolverContactConstraintPool[0];
        Assert.Equal(FDouble.FromDouble(0.2) * new FDouble(info.m_warmstartingFactor), row.m_appliedImpulse);
        solver.SolveGroupCacheFriendlyIterations(info);
        solver.SolveGroupCacheFriendlyFinish(Bodies(ball, floor), info);
        // Finish stores the row's impulse back in the contact point, where the next setup finds it
        // as its starting value.
        Assert.Equal(row.m_appliedImpulse, point.m_appliedImpulse);
        Assert.True(ball.m_linearVelocity.y > FDouble.zero, "the warm-start impulse was not applied");
    }

    /// <summary>
    /// Friction is bounded by the normal impulse. At depth 0 without approach that impulse is 0, so
    /// the sliding velocity stays exactly (1, 0, 0). With penetration and a downward speed of 1 the
    /// contact pushes, and friction takes some of the x speed.
    /// </summary>
    [Fact]
    public void FrictionOnlyActsWhileTheContactPushes()
    {
        using var world = new Physics3DWorld();
        (LRigidBody ball, LRigidBody floor, LPersistentManifold manifold) = Resting(0);
        ball.m_linearVelocity = W(1, 0, 0);
        solver.SolveGroup(Bodies(ball, floor), Manifolds(manifold), LPhysics3D.solverInfo);
        Assert.Equal(W(1, 0, 0), ball.m_linearVelocity);

        // Clears the first scene, since Resting reads manifold 0 and would otherwise pick up the
        // old one.
        LPhysics3D.ResetAll();
        (ball, floor, manifold) = Resting(-0.01);
        ball.m_linearVelocity = W(1, -1, 0);
        solver.SolveGroup(Bodies(ball, floor), Manifolds(manifold), LPhysics3D.solverInfo);
        Assert.True(ball.m_linearVelocity.x < FDouble.one, "friction did not slow the sliding ball");
    }

    /// <summary>
    /// A ball at rest has no sliding direction to oppose, so the friction row falls back to the
    /// first tangent that PlaneSpace1 derives from the normal.
    /// </summary>
    [Fact]
    public void ZeroTangentialVelocityTakesThePlaneSpaceDirection()
    {
        using var world = new Physics3DWorld();
        (LRigidBody ball, LRigidBody floor, LPersistentManifold manifold) = Resting(-0.01);
        solver.SolveGroupCacheFriendlySetup(Bodies(ball, floor), Manifolds(manifold), LPhysics3D.solverInfo);
        LPhysicsUtil.PlaneSpace1(FDVector3.up, out FDVector3 p, out _);
        Assert.Equal(p, solver.m_tmpSolverContactFrictionConstraintPool[0].m_contactNormal);
    }
}

/// <summary>
/// Shares the collection with the solver tests because it works on the same static world.
/// </summary>
[Collection(Physics3DWorld.Collection)]
public class IslandTests
{
    /// <summary>
    /// The boxes overlap by 0.1, yet static bodies get no union-find element, so the count is 0.
    /// </summary>
    [Fact]
    public void OnlyStaticBodiesMakeNoIsland()
    {
        using var world = new Physics3DWorld();
        Body(Box("a", P(0, 0, 0), P(1, 1, 1)), 0);
        Body(Box("b", P(0, 1.9, 0), P(1, 1, 1)), 0);
        Step();
        Assert.Equal(0, LPhysics3D.m_islandManager.m_UnionFind.getNumElements());
    }

    /// <summary>
    /// Each touching pair overlaps by 0.01: left and right sink into the floor, whose top is at 0,
    /// and onTop (underside 0.98) into right (top 0.99). If the floor joined islands, left and
    /// right would share a tag.
    /// </summary>
    [Fact]
    public void BodiesTouchingOnlyThroughAStaticBodyFormTwoIslands()
    {
        using var world = new Physics3DWorld();
        Body(Box("floor", P(0, -0.5, 0), P(10, 0.5, 10)), 0);
        LRigidBody left = Body(Box("left", P(-2, 0.49, 0), P(0.5, 0.5, 0.5)), 1);
        LRigidBody right = Body(Box("right", P(2, 0.49, 0), P(0.5, 0.5, 0.5)), 1);
        LRigidBody onTop = Body(Box("onTop", P(2, 1.48, 0), P(0.5, 0.5, 0.5)), 1);
        Step();
        Assert.NotEqual(left.m_isLandTag, right.m_isLandTag);
        Assert.Equal(right.m_isLandTag, onTop.m_isLandTag);
    }

    [Fact]
    public void ManifoldWithAColliderWithoutBodyBelongsToTheMovableBody()
    {
        using var world = new Physics3DWorld();
        LRigidBody ball = Body(Sphere("ball", P(0, 0, 0), 1), 1, gravity: 0);
        // Passing the ball twice is only a way to obtain a manifold; its body slots are then
        // cleared one by one. The id comes from whichever body is left, or is -1 when there is
        // none.
        LPhysics3D.AddContactPoint(ball, ball, FDVector3.up, FDVector3.zero, FDouble.zero);
        LPersistentManifold manifold = LPhysics3D.GetPhysicsManifold()[0];
        manifold.m_body0 = null;
        ball.m_isLandTag = 3;
        Assert.Equal(3, LIslandManager.getIslandId(manifold));
        manifold.m_body1 = null;
        Assert.Equal(-1, LIslandManager.getIslandId(manifold));
    }

    /// <summary>
    /// The spheres overlap by 0.1 and so share an island. It sleeps only if no member is active: an
    /// ACTIVE_TAG neighbour holds a waiting body at WANTS_DEACTIVATION and brings a sleeping one
    /// back to that state.
    /// </summary>
    [Theory]
    [InlineData(LFActionFlag.WANTS_DEACTIVATION, LFActionFlag.NULL, LFActionFlag.ISLAND_SLEEPING)]
    [InlineData(LFActionFlag.WANTS_DEACTIVATION, LFActionFlag.ACTIVE_TAG, LFActionFlag.WANTS_DEACTIVATION)]
    [InlineData(LFActionFlag.ISLAND_SLEEPING, LFActionFlag.ACTIVE_TAG, LFActionFlag.WANTS_DEACTIVATION)]
    public void IslandsSleepAndWakeAsAWhole(LFActionFlag first, LFActionFlag second, LFActionFlag expected)
    {
        using var world = new Physics3DWorld();
        LRigidBody a = Body(Sphere("a", P(0, 0, 0), 1), 1, gravity: 0);
        LRigidBody b = Body(Sphere("b", P(1.9, 0, 0), 1), 1, gravity: 0);
        a.m_activationState1 = (int)first;
        b.m_activationState1 = (int)second;
        a.m_deactivationTime = FDouble.one;
        Step();
        Assert.Equal(a.m_isLandTag, b.m_isLandTag);
        Assert.Equal((int)expected, a.m_activationState1);
        // The second body is only compared with the sleeping state, as its exact waking state
        // differs from the first body's.
        Assert.Equal(expected == LFActionFlag.ISLAND_SLEEPING, b.m_activationState1 == (int)LFActionFlag.ISLAND_SLEEPING);
    }

    /// <summary>
    /// The spheres overlap by 0.5, so a solve would push them apart. Both want to sleep, the island
    /// falls asleep within the step, and position and velocity stay exactly as they were.
    /// </summary>
    [Fact]
    public void SleepingIslandIsNotSolved()
    {
        using var world = new Physics3DWorld();
        LRigidBody a = Body(Sphere("a", P(0, 0, 0), 1), 1, gravity: 0);
        LRigidBody b = Body(Sphere("b", P(1.5, 0, 0), 1), 1, gravity: 0);
        a.m_activationState1 = b.m_activationState1 = (int)LFActionFlag.WANTS_DEACTIVATION;
        Step();
        Assert.Equal((int)LFActionFlag.ISLAND_SLEEPING, a.m_activationState1);
        Assert.Equal(FDVector3.zero, a.m_linearVelocity);
        Assert.Equal(SupportShapes.V(0, 0, 0), a.m_Transform.T);
    }

    [Fact]
    public void UnionKeepsTheSecondRootAndSortingKeepsIndexOrder()
    {
        var unionFind = new LUnionFind();
        unionFind.reset(5);
        // unite(a, b) hangs the root of a under the root of b and adds its size there. Root 3
        // reaches size 2, root 1 reaches 2, then 3 joins 1, which makes 4. Former roots keep their
        // old size, hence the "1, 2" for element 3 below.
        unionFind.unite(0, 3);
        unionFind.unite(4, 1);
        unionFind.unite(3, 1);
        Assert.Equal(1, unionFind.find(0));
        unionFind.sortIslands();
        var ids = new List<string>();
        for (int i = 0; i < unionFind.getNumElements(); i++)
        {
            ids.Add(unionFind.getElement(i).ToString());
        }

        // Elements 0, 1, 3 and 4 share root 1 and keep their index order; the size 4 was gathered by the root.
        Assert.Equal(new[] { "1, 1", "1, 4", "1, 2", "1, 1", "2, 1" }, ids);
    }
}
