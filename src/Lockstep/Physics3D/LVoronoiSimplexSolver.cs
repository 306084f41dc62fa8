/*
 * Finds the point of a growing simplex that lies nearest the origin, as a step of a support-point
 * distance search. A caller resets the solver, adds vertices, and reads closest or compute_points.
 * Both go through updateClosestVectorAndPoints, which picks a case by vertex count, stores weights
 * and used flags in m_cachedBC, and then drops the vertices that carry no weight. The tetrahedron
 * case tests the faces that the origin lies beyond and reuses the triangle case for each. Results
 * stay cached until addVertex or reset raises m_needsUpdate.
 */
namespace yvLockstep;

/// <summary>The simplex vertices that support the closest point.</summary>
public struct LUsageBitfield
{
    public bool usedVertexA;
    public bool usedVertexB;
    public bool usedVertexC;
    public bool usedVertexD;

    public void reset() => usedVertexA = usedVertexB = usedVertexC = usedVertexD = false;
}

/// <summary>
/// Scratch result shared by the region tests: the flags tell which vertices to keep, the
/// coordinates how to weight them.
/// </summary>
public struct LSubSimplexClosestResult
{
    public FDVector3 m_closestPointOnSimplex;
    public LUsageBitfield m_usedVertices;
    /// <summary>
    /// Weights of vertices A, B, C and D in x, y, z and w; a vertex that does not support the point
    /// has weight zero.
    /// </summary>
    public FDVector4 m_barycentricCoords;

    /// <summary>Set when a tetrahedron is too flat to say on which side of its faces the point lies.</summary>
    public bool m_degenerate;

    public void reset()
    {
        m_degenerate = false;
        setBarycentricCoordinates(FDouble.zero, FDouble.zero, FDouble.zero, FDouble.zero);
        m_usedVertices.reset();
    }

    public void setBarycentricCoordinates(FDouble a, FDouble b, FDouble c, FDouble d) =>
        m_barycentricCoords = new FDVector4(a, b, c, d);

    /// <summary>
    /// Checks only that no weight is negative, so the all-zero state left by reset also passes.
    /// </summary>
    public readonly bool isValid() =>
        m_barycentricCoords.x >= FDouble.zero && m_barycentricCoords.y >= FDouble.zero &&
        m_barycentricCoords.z >= FDouble.zero && m_barycentricCoords.w >= FDouble.zero;
}

/// <summary>
/// Closest point of a simplex of up to four support differences to the origin, by Voronoi regions,
/// keeping only the vertices that support it. Recomputed lazily after each added vertex.
/// </summary>
public sealed class LVoronoiSimplexSolver
{
    private const int MaxVertices = 5;
    /// <summary>
    /// Limit in raw fixed-point units on the unnormalised volume product in pointOutsideOfPlane,
    /// not on a distance.
    /// </summary>
    private static readonly FDouble _degenerateLimit = FDouble.FromRaw(100);

    /// <summary>
    /// Slots 0 to m_numVertices - 1 of the three arrays are live and run in parallel: one index
    /// names the same vertex in W, P and Q.
    /// </summary>
    public int m_numVertices;
    public readonly FDVector3[] m_simplexVectorW = new FDVector3[MaxVertices];
    public readonly FDVector3[] m_simplexPointsP = new FDVector3[MaxVertices];
    public readonly FDVector3[] m_simplexPointsQ = new FDVector3[MaxVertices];
    public FDVector3 m_cachedP1;
    public FDVector3 m_cachedP2;
    public FDVector3 m_cachedV;
    public FDVector3 m_lastW;
    public FDouble m_equalVertexThreshold = FDouble.FromRaw(100);
    public bool m_cachedValidClosest;
    public LSubSimplexClosestResult m_cachedBC;
    public bool m_needsUpdate;

    public void reset()
    {
        m_cachedValidClosest = false;
        m_numVertices = 0;
        m_needsUpdate = true;
        // An extreme value stands for no last vertex, so that inSimplex does not match an ordinary
        // w right after a reset.
        m_lastW = FDVector3.max;
        m_cachedBC.reset();
    }

