/*
 * Contacts between bodies become rows of numbers, which are swept repeatedly until the impulses
 * settle and are then written back as new velocities. SolveGroup runs setup, iterations and finish
 * in that order, and the three public lists carry the state from one phase to the next. Setup
 * copies each movable body into a solver body and records its slot in m_companionId, while null
 * and immovable bodies share slot 0. The sweeps change only solver bodies and rows. Finish copies
 * the results to the rigid bodies and contact points, hands the borrowed records back to
 * LPhysics3D and empties the lists.
 */
namespace yvLockstep;

/// <summary>
/// Resolves the contacts of one group of bodies for one step by sequential impulses: one contact row and
/// one friction row per manifold point, warm-started from the previous step's impulses, with split-impulse
/// position correction for deep contacts. Rows are solved in list order, never shuffled.
/// </summary>
public sealed class LSequentialImpulseConstraintSolver
{
    /// <summary>6.28 as a float.</summary>
    private static readonly FDouble _angularContactScale = FDouble.FromRaw(6585058);
    /// <summary>
    /// Stands for "no upper bound" until a real one is set: contact rows are resolved without
    /// reading it, and friction rows get their own limit in each sweep before they are resolved.
    /// </summary>
    private static readonly FDouble _upperLimit = new(FScalar.maxValue);

    /// <summary>
    /// Slot 0 must hold the fixed body, because GetOrInitSolverBody returns 0 for whatever cannot
    /// move.
    /// </summary>
    public readonly LList<LSolverBody> m_tmpSolverBodyPool = new();
    /// <summary>
    /// A row's m_frictionIndex points across to the other list: in a contact row it is the slot of
    /// its friction row, in a friction row the slot of its contact row. Reordering or removing rows
    /// in one list alone would break these links.
    /// </summary>
    public readonly LList<LSolverConstraint> m_tmpSolverContactConstraintPool = new();
    public readonly LList<LSolverConstraint> m_tmpSolverContactFrictionConstraintPool = new();
    public int m_maxOverrideNumSolverIterations;

    /// <summary>
    /// The lists must be empty on entry and are empty again on return, so one solver can take group
    /// after group.
    /// </summary>
    public void SolveGroup(LList<LRigidBody> bodies, LList<LPersistentManifold> manifoldPtr, LContactSolverInfo infoGlobal)
    {
        SolveGroupCacheFriendlySetup(bodies, manifoldPtr, infoGlobal);
        SolveGroupCacheFriendlyIterations(infoGlobal);
        SolveGroupCacheFriendlyFinish(bodies, infoGlobal);
    }

