namespace yvLockstep;

public enum LFActionFlag
{
    NULL = 0,
    ACTIVE_TAG = 1,
    ISLAND_SLEEPING = 2,
    WANTS_DEACTIVATION = 3,
    DISABLE_DEACTIVATION = 4,
    DISABLE_SIMULATION = 5,
}

/// <summary>
/// The dynamic state of one body of the 3D world: mass and inertia, velocities, forces, damping and
/// sleeping. It sits on the same logic object as its collider; the world, the contact solver and the
/// island manager drive it. Its transform is that of its centre of mass.
/// </summary>
public class LRigidBody : LBehavior, IWorldDigestSource
{
    public static FDouble gDeactivationTime = FDouble.FromRaw(2097152);
    public static bool gDisableDeactivation;

    /// <summary>Below their own damping value, speeds lose this much per step (the narrow raw 5).</summary>
    private static readonly FDouble _dampingStep = new(FScalar.FromRaw(5));

    public FDouble m_hitFraction;
    public FDQuatTrans m_interpolationWorldTransform;
    public FDQuatTrans m_Transform;
    public int m_activationState1;
    public FDouble m_deactivationTime;
    public FDMatrix33 m_invInertiaTensorWorld;
    public FDVector3 m_linearVelocity;
    public FDVector3 m_angularVelocity;
    public FDouble m_inverseMass;
    public FDVector3 m_linearFactor;
    public FDVector3 m_gravity;
    public FDVector3 m_invInertiaLocal;
    public FDVector3 m_totalForce;
    public FDVector3 m_totalTorque;
    public FDouble m_linearDamping;
    public FDouble m_angularDamping;
    public bool m_additionalDamping;
    public FDouble m_additionalDampingFactor;
    public FDouble m_additionalLinearDampingThresholdSqr;
    public FDouble m_additionalAngularDampingThresholdSqr;
    public FDouble m_linearSleepingThreshold;
    public FDouble m_angularSleepingThreshold;
    public FDVector3 m_angularFactor;
    public FDouble m_Friction;
    public FDouble m_Restitution;
    public int m_companionId;
    public int m_isLandTag;
    public bool m_bStatic;

    /// <summary>
    /// Gives the body its mass and the diagonal of its inertia in body axes and frees it on every axis.
    /// A mass of zero makes it static: immovable, never integrated and never part of an island. A movable
    /// body starts awake: a body left in the zero state would sleep with its island at the first step.
    /// </summary>
    public void SetMassProps(FDouble mass, FDVector3 localInertia)
    {
        m_bStatic = mass <= FDouble.zero;
        if (!m_bStatic)
        {
            setActivationState((int)LFActionFlag.ACTIVE_TAG);
        }

        m_inverseMass = m_bStatic ? FDouble.zero : FDouble.one / mass;
        m_invInertiaLocal = m_bStatic ? FDVector3.zero : new FDVector3(
            FDouble.one / localInertia.x, FDouble.one / localInertia.y, FDouble.one / localInertia.z);
        m_linearFactor = FDVector3.one;
        m_angularFactor = FDVector3.one;
        updateInertiaTensor();
    }

    /// <summary>Sets the gravity force from an acceleration, for the mass already given.</summary>
    public void SetGravity(FDVector3 acceleration) =>
        m_gravity = m_inverseMass == FDouble.zero ? FDVector3.zero : acceleration / m_inverseMass;

    /// <summary>Damping values must lie in [0, 1 - 1/1024]: the damping power takes the logarithm of 1 - damping.</summary>
    public void SetDamping(FDouble linear, FDouble angular)
    {
        FDouble limit = FDouble.one - FDouble.millesimal;
        if (linear < FDouble.zero || linear > limit || angular < FDouble.zero || angular > limit)
        {
            throw new ArgumentOutOfRangeException(nameof(linear), $"Damping must lie in [0, {limit}], got {linear} and {angular}.");
        }

        m_linearDamping = linear;
        m_angularDamping = angular;
    }

    public void SetSleepingThresholds(FDouble linear, FDouble angular)
    {
        m_linearSleepingThreshold = linear;
        m_angularSleepingThreshold = angular;
    }

