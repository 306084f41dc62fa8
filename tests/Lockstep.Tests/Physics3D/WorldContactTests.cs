/*
 * Checks which contacts and manifolds the collision phases produce for pairs of spheres and boxes.
 * Tests enter at three levels: a single pair through ProcessCollison, all pairs through
 * DetectCollision, or a full Step that also runs the later phases. Manifolds are read from the
 * static LPhysics3D list, so a test needs its own Physics3DWorld and the shared collection keeps
 * the classes from running together.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class WorldContactTests
{
    /// <summary>
    /// The box is created first, yet the ball becomes body 0 and the normal points from the box
    /// towards it. The ball's underside is at 0.9 and the box's top at 1, hence a distance of -0.1.
    /// </summary>
    [Fact]
    public void BoxFirstPairStillGivesTheNormalOnTheBox()
    {
        using var world = new Physics3DWorld();
        LRigidBody box = Body(Box("box", P(0, 0, 0), P(1, 1, 1)), 0);
        LRigidBody ball = Body(Sphere("ball", P(0, 1.4, 0), 0.5), 1, gravity: 0);
        Step();
        LPersistentManifold manifold = LPhysics3D.GetPhysicsManifold()[0];
        Assert.Same(ball, manifold.m_body0);
        Assert.Same(box, manifold.m_body1);
        LManifoldPoint point = manifold.GetContactPoint(0);
        Assert.Equal(FDVector3.up, point.m_normalWorldOnB);
        SupportShapes.AssertNear(-0.1, point.m_distance1, 0.001);
    }

    /// <summary>
    /// The boxes overlap by 1 - 0.875 = 0.125 along x and by much more along y and z, so x is the
    /// axis of least penetration. Calling the pair test directly bypasses the choice of algorithm
    /// that box pairs otherwise go through.
    /// </summary>
    [Fact]
    public void ConvexPairReportsTheDetectorsOneContact()
    {
        using var world = new Physics3DWorld();
        LBoxCollider3D a = Box("a", P(0, 0, 0), P(0.5, 0.5, 0.5));
        LBoxCollider3D b = Box("b", P(0.875, 0.1, 0.05), P(0.5, 0.5, 0.5));
        Body(a, 1, gravity: 0);
        Body(b, 1, gravity: 0);
        Assert.True(LPhysics3D.m_CollisionConvexConvex.ProcessCollison(a, a.gameObject!.transform3d.ToQuatTrans(), b,
            b.gameObject!.transform3d.ToQuatTrans(), FDouble.zero));
        LPersistentManifold manifold = Assert.Single(LPhysics3D.GetPhysicsManifold().ToList());
        Assert.Equal(1, manifold.GetNumContacts());
        SupportShapes.AssertNear(-0.125, manifold.GetContactPoint(0).m_distance1, 0.002);
    }

    /// <summary>
    /// The detector object is shared by successive pairs, so contacts left in its result list would
    /// show up in the next pair's manifold. The second pair repeats the first one's layout 10 units
    /// away, which gives both the same expected depth.
    /// </summary>
    [Fact]
    public void SuccessiveConvexPairsEachReportOnlyTheirOwnContact()
    {
        using var world = new Physics3DWorld();
        LBoxCollider3D a = Box("a", P(0, 0, 0), P(0.5, 0.5, 0.5));
        LBoxCollider3D b = Box("b", P(0.875, 0.1, 0.05), P(0.5, 0.5, 0.5));
        LBoxCollider3D c = Box("c", P(10, 0, 0), P(0.5, 0.5, 0.5));
        LBoxCollider3D d = Box("d", P(10.875, 0.1, 0.05), P(0.5, 0.5, 0.5));
        foreach (LBoxCollider3D box in new[] { a, b, c, d })
        {
            Body(box, 1, gravity: 0);
        }

        // Testing (a, b) again must update its manifold: the count stays at two manifolds with one
        // contact each.
        foreach ((LBoxCollider3D first, LBoxCollider3D second) in new[] { (a, b), (c, d), (a, b) })
        {
            Assert.True(LPhysics3D.m_CollisionConvexConvex.ProcessCollison(first, first.gameObject!.transform3d.ToQuatTrans(),
                second, second.gameObject!.transform3d.ToQuatTrans(), FDouble.zero));
        }

        LList<LPersistentManifold> manifolds = LPhysics3D.GetPhysicsManifold();
        Assert.Equal(2, manifolds.Count);
        Assert.Equal(1, manifolds[0].GetNumContacts());
        Assert.Equal(1, manifolds[1].GetNumContacts());
        SupportShapes.AssertNear(-0.125, manifolds[0].GetContactPoint(0).m_distance1, 0.002);
        SupportShapes.AssertNear(-0.125, manifolds[1].GetContactPoint(0).m_distance1, 0.002);
        Assert.Empty(LPhysics3D.m_CollisionConvexConvex.m_ContactResult.m_Result.ToList());
    }

    /// <summary>
    /// The small box sinks 0.1 into the large one and its whole underside lies within the large top
    /// face, so clipping yields its four corners. GJK reports a single point.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 1)]
    public void BoxPairsUseTheClippingTestUnlessSwitchedToGjk(bool useOBB, int contacts)
    {
        using var world = new Physics3DWorld();
        // The switch is static, so each case sets it explicitly.
        LPhysics3D.bBoxBoxUseOBB = useOBB;
        LRigidBody large = Body(Box("large", P(0, 0, 0), P(2, 0.5, 2)), 0);
        LRigidBody small = Body(Box("small", P(0.2, 0.9, 0.1), P(0.5, 0.5, 0.5)), 1, gravity: 0);
        // Only detection runs, so no solver moves the boxes before the contacts are counted.
        LPhysics3D.DetectCollision();
        LPersistentManifold manifold = Assert.Single(LPhysics3D.GetPhysicsManifold().ToList());
        Assert.Equal(contacts, manifold.GetNumContacts());
        // With the detector, the box with the larger x half size goes second.
        Assert.Same(useOBB ? large : small, manifold.m_body0);
    }

    /// <summary>
    /// The radii add up to 2, so both distances leave a gap. At 2.1 detection already removes the
    /// manifold; at 5.0 it survives detection and is gone only after the full step.
    /// </summary>
    [Theory]
    [InlineData(2.1, 0)]
    [InlineData(5.0, 1)]
    public void SeparatingPairsLoseTheirManifoldWithinTheStep(double apart, int afterDetection)
    {
        // Near pairs are dropped by their pair test; pairs beyond every test's reach skip the narrow
        // phase, and the constraint phase drops their unstamped manifold.
        using var world = new Physics3DWorld();
        LSphereCollider3D a = Sphere("a", P(0, 0, 0), 1);
        LSphereCollider3D b = Sphere("b", P(1.5, 0, 0), 1);
        Body(a, 1, gravity: 0);
        Body(b, 1, gravity: 0);
        Step();
        Assert.Equal(1, LPhysics3D.GetPhysicsManifold().Count);
        // The first step may have pushed the spheres apart, so both get a known position and the
        // gap is exactly the given distance less 2.
        a.gameObject!.transform3d.position = P(0, 0, 0);
        b.gameObject!.transform3d.position = P(apart, 0, 0);
        LPhysics3D.DetectCollision();
        Assert.Equal(afterDetection, LPhysics3D.GetPhysicsManifold().Count);
        // Bodies keep a transform of their own, so they have to take over the new positions before
        // the full step.
        a.rigidBody!.SyncFromTransform();
        b.rigidBody!.SyncFromTransform();
        Step();
        Assert.Equal(0, LPhysics3D.GetPhysicsManifold().Count);
    }
}
