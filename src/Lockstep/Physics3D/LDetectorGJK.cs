/*
 * Finds the contact between two convex shapes known only through their support points.
 * DetectCollision walks a simplex towards the origin of the difference A - B, then derives normal,
 * points and distance from the last axis. If that gives no valid result, or a degenerate and very
 * close one, ApplyPenetrationSolver asks LConvexPenetrationDepthSolver and takes its answer only
 * where it improves on the first. The static simplex solver and status fields are reset at the
 * start of a call, so nothing carries over from the previous pair.
 */
namespace yvLockstep;

public struct ClosestPointInput
{
    public ISupportShape3D m_ColliderA;
    public ISupportShape3D m_ColliderB;
    public FDQuatTrans m_TransformA;
    public FDQuatTrans m_TransformB;

    /// <summary>Overwritten by the detector on entry with its fixed contact distance.</summary>
    public FDouble m_maximumDistanceSquared;

    public ClosestPointInput(ISupportShape3D a, ISupportShape3D b, FDQuatTrans transformA, FDQuatTrans transformB,
        FDouble maximumDistanceSquared = default)
    {
        m_ColliderA = a;
        m_ColliderB = b;
        m_TransformA = transformA;
        m_TransformB = transformB;
        m_maximumDistanceSquared = maximumDistanceSquared;
    }
}

/// <summary>
/// Decides for two convex shapes whether they penetrate or lie within a small contact distance, and
/// yields one contact (normal on B towards A, point on B, signed distance). GJK with a Voronoi simplex
/// solver, handing penetrating and degenerate cases to the GJK/EPA solver. Shared static state: one
/// call at a time, which the world's single-threaded step guarantees.
/// </summary>
public static class LDetectorGJK
{
    /// <summary>0.00947 as a float: a contact distance of about 0.097.</summary>
    private static readonly FDouble _contactDistanceSquared = FDouble.FromRaw(9930);
    private static readonly FDouble _margin = new(0, 1, 100);
    private static readonly FDouble _startSquaredDistance = new(100000);
    /// <summary>
    /// The smallest positive value of the format; a squared length at or below it cannot give a
    /// usable direction.
    /// </summary>
    private static readonly FDouble _smallestAxis = FDouble.FromRaw(1);
    private static readonly FDouble _degenerateAxis = FDouble.FromRaw(100);
    /// <summary>
    /// About 0.0095, compared with the distance between the shapes before margins are taken off.
    /// </summary>
    private static readonly FDouble _shallowPenetration = FDouble.FromRaw(10000);
    private const int IterationLimit = 32;
    private const long RelativeAccuracyDivisor = 1_000_000;

    internal static readonly LVoronoiSimplexSolver m_simplexSolver = new();
    internal static FDouble m_marginA;
    internal static FDouble m_marginB;
    /// <summary>
    /// Tells which branch decided the last call: 1 simplex, 2 axis too short, 3 penetration, 5 and
    /// 6 distance query, 8 and 9 rejected penetration, -1 none.
    /// </summary>
    internal static int m_lastUsedMethod;
    internal static int m_curIter;
    /// <summary>
    /// Reason the loop ended, 0 if it ran out of iterations. A nonzero value permits the second
    /// opinion for very close shapes.
    /// </summary>
    internal static int m_degenerateSimplex;
    internal static readonly int m_catchDegeneracies = 1;
    internal static FDVector3 m_cachedSeparatingAxis = FDVector3.up;
    internal static readonly LConvexPenetrationDepthSolver m_penetrationDepthSolver = new();

    /// <summary>
    /// True when the shapes penetrate or lie within the contact distance; then exactly one contact has
    /// been appended to the collector when one is given.
    /// </summary>
    public static bool DetectCollision(ref ClosestPointInput input, LContactResult? result)
    {
        if (!DetectCollision(ref input, out SContactResult contact))
        {
            return false;
        }

        result?.AddContactPoint(contact.m_NormalOnB, contact.m_PointInWorld, contact.m_Depth);
        if (LCollisionAlgorithm.ms_bDebugDraw)
        {
            LCollisionAlgorithm.DrawCollisionPoint(contact.m_NormalOnB, contact.m_PointInWorld, contact.m_Depth);
        }

        return true;
    }