    /// <summary>Takes the body's pose from its logic object, as when it is placed or teleported.</summary>
    public void SyncFromTransform()
    {
        m_Transform = m_gameObject!.transform3d.ToQuatTrans();
        m_interpolationWorldTransform = m_Transform;
        updateInertiaTensor();
    }

    public int getCompanionId() => m_companionId;

    public void setCompanionId(int id) => m_companionId = id;

    public int getIslandTag() => m_isLandTag;

    public void setisLandTag(int tag) => m_isLandTag = tag;

    public FDQuatTrans getWorldTransform() => m_Transform;

    public FDVector3 getLinearFactor() => m_linearFactor;

    public FDouble getInvMass() => m_inverseMass;

    public FDMatrix33 getInvInertiaTensorWorld() => m_invInertiaTensorWorld;

    public FDVector3 getTotalForce() => m_totalForce;

    public FDVector3 getTotalTorque() => m_totalTorque;

    public FDouble GetFriction() => m_Friction;

    public FDouble GetRestitution() => m_Restitution;

    public FDVector3 getLinearVelocity() => m_linearVelocity;

    public void setLinearVelocity(FDVector3 velocity) => m_linearVelocity = velocity;

    public FDVector3 getAngularVelocity() => m_angularVelocity;

    public void setAngularVelocity(FDVector3 velocity) => m_angularVelocity = velocity;

    public int getActivationState() => m_activationState1;

    public void setDeactivationTime(FDouble time) => m_deactivationTime = time;

    public FDVector3 getAngularFactor() => m_angularFactor;

    public bool isActive() =>
        m_activationState1 != (int)LFActionFlag.ISLAND_SLEEPING && m_activationState1 != (int)LFActionFlag.DISABLE_SIMULATION;

    public bool isStaticObject() => m_bStatic;

    public bool isStaticOrKinematicObject() => m_bStatic;

    public bool isKinematicObject() => false;

    /// <summary>Refused once the state is one that can no longer change.</summary>
    public void setActivationState(int newState)
    {
        if (m_activationState1 != (int)LFActionFlag.DISABLE_DEACTIVATION && m_activationState1 != (int)LFActionFlag.DISABLE_SIMULATION)
        {
            m_activationState1 = newState;
        }
    }

    /// <summary>Moves the logic object along, which marks its collider dirty when the narrowed pose changes.</summary>
    public void setWorldTransform(FDQuatTrans worldTrans)
    {
        m_Transform = worldTrans;
        LTransform3D transform = m_gameObject!.transform3d;
        transform.position = worldTrans.T.ToVec3();
        transform.rotation = worldTrans.Q.ToQuat();
    }

    public void setCenterOfMassTransform(FDQuatTrans xform)
    {
        m_interpolationWorldTransform = xform;
        setWorldTransform(xform);
        updateInertiaTensor();
    }

    public void proceedToTransform(FDQuatTrans newTrans) => setCenterOfMassTransform(newTrans);

    public FDQuatTrans PredictIntergratedTransform(FDouble timeStep) =>
        LPhysicsUtil.IntergrateTransform(m_Transform, m_linearVelocity, m_angularVelocity, timeStep);

    public static FDVector3 Multiply(FDVector3 a, FDVector3 b) => a * b;

    public void applyCentralForce(FDVector3 force) => m_totalForce += Multiply(force, m_linearFactor);

    public void applyGravity()
    {
        if (!m_bStatic)
        {
            applyCentralForce(m_gravity);
        }
    }

    public void ClearForces()
    {
        m_totalForce = FDVector3.zero;
        m_totalTorque = FDVector3.zero;
    }

    public FDVector3 getVelocityInLocalPoint(FDVector3 rel_pos) => m_linearVelocity + FDVector3.Cross(m_angularVelocity, rel_pos);

