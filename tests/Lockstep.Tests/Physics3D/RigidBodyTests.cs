/*
 * Tests the rigid body's damping, sleep logic and transform updates, together with the fixed-point
 * maths beneath them. Most cases call a single method on a bare body without a collider, so that
 * exact values can be checked without contacts or gravity taking part. One case steps a whole
 * world to see the sleep states follow each other. Expected values are compared exactly where
 * rounding would break lockstep, and with a tolerance elsewhere.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.SupportShapes;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class RigidBodyTests
{
    /// <summary>
    /// Held in 20-bit fixed point as about 0.0165005, the step length that the sleep timing below
    /// counts in.
    /// </summary>
    private static readonly FDouble Dt = FDouble.FromFloat(0.0165f);

    /// <summary>
    /// Mass and inertia of 1 keep the arithmetic simple. Damping is left at its default, on which
    /// the exact zero-damping test relies.
    /// </summary>
    private static LRigidBody NewBody()
    {
        var body = new LGameObject("body").AddComponent<LRigidBody>();
        body.SetMassProps(FDouble.one, V(1, 1, 1));
        return body;
    }

    [Fact]
    public void ZeroDampingKeepsTheVelocityExactly()
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        body.m_linearVelocity = V(1.25, -3, 0.5);
        body.m_angularVelocity = V(0, 2, 0);
        body.applyDamping(Dt);
        Assert.Equal(V(1.25, -3, 0.5), body.m_linearVelocity);
        Assert.Equal(V(0, 2, 0), body.m_angularVelocity);
        // The damping factor is a power with base 1 here. If it were off by one raw unit, an
        // undamped body would lose or gain speed every step.
        Assert.Equal(FDouble.one, LRigidBody.Pow(FDouble.one, Dt));
    }

    [Fact]
    public void DampingTakesTheFractionPerSecond()
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        body.SetDamping(FDouble.half, FDouble.zero);
        body.m_linearVelocity = V(2, 0, 0);
        body.applyDamping(FDouble.one);
        // Half the speed is lost per second, so 2 * (1 - 0.5) after one full second is 1.
        AssertNear(1.0, body.m_linearVelocity.x, 0.01);
    }

    /// <summary>
    /// The fixed step is 5/1024, about 0.0049. A speed of 0.5 loses that much, 0.004 is smaller
    /// than the step and stops at zero rather than reversing, and 0.9 lies above the 0.8 set below
    /// and is left alone.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5 - 5.0 / 1024)]
    [InlineData(0.004, 0.0)]
    [InlineData(0.9, 0.9)]
    public void AdditionalDampingTakesAFixedStepOffSlowSpeeds(double speed, double expected)
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        body.m_additionalDamping = true;
        body.m_additionalDampingFactor = FDouble.one;
        body.m_linearDamping = FDouble.FromDouble(0.8);
        body.m_angularDamping = FDouble.FromDouble(0.8);
        body.m_linearVelocity = V(0, speed, 0);
        body.m_angularVelocity = V(speed, 0, 0);
        // A time step of zero turns the ordinary damping factor into 1, so only the additional
        // damping can change the speed.
        body.applyDamping(FDouble.zero);
        AssertNear(expected, body.m_linearVelocity.y, 0.0005);
        AssertNear(expected, body.m_angularVelocity.x, 0.0005);
    }

    [Fact]
    public void DampingOutsideItsRangeIsRefused()
    {
        using var world = new Physics3DWorld();
        // The upper end is excluded: a damping of exactly 1 already throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => NewBody().SetDamping(FDouble.one, FDouble.zero));
    }

    [Fact]
    public void FastSpinIsClampedToTheMotionLimitPerStep()
    {
        // Unlimited, this spin would turn 16.5 radians in one step; it is held to about a quarter
        // of pi.
        FDQuatTrans t = LPhysicsUtil.IntergrateTransform(FDQuatTrans.identity, FDVector3.zero, V(0, 1000, 0), Dt);
        double turned = 2 * System.Math.Acos(t.Q.w.ToFloat());
        AssertNear(0.7853975, FDouble.FromDouble(turned), 0.01);
    }

    [Fact]
    public void SlowSpinUsesTheSeriesWithoutDividingByTheAngle()
    {
        FDQuatTrans t = LPhysicsUtil.IntergrateTransform(FDQuatTrans.identity, V(1, 0, 0), V(0, 0, 0.0005), FDouble.one);
        AssertNear(1, t.T.x, 0.00001);
        // A turn of 0.0005 has a half angle of 0.00025, and the sine of so small an angle is the
        // angle itself.
        AssertNear(0.00025, t.Q.z, 0.00002);
        // With no spin the angle is zero, so a division by it would fail; the result must be the
        // exact identity.
        Assert.Equal(FDQuatTrans.identity, LPhysicsUtil.IntergrateTransform(FDQuatTrans.identity, FDVector3.zero, FDVector3.zero, Dt));
    }

    /// <summary>
    /// Covers zero, both signs and more than one quadrant. 0.0082502 is half of the step length,
    /// and 0.3926987 is half of the largest turn allowed per step.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.001)]
    [InlineData(0.0082502)]
    [InlineData(0.3926987)]
    [InlineData(-0.25)]
    [InlineData(1.0)]
    [InlineData(2.5)]
    [InlineData(-4.0)]
    public void SineAndCosineMatchTheDoubleValueRoundedToTwentyBits(double angle)
    {
        FDouble a = FDouble.FromDouble(angle);
        LPhysicsUtil.SinCos(a, out FDouble sin, out FDouble cos);
        // Uses the angle after its conversion to fixed point, so the rounding of the input is not
        // blamed on SinCos. The raw comparison then allows no error, not even in the last bit.
        double exact = a.rawValue / 1048576.0;
        Assert.Equal(FDouble.FromDouble(System.Math.Sin(exact)).rawValue, sin.rawValue);
        Assert.Equal(FDouble.FromDouble(System.Math.Cos(exact)).rawValue, cos.rawValue);
    }

    /// <summary>
    /// Each row is a unit vector, for example 0.36² + 0.48² + 0.8² = 1, as the lengths checked
    /// below require.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 1.0)]
    [InlineData(0.0, 1.0, 0.0)]
    [InlineData(0.6, 0.0, 0.8)]
    [InlineData(0.36, 0.48, 0.8)]
    public void PlaneSpaceGivesTwoPerpendicularUnitVectors(double x, double y, double z)
    {
        FDVector3 n = V(x, y, z);
        LPhysicsUtil.PlaneSpace1(n, out FDVector3 p, out FDVector3 q);
        AssertNear(0, FDVector3.Dot(n, p), 0.003);
        AssertNear(0, FDVector3.Dot(n, q), 0.003);
        AssertNear(0, FDVector3.Dot(p, q), 0.003);
        AssertNear(1, p.magnitude, 0.003);
        AssertNear(1, q.magnitude, 0.003);
    }

    [Theory]
    [InlineData(LFActionFlag.DISABLE_DEACTIVATION)]
    [InlineData(LFActionFlag.DISABLE_SIMULATION)]
    public void LockedStatesNeverChange(LFActionFlag locked)
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        // Written straight to the field, so the starting state does not depend on the setter under
        // test.
        body.m_activationState1 = (int)locked;
        body.setActivationState((int)LFActionFlag.ISLAND_SLEEPING);
        body.m_linearVelocity = V(5, 0, 0);
        body.updateDeactivation(Dt);
        Assert.Equal((int)locked, body.m_activationState1);
    }

    [Fact]
    public void ASpeedAtTheThresholdCountsAsMoving()
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        body.SetSleepingThresholds(FDouble.one, FDouble.one);
        // Starts at one second so that the reset to zero can be seen.
        body.m_deactivationTime = FDouble.one;
        body.m_linearVelocity = V(1, 0, 0);
        body.updateDeactivation(Dt);
        Assert.Equal(FDouble.zero, body.m_deactivationTime);
        Assert.Equal((int)LFActionFlag.NULL, body.m_activationState1);
    }

    /// <summary>
    /// The limit is two seconds and the comparison is strict: one raw unit more, 1/1048576, is
    /// enough to want sleep.
    /// </summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(2.0 + 1.0 / 1048576, true)]
    public void SleepNeedsMoreThanTheDeactivationTime(double time, bool wants)
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        body.m_deactivationTime = FDouble.FromDouble(time);
        Assert.Equal(wants, body.wantsSleeping());
    }

    [Fact]
    public void ZeroDeactivationTimeMeansNoBodyEverSleeps()
    {
        using var world = new Physics3DWorld();
        // The limit is static and shared by all bodies, so it is put back in the finally block
        // even when the assertion fails.
        FDouble saved = LRigidBody.gDeactivationTime;
        try
        {
            LRigidBody.gDeactivationTime = FDouble.zero;
            LRigidBody body = NewBody();
            body.m_activationState1 = (int)LFActionFlag.WANTS_DEACTIVATION;
            Assert.False(body.wantsSleeping());
        }
        finally
        {
            LRigidBody.gDeactivationTime = saved;
        }
    }

    [Fact]
    public void BodyAtRestFallsAsleepAfterTwoSecondsAndStaysPut()
    {
        using var world = new Physics3DWorld();
        // Without gravity the ball has no speed, so its timer runs from the first step: 121 steps
        // make 1.9966 s and 122 make 2.0131 s.
        LRigidBody body = Physics3DWorld.Body(Physics3DWorld.Sphere("ball", Physics3DWorld.P(0, 5, 0), 0.5), 1, gravity: 0);
        // 122 steps of 0.0165005 s are the first to exceed 2 s.
        Physics3DWorld.Step(121);
        Assert.Equal((int)LFActionFlag.ACTIVE_TAG, body.m_activationState1);
        Physics3DWorld.Step();
        Assert.Equal((int)LFActionFlag.WANTS_DEACTIVATION, body.m_activationState1);
        // Wanting to sleep and sleeping are separate states, one step apart.
        Physics3DWorld.Step();
        Assert.Equal((int)LFActionFlag.ISLAND_SLEEPING, body.m_activationState1);
        Assert.Equal(Physics3DWorld.P(0, 5, 0), body.gameObject!.transform3d.position);
    }

    [Fact]
    public void WorldTransformMovesTheLogicObject()
    {
        using var world = new Physics3DWorld();
        LRigidBody body = NewBody();
        // These coordinates are exact in both fixed-point formats, so the positions can be
        // compared without a tolerance.
        body.setCenterOfMassTransform(new FDQuatTrans(AxisAngle(0, 1, 0, 0.5), V(1.5, 2, -3)));
        Assert.Equal(Physics3DWorld.P(1.5, 2, -3), body.gameObject!.transform3d.position);
        Assert.True(body.gameObject.colliderDirty3D);
        Assert.Equal(body.m_Transform, body.m_interpolationWorldTransform);
    }
}
