/*
 * Tests how reported contacts are gathered into persistent manifolds, one for each pair of bodies
 * with up to four points. The contacts are added by hand and the world is never stepped, so the
 * manifold list holds just what a test put there. Points and manifolds both come from pools in the
 * static world, and several tests follow an object back into its pool to check who owns it.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.Physics3DWorld;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class ManifoldTests
{
    private static FDVector3 W(double x, double y, double z) => SupportShapes.V(x, y, z);

    /// <summary>
    /// A unit sphere resting on a static floor whose top is at y = 0. Only the bodies' identities
    /// and materials matter here, since no collision detection runs.
    /// </summary>
    private static (LRigidBody A, LRigidBody B) Pair()
    {
        LRigidBody a = Body(Sphere("a", P(0, 1, 0), 1), 1, gravity: 0);
        LRigidBody b = Body(Box("b", P(0, -0.5, 0), P(5, 0.5, 5)), 0);
        return (a, b);
    }

    /// <summary>
    /// The point given is the one on b, the normal points from b to a, and a negative depth means
    /// overlap.
    /// </summary>
    private static void Contact(LRigidBody a, LRigidBody b, double x, double z, double depth = -0.01) =>
        LPhysics3D.AddContactPoint(a, b, FDVector3.up, W(x, 0, z), FDouble.FromDouble(depth));

    [Fact]
    public void FirstFourContactsFillTheSlotsInOrderAndAFifthReplacesByAreaReturningTheOldPoint()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, LRigidBody b) = Pair();
        Contact(a, b, -1, -1);
        Contact(a, b, 1, -1);
        Contact(a, b, 1, 1);
        // Deeper than the other three, so that it must survive the replacement further down.
        Contact(a, b, -1, 1, -0.05);
        LPersistentManifold manifold = Assert.Single(LPhysics3D.GetPhysicsManifold().ToList());
        Assert.Equal(4, manifold.GetNumContacts());
        Assert.Equal(1.0, manifold.GetContactPoint(1).m_positionWorldOnB.x.ToFloat(), 3);

        // Keeping the deepest point (slot 3), losing slot 2 leaves the largest quadrilateral.
        LManifoldPoint replaced = manifold.GetContactPoint(2);
        Contact(a, b, -2, -2);
        Assert.Equal(4, manifold.GetNumContacts());
        Assert.Equal(-2.0, manifold.GetContactPoint(2).m_positionWorldOnB.x.ToFloat(), 3);
        Assert.Equal(-0.05, manifold.GetContactPoint(3).m_distance1.ToFloat(), 3);
        // The replaced object is back in the pool, so a reference held across an added contact may
        // later describe a different point.
        Assert.True(LPhysics3D.m_ManifoldPointPools.IndexOf(replaced) >= 0);
    }

    [Fact]
    public void ContactAtTheSamePlaceReplacesThePointAndKeepsItsImpulses()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, LRigidBody b) = Pair();
        Contact(a, b, 0.5, 0.5);
        LPersistentManifold manifold = LPhysics3D.GetPhysicsManifold()[0];
        LManifoldPoint old = manifold.GetContactPoint(0);
        old.m_appliedImpulse = FDouble.FromDouble(1.5);
        old.m_appliedImpulseLateral1 = FDouble.FromDouble(0.25);
        // Only 0.02 from the stored point, so it counts as the same contact: a new object takes
        // the slot and inherits the impulses.
        Contact(a, b, 0.52, 0.5);
        Assert.Equal(1, manifold.GetNumContacts());
        LManifoldPoint now = manifold.GetContactPoint(0);
        Assert.NotSame(old, now);
        Assert.Equal(FDouble.FromDouble(1.5), now.m_appliedImpulse);
        Assert.Equal(FDouble.FromDouble(0.25), now.m_appliedImpulseLateral1);
        Assert.True(LPhysics3D.m_ManifoldPointPools.IndexOf(old) >= 0);
        // Measured from the point now stored at 0.52 this is 0.04 away, too far to match, so it
        // takes a second slot.
        Contact(a, b, 0.56, 0.5);
        Assert.Equal(2, manifold.GetNumContacts());
    }

    [Fact]
    public void ContactReportedTheOtherWayRoundJoinsTheManifold()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, LRigidBody b) = Pair();
        Contact(a, b, 0, 0, -0.02);
        // Here the given point lies on a and the normal points down. The other point is -0.02 +
        // (-1) * (-0.02) = 0 in y, and after the swap into the manifold's order that is the one on
        // b, with the normal turned up.
        LPhysics3D.AddContactPoint(b, a, FDVector3.down, W(1, -0.02, 0), FDouble.FromDouble(-0.02));
        LPersistentManifold manifold = Assert.Single(LPhysics3D.GetPhysicsManifold().ToList());
        Assert.Same(a, manifold.m_body0);
        LManifoldPoint point = manifold.GetContactPoint(1);
        Assert.Equal(FDVector3.up, point.m_normalWorldOnB);
        Assert.Equal(0.0, point.m_positionWorldOnB.y.ToFloat(), 4);
        Assert.Equal(-0.02, point.m_positionWorldOnA.y.ToFloat(), 4);
    }

    [Fact]
    public void CombinedFrictionIsClampedAndRollingFrictionIsFixed()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, LRigidBody b) = Pair();
        a.m_Friction = b.m_Friction = FDouble.FromDouble(5);
        a.m_Restitution = FDouble.half;
        b.m_Restitution = FDouble.half;
        Contact(a, b, 0, 0);
        LManifoldPoint point = LPhysics3D.GetPhysicsManifold()[0].GetContactPoint(0);
        // Two frictions of 5 multiply to 25, which is held at 10, while the restitutions give 0.5
        // * 0.5 = 0.25. Rolling friction comes out as a half without being set on either body.
        Assert.Equal(new FDouble(10), point.m_combinedFriction);
        Assert.Equal(FDouble.quarter, point.m_combinedRestitution);
        Assert.Equal(FDouble.half, point.m_combinedRollingFriction);
    }

    [Fact]
    public void ContactsWithoutBothBodiesAreIgnored()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, _) = Pair();
        // A missing body must neither throw nor leave an empty manifold behind.
        LPhysics3D.AddContactPoint(a, null, FDVector3.up, FDVector3.zero, FDouble.zero);
        Assert.Equal(0, LPhysics3D.GetPhysicsManifold().Count);
    }

    [Fact]
    public void RemoveContactDropsOnlyTheFirstManifoldOfThePair()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, LRigidBody b) = Pair();
        for (int i = 0; i < 2; i++)
        {
            LPersistentManifold manifold = LPhysics3D.GetPersistentManifold();
            // Stored as (b, a) but removed as (a, b), so the search has to match the pair in
            // either order.
            manifold.m_body0 = b;
            manifold.m_body1 = a;
        }

        LPersistentManifold second = LPhysics3D.GetPhysicsManifold()[1];
        LPhysics3D.RemoveContact(a, b);
        Assert.Same(second, Assert.Single(LPhysics3D.GetPhysicsManifold().ToList()));
    }

    /// <summary>
    /// A removed manifold goes to its pool with its points still attached. They reach the point
    /// pool only when the manifold is taken again, so the count stays 0 after the removal and
    /// becomes 2 afterwards.
    /// </summary>
    [Fact]
    public void PooledManifoldGivesItsPointsBackWhenTakenAgain()
    {
        using var world = new Physics3DWorld();
        (LRigidBody a, LRigidBody b) = Pair();
        Contact(a, b, 0, 0);
        Contact(a, b, 1, 0);
        LPersistentManifold manifold = LPhysics3D.GetPhysicsManifold()[0];
        LPhysics3D.RemoveContact(a, b);
        Assert.Equal(0, LPhysics3D.m_ManifoldPointPools.Count);
        Assert.Same(manifold, LPhysics3D.GetPersistentManifold());
        Assert.Equal(2, LPhysics3D.m_ManifoldPointPools.Count);
        Assert.Equal(0, manifold.GetNumContacts());
    }
}