    /// <summary>
    /// The order matters: ids are cleared first, the fixed body takes slot 0, forces reach the
    /// solver bodies, and only then are contacts converted, since their rows read the velocities
    /// that already include those forces.
    /// </summary>
    public void SolveGroupCacheFriendlySetup(LList<LRigidBody> bodies, LList<LPersistentManifold> manifolds, LContactSolverInfo info)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            // An id of zero or more would be taken as a slot in the body list, so a leftover from
            // earlier use would point at the wrong solver body.
            bodies[i].m_companionId = -1;
        }

        LSolverBody fixedBody = LPhysics3D.GetSolverBody();
        initSolverBody(fixedBody, null);
        m_tmpSolverBodyPool.Add(fixedBody);

        FDouble timeStep = info.m_timeStep;
        for (int i = 0; i < bodies.Count; i++)
        {
            LRigidBody body = bodies[i];
            int id = GetOrInitSolverBody(body);
            // Immovable bodies resolved to the shared slot 0, which must not pick up any velocity.
            if (body.m_inverseMass != FDouble.zero)
            {
                LSolverBody solverBody = m_tmpSolverBodyPool[id];
                // The force is turned into a speed on the solver body only; the rigid body keeps
                // its old velocity until the finish. With a force of -20, an inverse mass of 0.5
                // and a step of 0.1, the speed changes by -1.
                solverBody.m_linearVelocity += body.m_totalForce * body.m_inverseMass * timeStep;
                solverBody.m_angularVelocity += body.m_invInertiaTensorWorld.MutiplyColumnVector(body.m_totalTorque) * timeStep;
            }
        }

        for (int i = 0; i < manifolds.Count; i++)
        {
            ConvertContact(manifolds[i], info);
        }
    }

    /// <summary>
    /// Finds a body's slot, adding one on first use. An immovable body gets 0 without having its
    /// m_companionId set, so it stays at -1 and takes the same path on each call.
    /// </summary>
    public int GetOrInitSolverBody(LRigidBody? body)
    {
        if (body == null)
        {
            return 0;
        }

        if (body.m_companionId >= 0)
        {
            return body.m_companionId;
        }

        if (body.m_inverseMass == FDouble.zero)
        {
            return 0;
        }

        // The count before the add is the slot the new body is about to take.
        int id = m_tmpSolverBodyPool.Count;
        LSolverBody solverBody = LPhysics3D.GetSolverBody();
        m_tmpSolverBodyPool.Add(solverBody);
        initSolverBody(solverBody, body);
        body.m_companionId = id;
        return id;
    }

    /// <summary>
    /// Solver bodies are recycled, so both branches write the same set of fields and nothing of an
    /// earlier user is left in them. A null body gives the fixed body.
    /// </summary>
    public void initSolverBody(LSolverBody solverBody, LRigidBody? body)
    {
        solverBody.m_deltaLinearVelocity = FDVector3.zero;
        solverBody.m_deltaAngularVelocity = FDVector3.zero;
        solverBody.m_pushVelocity = FDVector3.zero;
        solverBody.m_turnVelocity = FDVector3.zero;
        if (body != null)
        {
            solverBody.m_worldTransform = body.m_Transform;
            // Inverse mass is kept per axis: a linear factor of zero on an axis gives zero there,
            // so impulses cannot move the body along it.
            solverBody.m_invMass = body.m_linearFactor * body.m_inverseMass;
            solverBody.m_originalBody = body;
            solverBody.m_angularFactor = body.m_angularFactor;
            solverBody.m_linearFactor = body.m_linearFactor;
            solverBody.m_linearVelocity = body.m_linearVelocity;
            solverBody.m_angularVelocity = body.m_angularVelocity;
        }
        else
        {
            solverBody.m_worldTransform = FDQuatTrans.identity;
            // Zero inverse mass keeps impulses from moving the fixed body, and the null original
            // body is the mark by which row setup and the finish recognise it.
            solverBody.m_invMass = FDVector3.zero;
            solverBody.m_originalBody = null;
            solverBody.m_angularFactor = FDVector3.one;
            solverBody.m_linearFactor = FDVector3.one;
            solverBody.m_linearVelocity = FDVector3.zero;
            solverBody.m_angularVelocity = FDVector3.zero;
        }
    }

    public void ConvertContact(LPersistentManifold manifold, LContactSolverInfo info)
    {
        int idA = GetOrInitSolverBody(manifold.m_body0);
        int idB = GetOrInitSolverBody(manifold.m_body1);
        LSolverBody solverBodyA = m_tmpSolverBodyPool[idA];
        LSolverBody solverBodyB = m_tmpSolverBodyPool[idB];
        // At least one side must be movable: with two fixed sides the denominator in
        // SetupContactConstraint would be zero, and it divides without a test.
        if ((solverBodyA.m_originalBody == null && solverBodyB.m_originalBody == null) || manifold.m_cachedPoints == 0)
        {
            return;
        }

        for (int j = 0; j < manifold.m_cachedPoints; j++)
        {
            LManifoldPoint cp = manifold.GetContactPoint(j);
            // Points that are apart but within the threshold still get a row, which lets the
            // bodies close the gap and no more.
            if (cp.getDistance() > manifold.m_contactProcessingThreshold)
            {
                continue;
            }

            // Taken before the add, this is the slot of the contact row itself; the friction row
            // keeps it to look up the normal impulse that bounds it.
            int frictionIndex = m_tmpSolverContactConstraintPool.Count;
            LSolverConstraint row = LPhysics3D.GetSolverConstraint();
            m_tmpSolverContactConstraintPool.Add(row);
            row.m_solverBodyIdA = idA;
            row.m_solverBodyIdB = idB;
            row.m_originalContactPoint = cp;
            SetupContactConstraint(row, idA, idB, cp, info, out FDVector3 vel, out FDouble relVel, out FDouble relaxation,
                out FDVector3 relPos1, out FDVector3 relPos2);
            // Read before AddFrictionConstraint appends, so it names the friction row about to be
            // made. Both paths below append exactly one, as the finish relies on.
            row.m_frictionIndex = m_tmpSolverContactFrictionConstraintPool.Count;

            if (cp.m_lateralFrictionInitialized)
            {
                AddFrictionConstraint(cp.m_lateralFrictionDir1, idA, idB, frictionIndex, cp, relPos1, relPos2, relaxation,
                    cp.m_contactMotion1, cp.m_contactCFM1);
                continue;
            }

            // Removing the normal part of the relative velocity leaves the sliding direction. For
            // a velocity of (3, -4, 0) and a normal of (0, 1, 0), relVel is -4 and the rest is (3,
            // 0, 0), which normalises to (1, 0, 0).
            cp.m_lateralFrictionDir1 = vel - cp.m_normalWorldOnB * relVel;
            FDouble lateralSqr = cp.m_lateralFrictionDir1.sqrMagnitude;
            if (lateralSqr > FDouble.epsilon)
            {
                cp.m_lateralFrictionDir1 = cp.m_lateralFrictionDir1 / FDouble.Sqrt(lateralSqr);
            }
            else
            {
                // With almost no sliding there is no direction to normalise, so tangents are built
                // from the normal instead. Only the first of them gets a row.
                LPhysicsUtil.PlaneSpace1(cp.m_normalWorldOnB, out cp.m_lateralFrictionDir1, out cp.m_lateralFrictionDir2);
            }

            // A desired velocity of zero makes the row work towards stopping the slide.
            AddFrictionConstraint(cp.m_lateralFrictionDir1, idA, idB, frictionIndex, cp, relPos1, relPos2, relaxation,
                FDouble.zero, FDouble.zero);
        }
    }

    /// <summary>
    /// Fills one contact row and applies its warm-start impulse to both solver bodies. The out
    /// values, taken before that impulse, serve the friction row. Both bodies must already be in
    /// the list with this step's forces added.
    /// </summary>
    public void SetupContactConstraint(LSolverConstraint row, int idA, int idB, LManifoldPoint cp, LContactSolverInfo info,
        out FDVector3 vel, out FDouble rel_vel, out FDouble relaxation, out FDVector3 rel_pos1, out FDVector3 rel_pos2)
    {
        LSolverBody bodyA = m_tmpSolverBodyPool[idA];
        LSolverBody bodyB = m_tmpSolverBodyPool[idB];
        LRigidBody? rb0 = bodyA.m_originalBody;
        LRigidBody? rb1 = bodyB.m_originalBody;
        FDVector3 n = cp.m_normalWorldOnB;

        rel_pos1 = cp.m_positionWorldOnA - bodyA.m_worldTransform.T;
        rel_pos2 = cp.m_positionWorldOnB - bodyB.m_worldTransform.T;
        relaxation = FDouble.one;

        // Contact rows scale the torque axes by a fixed factor instead of the bodies' inverse inertia.
        FDVector3 torqueAxis0 = FDVector3.Cross(rel_pos1, n);
        row.m_angularComponentA = rb0 != null ? torqueAxis0 * FDVector3.one * _angularContactScale : FDVector3.zero;
        FDVector3 torqueAxis1 = FDVector3.Cross(rel_pos2, n);
        row.m_angularComponentB = rb1 != null ? -torqueAxis1 * FDVector3.one * _angularContactScale : FDVector3.zero;

        // The angular term equals the fixed scale times the squared length of the arm crossed with
        // the normal. An arm of (1, 0, 0) and a normal of (0, 1, 0) give about 6.28, so with an
        // inverse mass of 1 the side counts 7.28. Side B's component is stored negated, hence the
        // extra minus below.
        FDouble denom0 = rb0 != null
            ? rb0.m_inverseMass + FDVector3.Dot(n, FDVector3.Cross(row.m_angularComponentA, rel_pos1))
            : FDouble.zero;
        FDouble denom1 = rb1 != null
            ? rb1.m_inverseMass + FDVector3.Dot(n, FDVector3.Cross(-row.m_angularComponentB, rel_pos2))
            : FDouble.zero;
        // Turns a wanted change of normal speed into an impulse. The sum is not zero, because
        // ConvertContact has ruled out two fixed sides.
        row.m_jacDiagABInv = relaxation / (denom0 + denom1);

        row.m_contactNormal = n;
        row.m_relpos1CrossNormal = torqueAxis0;
        row.m_relpos2CrossNormal = -torqueAxis1;

        // Negative means overlap beyond the slop: a distance of -0.05 with a slop of 0.01 gives
        // -0.04.
        FDouble penetration = cp.getDistance() + new FDouble(info.m_linearSlop);
        // These velocities come from the rigid bodies and so leave out this step's forces; bounce
        // and sliding direction follow from them, while the velocity error further down uses the
        // solver bodies, which include the forces.
        FDVector3 vel1 = rb0 != null ? rb0.getVelocityInLocalPoint(rel_pos1) : FDVector3.zero;
        FDVector3 vel2 = rb1 != null ? rb1.getVelocityInLocalPoint(rel_pos2) : FDVector3.zero;
        vel = vel1 - vel2;
        rel_vel = FDVector3.Dot(n, vel);

        row.m_friction = cp.m_combinedFriction;
        FDouble restitution = RestitutionCurve(rel_vel, cp.m_combinedRestitution);
        // Bodies already moving apart give a negative bounce speed, which would pull them back
        // together.
        if (restitution <= FDouble.zero)
        {
            restitution = FDouble.zero;
        }

        // The row's total starts at the scaled impulse of the previous step, and the bodies
        // receive that same impulse, so total and motion agree before the first sweep.
        row.m_appliedImpulse = cp.m_appliedImpulse * new FDouble(info.m_warmstartingFactor);
        if (rb0 != null)
        {
            bodyA.internalApplyImpulse(n * bodyA.m_invMass * rb0.m_linearFactor, row.m_angularComponentA, row.m_appliedImpulse);
        }

        if (rb1 != null)
        {
            // The negated impulse pushes B against the normal, while the angular component,
            // negated twice, keeps the sign that ResolveRow uses.
            bodyB.internalApplyImpulse(n * bodyB.m_invMass * rb1.m_linearFactor, -row.m_angularComponentB, -row.m_appliedImpulse);
        }

        row.m_appliedPushImpulse = FDouble.zero;

        FDouble vel1Dotn = FDVector3.Dot(n, rb0 != null ? bodyA.m_linearVelocity : FDVector3.zero) +
            FDVector3.Dot(row.m_relpos1CrossNormal, rb0 != null ? bodyA.m_angularVelocity : FDVector3.zero);
        FDouble vel2Dotn = -FDVector3.Dot(n, rb1 != null ? bodyB.m_linearVelocity : FDVector3.zero) +
            FDVector3.Dot(row.m_relpos2CrossNormal, rb1 != null ? bodyB.m_angularVelocity : FDVector3.zero);
        FDouble velocityError = restitution - (vel1Dotn + vel2Dotn);

        // Only contacts at or below the threshold take the split route, and they use their own
        // correction factor.
        bool split = info.m_splitImpulse != 0 && penetration <= new FDouble(info.m_splitImpulsePenetrationThreshold);
        FDouble erp = new(split ? info.m_erp2 : info.m_erp);
        FDouble timeStep = info.m_timeStep;
        FDouble positionalError;
        if (penetration > FDouble.zero)
        {
            positionalError = FDouble.zero;
            // A remaining gap may be closed within the step: with a gap of 0.02 and a step of 0.1,
            // an approach at 0.2 leaves no error and so needs no impulse.
            velocityError -= penetration / timeStep;
        }
        else
        {
            // Asks for a separating speed that removes part of the overlap: -0.04 with a factor of
            // 0.2 and a step of 0.1 gives 0.08.
            positionalError = -penetration * erp / timeStep;
        }

        FDouble penetrationImpulse = positionalError * row.m_jacDiagABInv;
        FDouble velocityImpulse = velocityError * row.m_jacDiagABInv;
        if (split)
        {
            // Keeping the position part apart sends it to the push and turn velocities, so the
            // correction does not enter the velocity row. In the other branch one impulse does
            // both jobs, and the zero makes the split pass skip the row.
            row.m_rhs = velocityImpulse;
            row.m_rhsPenetration = penetrationImpulse;
        }
        else
        {
            row.m_rhs = penetrationImpulse + velocityImpulse;
            row.m_rhsPenetration = FDouble.zero;
        }

        row.m_cfm = FDouble.zero;
        // A contact may push but not pull, so its total impulse must not fall below zero.
        row.m_lowerLimit = FDouble.zero;
        row.m_upperLimit = _upperLimit;
    }

    public LSolverConstraint AddFrictionConstraint(FDVector3 axis, int idA, int idB, int frictionIndex, LManifoldPoint cp,
        FDVector3 rel_pos1, FDVector3 rel_pos2, FDouble relaxation, FDouble desiredVelocity, FDouble cfmSlip)
    {
        LSolverConstraint row = LPhysics3D.GetSolverConstraint();
        m_tmpSolverContactFrictionConstraintPool.Add(row);
        row.m_frictionIndex = frictionIndex;
        SetupFrictionConstraint(row, axis, idA, idB, cp, rel_pos1, rel_pos2, relaxation, desiredVelocity, cfmSlip);
        return row;
    }

    /// <summary>
    /// Unlike contact rows, friction rows use the bodies' real inverse inertia and angular factors.
    /// </summary>
    public void SetupFrictionConstraint(LSolverConstraint row, FDVector3 axis, int idA, int idB, LManifoldPoint cp,
        FDVector3 rel_pos1, FDVector3 rel_pos2, FDouble relaxation, FDouble desiredVelocity, FDouble cfmSlip)
    {
        LSolverBody bodyA = m_tmpSolverBodyPool[idA];
        LSolverBody bodyB = m_tmpSolverBodyPool[idB];
        LRigidBody? body0 = bodyA.m_originalBody;
        LRigidBody? body1 = bodyB.m_originalBody;

        row.m_contactNormal = axis;
        row.m_solverBodyIdA = idA;
        row.m_solverBodyIdB = idB;
        row.m_friction = cp.m_combinedFriction;
        row.m_originalContactPoint = null;
        // Friction starts from zero in each step; only the normal impulse is warm-started.
        row.m_appliedImpulse = FDouble.zero;
        row.m_appliedPushImpulse = FDouble.zero;

        row.m_relpos1CrossNormal = FDVector3.Cross(rel_pos1, axis);
        row.m_angularComponentA = body0 != null
            ? (body0.m_invInertiaTensorWorld * row.m_relpos1CrossNormal) * body0.m_angularFactor
            : FDVector3.zero;
        row.m_relpos2CrossNormal = FDVector3.Cross(rel_pos2, -axis);
        row.m_angularComponentB = body1 != null
            ? (body1.m_invInertiaTensorWorld * row.m_relpos2CrossNormal) * body1.m_angularFactor
            : FDVector3.zero;

        FDouble denom0 = body0 != null
            ? body0.m_inverseMass + FDVector3.Dot(axis, FDVector3.Cross(row.m_angularComponentA, rel_pos1))
            : FDouble.zero;
        FDouble denom1 = body1 != null
            ? body1.m_inverseMass + FDVector3.Dot(axis, FDVector3.Cross(-row.m_angularComponentB, rel_pos2))
            : FDouble.zero;
        FDouble denom = denom0 + denom1;
        // A zero denominator yields a row whose right side and corrections are zero, so it does
        // nothing.
        row.m_jacDiagABInv = denom != FDouble.zero ? relaxation / denom : FDouble.zero;

        FDouble relVel =
            FDVector3.Dot(axis, body0 != null ? bodyA.m_linearVelocity : FDVector3.zero) +
            FDVector3.Dot(row.m_relpos1CrossNormal, body0 != null ? bodyA.m_angularVelocity : FDVector3.zero) -
            FDVector3.Dot(axis, body1 != null ? bodyB.m_linearVelocity : FDVector3.zero) +
            FDVector3.Dot(row.m_relpos2CrossNormal, body1 != null ? bodyB.m_angularVelocity : FDVector3.zero);
        // The impulse that brings the speed along the axis to the desired one: sliding at 3 with a
        // target of 0 and a factor of 0.5 gives -1.5.
        row.m_rhs = (desiredVelocity - relVel) * row.m_jacDiagABInv;
        row.m_cfm = cfmSlip;
        row.m_lowerLimit = FDouble.zero;
        row.m_upperLimit = _upperLimit;
    }

    /// <summary>
    /// Approach is a negative speed, so the result is the positive speed at which to part: -4 with
    /// a restitution of 0.5 gives 2.
    /// </summary>
    public static FDouble RestitutionCurve(FDouble rel_vel, FDouble restitution) => restitution * -rel_vel;

    public void SolveGroupCacheFriendlyIterations(LContactSolverInfo info)
    {
        // These passes work on push and turn velocities and the rows' push impulses, apart from
        // the velocity deltas the later sweeps use.
        if (info.m_splitImpulse != 0)
        {
            for (int iteration = 0; iteration < info.m_numIterations; iteration++)
            {
                SolveGroupCacheFriendlySplitImpulseIterations();
            }
        }

        int sweeps = Math.Max(m_maxOverrideNumSolverIterations, info.m_numIterations);
        for (int iteration = 0; iteration < sweeps; iteration++)
        {
            SolveSingleIteration(iteration, info);
        }
    }

    public void SolveGroupCacheFriendlySplitImpulseIterations()
    {
        for (int i = 0; i < m_tmpSolverContactConstraintPool.Count; i++)
        {
            LSolverConstraint row = m_tmpSolverContactConstraintPool[i];
            ResolveSplitPenetrationImpulseCacheFriendly(m_tmpSolverBodyPool[row.m_solverBodyIdA], m_tmpSolverBodyPool[row.m_solverBodyIdB], row);
        }
    }

    public void SolveSingleIteration(int iteration, LContactSolverInfo info)
    {
        if (iteration >= info.m_numIterations)
        {
            return;
        }

        // Contacts go first so that the friction limits below use normal impulses of this same
        // sweep.
        for (int i = 0; i < m_tmpSolverContactConstraintPool.Count; i++)
        {
            LSolverConstraint row = m_tmpSolverContactConstraintPool[i];
            ResolveSingleConstraintRowLowerLimit(m_tmpSolverBodyPool[row.m_solverBodyIdA], m_tmpSolverBodyPool[row.m_solverBodyIdB], row);
        }

        for (int i = 0; i < m_tmpSolverContactFrictionConstraintPool.Count; i++)
        {
            LSolverConstraint row = m_tmpSolverContactFrictionConstraintPool[i];
            FDouble total = m_tmpSolverContactConstraintPool[row.m_frictionIndex].m_appliedImpulse;
            if (total > FDouble.zero)
            {
                // Friction is bounded by the current normal impulse: a coefficient of 0.5 and a
                // total of 4 allow -2 to 2. The limits are renewed in each sweep because the total
                // changes.
                row.m_lowerLimit = -(row.m_friction * total);
                row.m_upperLimit = row.m_friction * total;
                ResolveSingleConstraintRowGeneric(m_tmpSolverBodyPool[row.m_solverBodyIdA], m_tmpSolverBodyPool[row.m_solverBodyIdB], row);
            }
        }
    }

    public void ResolveSingleConstraintRowGeneric(LSolverBody b1, LSolverBody b2, LSolverConstraint c) =>
        ResolveRow(b1, b2, c, true);

    public void ResolveSingleConstraintRowLowerLimit(LSolverBody b1, LSolverBody b2, LSolverConstraint c) =>
        ResolveRow(b1, b2, c, false);

    /// <summary>
    /// Follows the same scheme as ResolveRow, but on push and turn velocities and with its own
    /// running total, bounded only from below.
    /// </summary>
    public void ResolveSplitPenetrationImpulseCacheFriendly(LSolverBody b1, LSolverBody b2, LSolverConstraint c)
    {
        if (c.m_rhsPenetration == FDouble.zero)
        {
            return;
        }

        FDouble delta = c.m_rhsPenetration - c.m_appliedPushImpulse * c.m_cfm;
        FDouble d1 = FDVector3.Dot(c.m_contactNormal, b1.m_pushVelocity) + FDVector3.Dot(c.m_relpos1CrossNormal, b1.m_turnVelocity);
        FDouble d2 = -FDVector3.Dot(c.m_contactNormal, b2.m_pushVelocity) + FDVector3.Dot(c.m_relpos2CrossNormal, b2.m_turnVelocity);
        delta -= d1 * c.m_jacDiagABInv;
        delta -= d2 * c.m_jacDiagABInv;
        FDouble sum = c.m_appliedPushImpulse + delta;
        if (sum < c.m_lowerLimit)
        {
            delta = c.m_lowerLimit - c.m_appliedPushImpulse;
            c.m_appliedPushImpulse = c.m_lowerLimit;
        }
        else
        {
            c.m_appliedPushImpulse = sum;
        }

        b1.internalApplyPushImpulse(c.m_contactNormal * b1.m_invMass, c.m_angularComponentA, delta);
        b2.internalApplyPushImpulse(-c.m_contactNormal * b2.m_invMass, c.m_angularComponentB, delta);
    }

    /// <summary>
    /// Impulses must be read out before the rows are recycled, and velocities before the solver
    /// bodies are.
    /// </summary>
    public void SolveGroupCacheFriendlyFinish(LList<LRigidBody> bodies, LContactSolverInfo info)
    {
        for (int i = 0; i < m_tmpSolverContactConstraintPool.Count; i++)
        {
            LSolverConstraint row = m_tmpSolverContactConstraintPool[i];
            LManifoldPoint point = row.m_originalContactPoint!;
            // Kept on the contact point, this becomes the warm start when SetupContactConstraint
            // next meets the same point.
            point.m_appliedImpulse = row.m_appliedImpulse;
            point.m_appliedImpulseLateral1 = m_tmpSolverContactFrictionConstraintPool[row.m_frictionIndex].m_appliedImpulse;
        }

        bool split = info.m_splitImpulse != 0;
        for (int i = 0; i < m_tmpSolverBodyPool.Count; i++)
        {
            LSolverBody solverBody = m_tmpSolverBodyPool[i];
            LRigidBody? body = solverBody.m_originalBody;
            if (body == null)
            {
                continue;
            }

            if (split)
            {
                solverBody.writebackVelocityAndTransform(info.m_timeStep, new FDouble(info.m_splitImpulseTurnErp));
            }
            else
            {
                solverBody.writebackVelocity();
            }

            body.m_linearVelocity = solverBody.m_linearVelocity;
            body.m_angularVelocity = solverBody.m_angularVelocity;
            if (split)
            {
                // Moves the body and its logic object to the corrected pose. This call does not
                // refresh the world inertia tensor or the interpolation pose, as
                // setCenterOfMassTransform would.
                body.setWorldTransform(solverBody.m_worldTransform);
            }

            // The slot is about to vanish with the list, so the id must not outlive it.
            body.m_companionId = -1;
        }

        for (int i = 0; i < m_tmpSolverContactConstraintPool.Count; i++)
        {
            LPhysics3D.RecycleSolverConstraint(m_tmpSolverContactConstraintPool[i]);
        }

        for (int i = 0; i < m_tmpSolverContactFrictionConstraintPool.Count; i++)
        {
            LPhysics3D.RecycleSolverConstraint(m_tmpSolverContactFrictionConstraintPool[i]);
        }

        for (int i = 0; i < m_tmpSolverBodyPool.Count; i++)
        {
            LPhysics3D.RecycleSolveBody(m_tmpSolverBodyPool[i]);
        }

        // Cleared only after each record has gone back to its pool, since the lists hold the
        // references needed for that. An empty body list also lets the next setup place its fixed
        // body in slot 0.
        m_tmpSolverContactConstraintPool.Clear();
        m_tmpSolverContactFrictionConstraintPool.Clear();
        m_tmpSolverBodyPool.Clear();
    }

    /// <summary>
    /// Computes the impulse still missing and clamps the running total rather than the single
    /// change, so a later sweep can take back what an earlier one gave too much. With a total of 1,
    /// a change of -3 and a lower limit of 0, the sum is -2, so the change becomes -1 and the total
    /// 0.
    /// </summary>
    private static void ResolveRow(LSolverBody b1, LSolverBody b2, LSolverConstraint c, bool clampUpper)
    {
        FDouble delta = c.m_rhs - c.m_appliedImpulse * c.m_cfm;
        // The right side was computed from the starting velocities, so the changes made since then
        // by this and other rows are subtracted here.
        FDouble d1 = FDVector3.Dot(c.m_contactNormal, b1.m_deltaLinearVelocity) + FDVector3.Dot(c.m_relpos1CrossNormal, b1.m_deltaAngularVelocity);
        FDouble d2 = -FDVector3.Dot(c.m_contactNormal, b2.m_deltaLinearVelocity) + FDVector3.Dot(c.m_relpos2CrossNormal, b2.m_deltaAngularVelocity);
        delta -= d1 * c.m_jacDiagABInv;
        delta -= d2 * c.m_jacDiagABInv;
        FDouble sum = c.m_appliedImpulse + delta;
        if (sum < c.m_lowerLimit)
        {
            delta = c.m_lowerLimit - c.m_appliedImpulse;
            c.m_appliedImpulse = c.m_lowerLimit;
        }
        else if (clampUpper && sum > c.m_upperLimit)
        {
            delta = c.m_upperLimit - c.m_appliedImpulse;
            c.m_appliedImpulse = c.m_upperLimit;
        }
        else
        {
            c.m_appliedImpulse = sum;
        }

        b1.internalApplyImpulse(c.m_contactNormal * b1.m_invMass, c.m_angularComponentA, delta);
        // B takes the opposite linear impulse; its angular component was stored with the sign
        // already turned.
        b2.internalApplyImpulse(-c.m_contactNormal * b2.m_invMass, c.m_angularComponentB, delta);
    }
}