    /// <summary>True when the shapes penetrate or lie within the contact distance; then the contact is set.</summary>
    public static bool DetectCollision(ref ClosestPointInput input, out SContactResult contact)
    {
        contact = default;
        // Writes through the ref parameter, so the caller's struct keeps this value afterwards.
        input.m_maximumDistanceSquared = _contactDistanceSquared;
        m_marginA = _margin;
        m_marginB = _margin;
        FDouble margin = m_marginA + m_marginB;
        m_cachedSeparatingAxis = new FDVector3(_margin, FDouble.one, _margin);
        FDouble distance = FDouble.zero;
        FDVector3 normal = FDVector3.zero;
        // A large start value, so that the first real squared distance counts as progress.
        FDouble squaredDistance = _startSquaredDistance;
        m_degenerateSimplex = 0;
        m_lastUsedMethod = -1;
        FDVector3 pointOnA = FDVector3.zero, pointOnB = FDVector3.zero;
        m_curIter = 0;
        m_simplexSolver.reset();
        bool isValid = false;
        bool checkSimplex = false;

        FDQuatTrans transA = input.m_TransformA, transB = input.m_TransformB;
        // Support points are queried in each shape's local space, so the world axis is first
        // turned back by the inverse rotation.
        FDQuaternion inverseRotationA = FDQuatTrans.GetInverse(transA).Q;
        FDQuaternion inverseRotationB = FDQuatTrans.GetInverse(transB).Q;
        FDVector3 axis = m_cachedSeparatingAxis;

        while (true)
        {
            // A is asked for its furthest point against the axis and B for its furthest along it,
            // so w is the point of A - B furthest towards the origin and beyond.
            FDVector3 pA = transA * input.m_ColliderA.GetSupportVertexLocal(inverseRotationA * -axis);
            FDVector3 qB = transB * input.m_ColliderB.GetSupportVertexLocal(inverseRotationB * axis);
            FDVector3 w = pA - qB;
            FDouble delta = FDVector3.Dot(axis, w);
            // Once squaredDistance is the squared axis length, delta / |axis| is a lower bound for
            // the gap. Comparing squares avoids a root: the loop stops when that bound exceeds the
            // contact distance.
            if (delta > FDouble.zero && delta * delta > squaredDistance * input.m_maximumDistanceSquared)
            {
                m_degenerateSimplex = 10;
                checkSimplex = true;
                break;
            }

            // A support point that is already in the simplex means no further progress is
            // possible.
            if (m_simplexSolver.inSimplex(w))
            {
                m_degenerateSimplex = 1;
                checkSimplex = true;
                break;
            }

            FDouble f0 = squaredDistance - delta;
            // Converged when the possible gain is within a millionth of the squared distance. The
            // division is on raw integers: 4 is raw 4194304 and allows raw 4, while anything below
            // raw 1000000 allows 0.
            if (f0 <= FDouble.FromRaw(squaredDistance.rawValue / RelativeAccuracyDivisor))
            {
                m_degenerateSimplex = f0 <= FDouble.zero ? 2 : 11;
                checkSimplex = true;
                break;
            }

            m_simplexSolver.addVertex(w, pA, qB);
            if (!m_simplexSolver.updateClosestVectorAndPoints())
            {
                m_degenerateSimplex = 3;
                checkSimplex = true;
                break;
            }

            FDVector3 newAxis = m_simplexSolver.m_cachedV;
            // The origin lies on the simplex, so the shapes touch or overlap. Storing the tiny
            // axis makes the check below fail and hands the case to the penetration solver.
            if (newAxis.sqrMagnitude < _smallestAxis)
            {
                axis = newAxis;
                m_degenerateSimplex = 6;
                checkSimplex = true;
                break;
            }

            FDouble previousSquaredDistance = squaredDistance;
            squaredDistance = newAxis.sqrMagnitude;
            // The distance must shrink on each pass; otherwise rounding could keep the loop
            // cycling. The break comes before axis is replaced.
            if (previousSquaredDistance - squaredDistance <= FDouble.zero)
            {
                m_degenerateSimplex = 12;
                checkSimplex = true;
                break;
            }

            axis = newAxis;
            // Leaves checkSimplex false, so isValid stays false and the penetration solver
            // decides.
            if (m_curIter++ > IterationLimit)
            {
                break;
            }

            // A full simplex encloses the origin, which means overlap, so no distance is read from
            // it.
            if (m_simplexSolver.fullSimplex())
            {
                m_degenerateSimplex = 13;
                break;
            }
        }

        if (checkSimplex)
        {
            m_simplexSolver.compute_points(out pointOnA, out pointOnB);
            normal = axis;
            FDouble lenSqr = axis.sqrMagnitude;
            if (lenSqr <= _degenerateAxis)
            {
                m_degenerateSimplex = 5;
            }

            if (lenSqr > _smallestAxis)
            {
                // The axis runs from B to A. Both points move towards each other by their margin,
                // and the distance becomes |axis| minus both margins, so it can be negative before
                // the shapes themselves overlap.
                FDouble rlen = FDouble.one / FDouble.Sqrt(lenSqr);
                normal = normal * rlen;
                FDouble s = FDouble.Sqrt(squaredDistance);
                pointOnA = pointOnA - axis * (m_marginA / s);
                pointOnB = pointOnB + axis * (m_marginB / s);
                distance = FDouble.one / rlen - margin;
                isValid = true;
                m_lastUsedMethod = 1;
            }
            else
            {
                m_lastUsedMethod = 2;
            }
        }

        // Gives a second opinion even on a valid result when the loop ended with a reason code and
        // the shapes almost touch, where the axis is least reliable.
        bool catchDegeneratePenetrationCase = m_catchDegeneracies != 0 && m_degenerateSimplex != 0 &&
            distance + margin < _shallowPenetration;
        if (!isValid || catchDegeneratePenetrationCase)
        {
            ApplyPenetrationSolver(input, margin, ref isValid, ref distance, ref normal, ref pointOnA, ref pointOnB);
        }

        if (!isValid)
        {
            return false;
        }

        // The sign is checked first because squaring would hide it: -0.2 is a contact, 0.09 passes
        // (0.0081), and 0.1 fails (0.01 against 0.00947).
        if (distance >= FDouble.zero && distance * distance >= input.m_maximumDistanceSquared)
        {
            return false;
        }

        normal.Normalize();
        m_cachedSeparatingAxis = normal;
        contact = new SContactResult(normal, pointOnB, distance);
        return true;
    }