    /// <summary>
    /// Expects w to equal p - q: the region tests read w, while the resulting vector is rebuilt
    /// from p and q. There is no capacity check, so the caller must let an update reduce the
    /// simplex before the slots run out.
    /// </summary>
    public void addVertex(FDVector3 w, FDVector3 p, FDVector3 q)
    {
        m_lastW = w;
        m_needsUpdate = true;
        m_simplexVectorW[m_numVertices] = w;
        m_simplexPointsP[m_numVertices] = p;
        m_simplexPointsQ[m_numVertices] = q;
        m_numVertices++;
    }

    public bool closest(out FDVector3 v)
    {
        bool valid = updateClosestVectorAndPoints();
        v = m_cachedV;
        return valid;
    }

    /// <summary>
    /// Yields the nearest points on the two shapes, each blended from its own support points with
    /// the same weights. The validity flag is not returned; closest reports it.
    /// </summary>
    public void compute_points(out FDVector3 p1, out FDVector3 p2)
    {
        updateClosestVectorAndPoints();
        p1 = m_cachedP1;
        p2 = m_cachedP2;
    }

    public bool fullSimplex() => m_numVertices == 4;

    public int numVertices() => m_numVertices;

    /// <summary>
    /// Tells the search that a new support point brings nothing new. The threshold is compared with
    /// a squared distance.
    /// </summary>
    public bool inSimplex(FDVector3 w)
    {
        for (int i = 0; i < m_numVertices; i++)
        {
            if (FDVector3.SqrDistance(m_simplexVectorW[i], w) <= m_equalVertexThreshold)
            {
                return true;
            }
        }

        // Catches the latest vertex even when the reduction has already dropped it from the
        // arrays.
        return w == m_lastW;
    }

    /// <summary>
    /// Fills the gap with the last vertex, so the order of slots is not kept. It leaves
    /// m_needsUpdate alone, which lets the update reduce the simplex without discarding the result
    /// it has just computed.
    /// </summary>
    public void removeVertex(int index)
    {
        m_numVertices--;
        m_simplexVectorW[index] = m_simplexVectorW[m_numVertices];
        m_simplexPointsP[index] = m_simplexPointsP[m_numVertices];
        m_simplexPointsQ[index] = m_simplexPointsQ[m_numVertices];
    }

    /// <summary>
    /// Goes from the highest slot down, because removeVertex moves the last vertex and the flags
    /// refer to the slots before any move. With B and D used out of four, removing C puts D in slot
    /// 2, then removing A puts D in slot 0, leaving D, B. Going upwards would test flags against
    /// vertices that had already moved.
    /// </summary>
    public void reduceVertices(LUsageBitfield used)
    {
        if (m_numVertices >= 4 && !used.usedVertexD)
        {
            removeVertex(3);
        }

        if (m_numVertices >= 3 && !used.usedVertexC)
        {
            removeVertex(2);
        }

        if (m_numVertices >= 2 && !used.usedVertexB)
        {
            removeVertex(1);
        }

        if (m_numVertices >= 1 && !used.usedVertexA)
        {
            removeVertex(0);
        }
    }

