/*
 * Holds the data a contact solver works on: its settings, a working copy of a body and a
 * constraint row. LSolverBody has the only behaviour. Impulses build up in two separate pairs of
 * fields, the delta velocities and the push and turn velocities, and a writeback at the end folds
 * the first pair into the velocity and uses the second only to move the pose. Settings and rows
 * are plain data that code using them reads and fills.
 */
namespace yvLockstep;

/// <summary>
/// Settings of the contact solver. The solver reads the step length, the iteration count, the two error
/// reduction factors, the split-impulse settings, the slop and the warm-starting factor; the others are
/// kept for completeness and have no effect.
/// </summary>
public sealed class LContactSolverInfo
{
    public FScalar m_tau = FScalar.FromRaw(615);
    public FScalar m_damping = FScalar.FromRaw(1024);
    public FScalar m_friction = FScalar.FromRaw(316);
    /// <summary>
    /// Held as FDouble, unlike the other fractional settings, which matches the timeStep parameter
    /// of writebackVelocityAndTransform.
    /// </summary>
    public FDouble m_timeStep = new(FScalar.FromRaw(23));
    public FScalar m_restitution = FScalar.FromRaw(0);
    public int m_numIterations = 10;
    public FScalar m_maxErrorReduction = FScalar.FromRaw(20480);
    public FScalar m_sor = FScalar.FromRaw(1024);
    public FScalar m_erp = FScalar.FromRaw(205);
    public FScalar m_erp2 = FScalar.FromRaw(821);
    public FScalar m_globalCfm = FScalar.FromRaw(0);
    public int m_splitImpulse = 1;
    public FScalar m_splitImpulsePenetrationThreshold = FScalar.FromRaw(-41);
    public FScalar m_splitImpulseTurnErp = FScalar.FromRaw(101);
    public FScalar m_linearSlop = FScalar.FromRaw(0);
    public FScalar m_warmstartingFactor = FScalar.FromRaw(871);
    public int m_solverMode = 260;
    public int m_restingContactRestitutionThreshold = 2;
    public int m_minimumSolverBatchSize = 128;
    public FScalar m_maxGyroscopicForce = FScalar.FromRaw(102400);
}

/// <summary>The solver's working copy of one body; the fixed body has no original and ignores impulses.</summary>
public sealed class LSolverBody : LPooled
{
    public FDQuatTrans m_worldTransform;
    /// <summary>
    /// Change gathered from impulses; m_linearVelocity stays as it was until writebackVelocity adds
    /// this to it.
    /// </summary>
    public FDVector3 m_deltaLinearVelocity;
    public FDVector3 m_deltaAngularVelocity;
    public FDVector3 m_angularFactor;
    public FDVector3 m_linearFactor;
    public FDVector3 m_invMass;
    /// <summary>
    /// Pseudo-velocity that corrects penetration. It affects the pose only, so pushing bodies apart
    /// adds no speed to them.
    /// </summary>
    public FDVector3 m_pushVelocity;
    public FDVector3 m_turnVelocity;
    public FDVector3 m_linearVelocity;
    public FDVector3 m_angularVelocity;
    /// <summary>
    /// Null marks the fixed body: impulses and both writebacks then do nothing. The methods here
    /// only test this reference and do not write results into the body.
    /// </summary>
    public LRigidBody? m_originalBody;

    public FDVector3 internalGetDeltaLinearVelocity() => m_deltaLinearVelocity;

    public FDVector3 internalGetDeltaAngularVelocity() => m_deltaAngularVelocity;

    public FDVector3 internalGetInvMass() => m_invMass;

    public void internalSetInvMass(FDVector3 invMass) => m_invMass = invMass;

    public FDVector3 internalGetPushVelocity() => m_pushVelocity;

    public FDVector3 internalGetTurnVelocity() => m_turnVelocity;

    /// <summary>
    /// The caller supplies the components per unit of impulse. They are scaled by the magnitude and
    /// then by the body's linear or angular factor, so a zero factor blocks that motion.
    /// </summary>
    public void internalApplyImpulse(FDVector3 linearComponent, FDVector3 angularComponent, FDouble impulseMagnitude)
    {
        if (m_originalBody != null)
        {
            m_deltaLinearVelocity += linearComponent * impulseMagnitude * m_linearFactor;
            m_deltaAngularVelocity += angularComponent * impulseMagnitude * m_angularFactor;
        }
    }

    /// <summary>
    /// Same scaling as internalApplyImpulse, but gathered in the push and turn velocities to keep
    /// it out of the real velocity.
    /// </summary>
    public void internalApplyPushImpulse(FDVector3 linearComponent, FDVector3 angularComponent, FDouble impulseMagnitude)
    {
        if (m_originalBody != null)
        {
            m_pushVelocity += linearComponent * impulseMagnitude * m_linearFactor;
            m_turnVelocity += angularComponent * impulseMagnitude * m_angularFactor;
        }
    }

    /// <summary>
    /// Does not clear the deltas, so a second call would add them again. With velocity 2 and delta
    /// 1, one call gives 3 and another gives 4.
    /// </summary>
    public void writebackVelocity()
    {
        if (m_originalBody != null)
        {
            m_linearVelocity += m_deltaLinearVelocity;
            m_angularVelocity += m_deltaAngularVelocity;
        }
    }

    /// <summary>Also moves the pose by the split-impulse pseudo-velocities, which never become real velocity.</summary>
    public void writebackVelocityAndTransform(FDouble timeStep, FDouble splitImpulseTurnErp)
    {
        if (m_originalBody == null)
        {
            return;
        }

        // Included here, so a caller must not also call writebackVelocity for the same solve.
        writebackVelocity();
        // Without any correction the pose is left exactly as it was, with no integration step to
        // round it.
        if (m_pushVelocity != FDVector3.zero || m_turnVelocity != FDVector3.zero)
        {
            // Only the turning part is scaled down by splitImpulseTurnErp; the push acts in full
            // over the time step.
            m_worldTransform = LPhysicsUtil.IntergrateTransform(m_worldTransform, m_pushVelocity,
                m_turnVelocity * splitImpulseTurnErp, timeStep);
        }
    }
}

/// <summary>One constraint row: a contact's non-penetration or its friction.</summary>
public sealed class LSolverConstraint : LPooled
{
    public FDVector3 m_relpos1CrossNormal;
    public FDVector3 m_contactNormal;
    public FDVector3 m_relpos2CrossNormal;
    public FDVector3 m_angularComponentA;
    public FDVector3 m_angularComponentB;
    /// <summary>
    /// Kept apart from m_appliedImpulse, as the body keeps push velocity apart from delta velocity.
    /// </summary>
    public FDouble m_appliedPushImpulse;
    public FDouble m_appliedImpulse;
    public FDouble m_friction;
    public FDouble m_jacDiagABInv;
    public FDouble m_rhs;
    public FDouble m_cfm;
    public FDouble m_lowerLimit;
    public FDouble m_upperLimit;
    public FDouble m_rhsPenetration;
    public LManifoldPoint? m_originalContactPoint;
    public int m_frictionIndex;
    public int m_solverBodyIdA;
    public int m_solverBodyIdB;
}