    /// <summary>
    /// Changes the ref values only when the new answer is usable and either none was valid or the
    /// new distance is smaller; otherwise the simplex result stands.
    /// </summary>
    private static void ApplyPenetrationSolver(in ClosestPointInput input, FDouble margin, ref bool isValid,
        ref FDouble distance, ref FDVector3 normal, ref FDVector3 pointOnA, ref FDVector3 pointOnB)
    {
        bool penetrating = m_penetrationDepthSolver.calcPenDepth(m_simplexSolver, input.m_ColliderA, input.m_TransformA,
            input.m_ColliderB, input.m_TransformB, out FDVector3 axis, out FDVector3 witnessA, out FDVector3 witnessB);
        if (penetrating)
        {
            FDVector3 n = witnessB - witnessA;
            // Coinciding witnesses give no direction, so the solver's own normal is used instead.
            if (n.sqrMagnitude <= _smallestAxis)
            {
                n = axis;
            }

            FDouble lengthSqr = n.sqrMagnitude;
            if (lengthSqr <= _smallestAxis)
            {
                m_lastUsedMethod = 9;
                return;
            }

            n = n / FDouble.Sqrt(lengthSqr);
            FDouble depth = -(witnessA - witnessB).magnitude;
            // Depth is negative, so smaller means deeper: -0.01 replaces an existing 0.005, but
            // not an existing -0.02.
            if (isValid && depth >= distance)
            {
                m_lastUsedMethod = 8;
                return;
            }

            distance = depth;
            pointOnA = witnessA;
            pointOnB = witnessB;
            normal = n;
            isValid = true;
            m_lastUsedMethod = 3;
            return;
        }

        // A zero axis means that both solver queries failed, so there is nothing to take over.
        if (axis.sqrMagnitude > FDouble.zero)
        {
            FDouble apart = (witnessA - witnessB).magnitude - margin;
            if (!isValid || apart < distance)
            {
                distance = apart;
                pointOnA = witnessA - axis * m_marginA;
                pointOnB = witnessB + axis * m_marginB;
                normal = axis.normalized;
                isValid = true;
                m_lastUsedMethod = 6;
            }
            else
            {
                m_lastUsedMethod = 5;
            }
        }
    }
}

/// <summary>Penetration depth through the GJK/EPA solver, with its distance query as the fallback.</summary>
public sealed class LConvexPenetrationDepthSolver
{
    public readonly GjkEpaSolver2 m_GjkEpaSolver = new();

    /// <summary>
    /// Returns true for penetration. False has two meanings that the caller tells apart by v:
    /// nonzero when the shapes are separate and the witnesses are set, zero when neither query
    /// succeeded.
    /// </summary>
    public bool calcPenDepth(LVoronoiSimplexSolver simplexSolver, ISupportShape3D CA, FDQuatTrans TranfromA,
        ISupportShape3D CB, FDQuatTrans TranfromB, out FDVector3 v, out FDVector3 wWitnessOnA, out FDVector3 wWitnessOnB)
    {
        FDVector3 guess = TranfromA.T - TranfromB.T;
        var results = new GjkEpaSolver2.sResults();
        if (m_GjkEpaSolver.Penetration(CA, TranfromA, CB, TranfromB, guess, ref results))
        {
            wWitnessOnA = results.witnesses0;
            wWitnessOnB = results.witnesses1;
            v = results.normal;
            return true;
        }

        // Runs only after the penetration query fails, and reuses the same results struct and
        // starting guess.
        if (m_GjkEpaSolver.Distance(CA, TranfromA, CB, TranfromB, guess, ref results))
        {
            wWitnessOnA = results.witnesses0;
            wWitnessOnB = results.witnesses1;
            v = results.normal;
            return false;
        }

        v = wWitnessOnA = wWitnessOnB = FDVector3.zero;
        return false;
    }
}