    public void applyDamping(FDouble timeStep)
    {
        m_linearVelocity *= Pow(FDouble.one - m_linearDamping, timeStep);
        m_angularVelocity *= Pow(FDouble.one - m_angularDamping, timeStep);
        if (!m_additionalDamping)
        {
            return;
        }

        if (m_angularVelocity.sqrMagnitude < m_additionalAngularDampingThresholdSqr &&
            m_linearVelocity.sqrMagnitude < m_additionalLinearDampingThresholdSqr)
        {
            m_angularVelocity *= m_additionalDampingFactor;
            m_linearVelocity *= m_additionalDampingFactor;
        }

        m_linearVelocity = DampSlowSpeed(m_linearVelocity, m_linearDamping);
        m_angularVelocity = DampSlowSpeed(m_angularVelocity, m_angularDamping);
    }

    public void updateDeactivation(FDouble timeStep)
    {
        if (m_activationState1 == (int)LFActionFlag.ISLAND_SLEEPING || m_activationState1 == (int)LFActionFlag.DISABLE_DEACTIVATION)
        {
            return;
        }

        if (m_linearVelocity.sqrMagnitude < m_linearSleepingThreshold * m_linearSleepingThreshold &&
            m_angularVelocity.sqrMagnitude < m_angularSleepingThreshold * m_angularSleepingThreshold)
        {
            m_deactivationTime += timeStep;
        }
        else
        {
            m_deactivationTime = FDouble.zero;
            setActivationState((int)LFActionFlag.NULL);
        }
    }

    public bool wantsSleeping()
    {
        if (m_activationState1 == (int)LFActionFlag.DISABLE_DEACTIVATION)
        {
            return false;
        }

        if (gDisableDeactivation || gDeactivationTime == FDouble.zero)
        {
            return false;
        }

        if (m_activationState1 == (int)LFActionFlag.ISLAND_SLEEPING || m_activationState1 == (int)LFActionFlag.WANTS_DEACTIVATION)
        {
            return true;
        }

        return m_deactivationTime > gDeactivationTime;
    }

    public void updateInertiaTensor()
    {
        var rotation = new FDMatrix33();
        rotation.FromQuaternion(m_Transform.Q);
        var scaled = new FDMatrix33(rotation.x * m_invInertiaLocal, rotation.y * m_invInertiaLocal, rotation.z * m_invInertiaLocal);
        var inverse = new FDMatrix33();
        inverse.FromQuaternion(FDQuaternion.Conjugate(m_Transform.Q));
        m_invInertiaTensorWorld = scaled * inverse;
    }

    /// <summary>x to the power y through the narrow logarithm (of x truncated to 10 fraction bits) and a short series.</summary>
    public static FDouble Pow(FDouble x, FDouble y) => Exp(new FDouble(FScalar.Log(x.ToScalar())) * y);

    /// <summary>The five-term series 1 + v + v²/2 + v³/6 + v⁴/24 + v⁵/120, powers by repeated products.</summary>
    public static FDouble Exp(FDouble v)
    {
        FDouble v2 = v * v, v3 = v2 * v, v4 = v3 * v, v5 = v4 * v;
        return FDouble.one + v + v2 / 2 + v3 / 6 + v4 / 24 + v5 / 120;
    }

    private static FDVector3 DampSlowSpeed(FDVector3 velocity, FDouble damping)
    {
        FDouble speed = velocity.magnitude;
        if (speed >= damping)
        {
            return velocity;
        }

        return speed > _dampingStep ? velocity - velocity.normalized * _dampingStep : FDVector3.zero;
    }

    /// <summary>The pose, velocities and activation state that every client must reach.</summary>
    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Q.x", m_Transform.Q.x);
        writer.Field("Q.y", m_Transform.Q.y);
        writer.Field("Q.z", m_Transform.Q.z);
        writer.Field("Q.w", m_Transform.Q.w);
        writer.Field("T.x", m_Transform.T.x);
        writer.Field("T.y", m_Transform.T.y);
        writer.Field("T.z", m_Transform.T.z);
        writer.Field("linearVelocity.x", m_linearVelocity.x);
        writer.Field("linearVelocity.y", m_linearVelocity.y);
        writer.Field("linearVelocity.z", m_linearVelocity.z);
        writer.Field("angularVelocity.x", m_angularVelocity.x);
        writer.Field("angularVelocity.y", m_angularVelocity.y);
        writer.Field("angularVelocity.z", m_angularVelocity.z);
        writer.Field("activationState", m_activationState1);
        writer.Field("deactivationTime", m_deactivationTime);
    }
}