    public bool updateClosestVectorAndPoints()
    {
        if (!m_needsUpdate)
        {
            return m_cachedValidClosest;
        }

        m_cachedBC.reset();
        m_needsUpdate = false;
        // These locals are the solver's own arrays, not copies, so each case must blend its points
        // before reduceVertices rearranges them.
        FDVector3[] w = m_simplexVectorW, p = m_simplexPointsP, q = m_simplexPointsQ;
        switch (m_numVertices)
        {
            // A single vertex is its own closest point, and there is nothing to reduce.
            case 1:
                m_cachedP1 = p[0];
                m_cachedP2 = q[0];
                m_cachedV = m_cachedP1 - m_cachedP2;
                m_cachedBC.setBarycentricCoordinates(FDouble.one, FDouble.zero, FDouble.zero, FDouble.zero);
                m_cachedValidClosest = m_cachedBC.isValid();
                break;
            case 2:
                {
                    FDVector3 from = w[0];
                    FDVector3 v = w[1] - w[0];
                    // Projects the origin on the segment, scaled by its squared length. For w0 =
                    // (-1, 1, 0) and w1 = (3, 1, 0), t is 4 and dotVV is 16, so t becomes 0.25 and
                    // the closest point is (0, 1, 0).
                    FDouble t = FDVector3.Dot(v, -from);
                    if (t > FDouble.zero)
                    {
                        FDouble dotVV = v.sqrMagnitude;
                        // The division is reached only when 0 < t < dotVV, so the divisor is
                        // positive. Two coincident vertices give t = 0 and keep vertex A alone.
                        if (t < dotVV)
                        {
                            t /= dotVV;
                            m_cachedBC.m_usedVertices.usedVertexA = true;
                            m_cachedBC.m_usedVertices.usedVertexB = true;
                        }
                        else
                        {
                            t = FDouble.one;
                            m_cachedBC.m_usedVertices.usedVertexB = true;
                        }
                    }
                    else
                    {
                        t = FDouble.zero;
                        m_cachedBC.m_usedVertices.usedVertexA = true;
                    }

                    m_cachedBC.setBarycentricCoordinates(FDouble.one - t, t, FDouble.zero, FDouble.zero);
                    m_cachedP1 = p[0] + t * (p[1] - p[0]);
                    m_cachedP2 = q[0] + t * (q[1] - q[0]);
                    m_cachedV = m_cachedP1 - m_cachedP2;
                    reduceVertices(m_cachedBC.m_usedVertices);
                    m_cachedValidClosest = m_cachedBC.isValid();
                    break;
                }

            case 3:
                {
                    closestPtPointTriangle(FDVector3.zero, w[0], w[1], w[2], ref m_cachedBC);
                    // The weights found on the differences w apply equally to p and q, since each
                    // w is the difference of its pair.
                    FDVector4 bc = m_cachedBC.m_barycentricCoords;
                    m_cachedP1 = p[0] * bc.x + p[1] * bc.y + p[2] * bc.z;
                    m_cachedP2 = q[0] * bc.x + q[1] * bc.y + q[2] * bc.z;
                    m_cachedV = m_cachedP1 - m_cachedP2;
                    reduceVertices(m_cachedBC.m_usedVertices);
                    m_cachedValidClosest = m_cachedBC.isValid();
                    break;
                }

            case 4:
                // A false return has two meanings, told apart by m_degenerate: the tetrahedron is
                // too flat to judge, or no face separates the origin from it.
                if (closestPtPointTetrahedron(FDVector3.zero, w[0], w[1], w[2], w[3], ref m_cachedBC))
                {
                    FDVector4 bc = m_cachedBC.m_barycentricCoords;
                    m_cachedP1 = p[0] * bc.x + p[1] * bc.y + p[2] * bc.z + p[3] * bc.w;
                    m_cachedP2 = q[0] * bc.x + q[1] * bc.y + q[2] * bc.z + q[3] * bc.w;
                    m_cachedV = m_cachedP1 - m_cachedP2;
                    reduceVertices(m_cachedBC.m_usedVertices);
                    m_cachedValidClosest = m_cachedBC.isValid();
                }
                else if (m_cachedBC.m_degenerate)
                {
                    m_cachedValidClosest = false;
                }
                else
                {
                    // The origin lies inside: the shapes penetrate.
                    m_cachedValidClosest = true;
                    // No reduction happens here, so the simplex keeps its four vertices and
                    // fullSimplex stays true.
                    m_cachedV = FDVector3.zero;
                }

                break;
            default:
                // Any other count, such as an empty simplex, has no closest point to offer.
                m_cachedValidClosest = false;
                break;
        }

        return m_cachedValidClosest;
    }

    /// <summary>
    /// Tests the regions of the vertices and edges in turn and falls through to the face when none
    /// claims p. The result's flags and weights follow the argument order a, b, c, not the solver's
    /// slots.
    /// </summary>
    public bool closestPtPointTriangle(FDVector3 p, FDVector3 a, FDVector3 b, FDVector3 c, ref LSubSimplexClosestResult result)
    {
        FDouble zero = FDouble.zero, one = FDouble.one;
        result.m_usedVertices.reset();
        FDVector3 ab = b - a, ac = c - a, ap = p - a;
        // Projections of p on the two edges from a; if neither is positive, p lies behind a and
        // vertex a is nearest.
        FDouble d1 = FDVector3.Dot(ab, ap), d2 = FDVector3.Dot(ac, ap);
        if (d1 <= zero && d2 <= zero)
        {
            result.m_closestPointOnSimplex = a;
            result.m_usedVertices.usedVertexA = true;
            result.setBarycentricCoordinates(one, zero, zero, zero);
            return true;
        }

        FDVector3 bp = p - b;
        FDouble d3 = FDVector3.Dot(ab, bp), d4 = FDVector3.Dot(ac, bp);
        // p lies past b along ab, and d4 <= d3 means it does not lean from b towards c either.
        if (d3 >= zero && d4 <= d3)
        {
            result.m_closestPointOnSimplex = b;
            result.m_usedVertices.usedVertexB = true;
            result.setBarycentricCoordinates(zero, one, zero, zero);
            return true;
        }

        // vc, vb and va are the unnormalised face weights of c, b and a. One that is not positive
        // puts p on or beyond the opposite edge.
        FDouble vc = d1 * d4 - d3 * d2;
        if (vc <= zero && d1 >= zero && d3 <= zero)
        {
            // d1 - d3 equals the squared length of ab, so v is the fraction of the way from a to
            // b.
            FDouble v = d1 / (d1 - d3);
            result.m_closestPointOnSimplex = a + v * ab;
            result.m_usedVertices.usedVertexA = true;
            result.m_usedVertices.usedVertexB = true;
            result.setBarycentricCoordinates(one - v, v, zero, zero);
            return true;
        }

        FDVector3 cp = p - c;
        FDouble d5 = FDVector3.Dot(ab, cp), d6 = FDVector3.Dot(ac, cp);
        if (d6 >= zero && d5 <= d6)
        {
            result.m_closestPointOnSimplex = c;
            result.m_usedVertices.usedVertexC = true;
            result.setBarycentricCoordinates(zero, zero, one, zero);
            return true;
        }

        FDouble vb = d5 * d2 - d1 * d6;
        if (vb <= zero && d2 >= zero && d6 <= zero)
        {
            FDouble w = d2 / (d2 - d6);
            result.m_closestPointOnSimplex = a + w * ac;
            result.m_usedVertices.usedVertexA = true;
            result.m_usedVertices.usedVertexC = true;
            result.setBarycentricCoordinates(one - w, zero, w, zero);
            return true;
        }

        FDouble va = d3 * d6 - d5 * d4;
        if (va <= zero && d4 - d3 >= zero && d5 - d6 >= zero)
        {
            // The two differences add up to the squared length of bc, which makes w the fraction
            // from b to c.
            FDouble w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            result.m_closestPointOnSimplex = b + w * (c - b);
            result.m_usedVertices.usedVertexB = true;
            result.m_usedVertices.usedVertexC = true;
            result.setBarycentricCoordinates(zero, one - w, w, zero);
            return true;
        }

        // For a = (0, 0, 0), b = (4, 0, 0), c = (0, 4, 0) and p = (1, 1, 5), va, vb and vc are
        // 128, 64 and 64. The weights become 0.5, 0.25 and 0.25, and the closest point is (1, 1,
        // 0).
        FDouble sum = va + vb + vc;
        FDouble vFace = vb / sum, wFace = vc / sum;
        result.m_closestPointOnSimplex = a + ab * vFace + ac * wFace;
        result.m_usedVertices.usedVertexA = true;
        result.m_usedVertices.usedVertexB = true;
        result.m_usedVertices.usedVertexC = true;
        result.setBarycentricCoordinates(one - vFace - wFace, vFace, wFace, zero);
        return true;
    }

    /// <summary>1 when p and d lie strictly on opposite sides of plane abc, 0 otherwise, -1 when the tetrahedron is flat.</summary>
    public int pointOutsideOfPlane(FDVector3 p, FDVector3 a, FDVector3 b, FDVector3 c, FDVector3 d)
    {
        FDVector3 normal = FDVector3.Cross(b - a, c - a);
        FDouble signp = FDVector3.Dot(p - a, normal);
        FDouble signd = FDVector3.Dot(d - a, normal);
        // The normal is not unit length, so signd is six times the signed volume; it shrinks with
        // small tetrahedra as well as with flat ones.
        if (FDouble.Abs(signd) < _degenerateLimit)
        {
            return -1;
        }

        FDouble zero = FDouble.zero;
        return (signp < zero && signd > zero) || (signp > zero && signd < zero) ? 1 : 0;
    }

    public bool closestPtPointTetrahedron(FDVector3 p, FDVector3 a, FDVector3 b, FDVector3 c, FDVector3 d,
        ref LSubSimplexClosestResult finalResult)
    {
        var tempResult = new LSubSimplexClosestResult();
        // Starts from the answer for a point inside: p itself, supported by all four vertices. A
        // face adopted below overwrites it.
        finalResult.m_closestPointOnSimplex = p;
        finalResult.m_usedVertices.reset();
        finalResult.m_usedVertices.usedVertexA = true;
        finalResult.m_usedVertices.usedVertexB = true;
        finalResult.m_usedVertices.usedVertexC = true;
        finalResult.m_usedVertices.usedVertexD = true;

        // Each call passes one face and, last, the vertex opposite to it.
        int outsideABC = pointOutsideOfPlane(p, a, b, c, d);
        int outsideACD = pointOutsideOfPlane(p, a, c, d, b);
        int outsideADB = pointOutsideOfPlane(p, a, d, b, c);
        int outsideBDC = pointOutsideOfPlane(p, b, d, c, a);
        if (outsideABC < 0 || outsideACD < 0 || outsideADB < 0 || outsideBDC < 0)
        {
            finalResult.m_degenerate = true;
            return false;
        }

        if (outsideABC == 0 && outsideACD == 0 && outsideADB == 0 && outsideBDC == 0)
        {
            return false;
        }

        // p can lie beyond several faces at once, so each of those is measured and the nearest
        // wins; on a tie the earlier face stays.
        FDouble bestSqDist = FDouble.maxValue;
        if (outsideABC != 0 && Closer(p, a, b, c, ref tempResult, ref bestSqDist))
        {
            AdoptFace(ref finalResult, tempResult, 0, 1, 2);
        }

        if (outsideACD != 0 && Closer(p, a, c, d, ref tempResult, ref bestSqDist))
        {
            AdoptFace(ref finalResult, tempResult, 0, 2, 3);
        }

        if (outsideADB != 0 && Closer(p, a, d, b, ref tempResult, ref bestSqDist))
        {
            // The slots follow the order in which the face was passed: a, d, b are tetrahedron
            // slots 0, 3, 1.
            AdoptFace(ref finalResult, tempResult, 0, 3, 1);
        }

        if (outsideBDC != 0 && Closer(p, b, d, c, ref tempResult, ref bestSqDist))
        {
            AdoptFace(ref finalResult, tempResult, 1, 3, 2);
        }

        return true;
    }

    /// <summary>
    /// Overwrites temp even when it returns false, so a winning face must be adopted before the
    /// next call. best changes only on a win.
    /// </summary>
    private bool Closer(FDVector3 p, FDVector3 a, FDVector3 b, FDVector3 c, ref LSubSimplexClosestResult temp, ref FDouble best)
    {
        closestPtPointTriangle(p, a, b, c, ref temp);
        FDouble sqDist = (temp.m_closestPointOnSimplex - p).sqrMagnitude;
        if (sqDist >= best)
        {
            return false;
        }

        best = sqDist;
        return true;
    }

    /// <summary>Takes a face's closest point as the tetrahedron's: the face's three vertices sit in the given tetrahedron slots.</summary>
    private static void AdoptFace(ref LSubSimplexClosestResult finalResult, in LSubSimplexClosestResult face,
        int slotA, int slotB, int slotC)
    {
        finalResult.m_closestPointOnSimplex = face.m_closestPointOnSimplex;
        finalResult.m_usedVertices.reset();
        SetUsed(ref finalResult.m_usedVertices, slotA, face.m_usedVertices.usedVertexA);
        SetUsed(ref finalResult.m_usedVertices, slotB, face.m_usedVertices.usedVertexB);
        SetUsed(ref finalResult.m_usedVertices, slotC, face.m_usedVertices.usedVertexC);
        FDVector4 bc = face.m_barycentricCoords;
        // The vertex that is not on the face keeps weight zero. Face a, d, b with weights 0.5,
        // 0.25, 0.25 maps to (0.5, 0.25, 0, 0.25).
        FDVector4 mapped = FDVector4.zero;
        mapped[slotA] = bc.x;
        mapped[slotB] = bc.y;
        mapped[slotC] = bc.z;
        finalResult.m_barycentricCoords = mapped;
    }

    private static void SetUsed(ref LUsageBitfield used, int slot, bool value)
    {
        switch (slot)
        {
            case 0: used.usedVertexA = value; break;
            case 1: used.usedVertexB = value; break;
            case 2: used.usedVertexC = value; break;
            default: used.usedVertexD = value; break;
        }
    }
}
