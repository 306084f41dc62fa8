/*
 * Finds up to four contact points between two rotated boxes in fixed-point maths. ProcessCollison
 * clears the collector and calls BoxBox2, which resets the search fields and runs the face tests
 * (TSTA), then the edge tests (TSTB); both may replace the best axis held in s, code, normalR,
 * normalC and invert_normal. The winning code sends control to EdgeContact or to FaceContacts,
 * which clips with IntersectRectQuad2 and thins the result with CullPoints2. These fields carry
 * results from one step to the next, so the helpers depend on that order.
 */
namespace yvLockstep;

/// <summary>
/// Oriented box against oriented box: the axis of least penetration among the 15 candidate separating
/// axes, then one edge-edge contact or up to four face contacts by clipping the incident face against the
/// reference face. Half extents are used as they are. The scratch arrays live in the instance (and one
/// static clipping buffer), so only one test may run at a time.
/// </summary>
public sealed class LCollisionOBBOBB : LCollisionAlgorithm
{
    private const int MaxContacts = 4;
    /// <summary>
    /// Compared with 1 - cos² of the angle between two edges. One is raw 1048576 in this format, so
    /// raw 10 is about 0.00001 and only nearly parallel edges fall under it.
    /// </summary>
    private static readonly FDouble _edgeParallelLimit = FDouble.FromRaw(10);
    /// <summary>
    /// Second clipping target beside ret, with room for 8 points of two coordinates. It is static,
    /// so two instances cannot clip at the same time either.
    /// </summary>
    private static readonly FDouble[] _buffer = new FDouble[16];

    public readonly int[] avail = new int[8];
    public readonly FDouble[] A = new FDouble[8];
    /// <summary>
    /// Best separation so far: negative while the boxes overlap, and closer to zero for a shallower
    /// overlap.
    /// </summary>
    public FDouble s;
    public FDouble s2;
    public FDouble l;
    public bool invert_normal;
    /// <summary>
    /// World-space axis when a face won. Zero signals that an edge won and normalC holds the axis.
    /// </summary>
    public FDVector3 normalR;
    /// <summary>
    /// Edge axis in A's local frame, which is why BoxBox2 rotates it by MA.
    /// </summary>
    public FDVector3 normalC;
    /// <summary>
    /// Winning axis: 1-3 are A's face normals, 4-6 B's, 7-15 the edge cross products, 0 none yet.
    /// EdgeContact and FaceContacts turn it back into axis indices by arithmetic, so the numbers
    /// handed to TSTA and TSTB must keep their order.
    /// </summary>
    public int code;
    /// <summary>1.05 as a float: an edge axis must separate clearly more than the best face axis to win.</summary>
    public readonly FDouble fudge_factor = FDouble.FromRaw(1101005);
    public FDMatrix34 MA;
    public FDMatrix34 MB;
    public readonly FDouble fudge2 = FDouble.FromRaw(10);
    /// <summary>
    /// Clipped polygon as x, y pairs. FaceContacts later compacts it in place to the points it
    /// keeps.
    /// </summary>
    public readonly FDouble[] ret = new FDouble[16];
    public readonly FDouble[] quad = new FDouble[8];
    /// <summary>
    /// Kept points relative to the reference box's centre; dep holds the depth at the same index.
    /// </summary>
    public readonly FDVector3[] point = new FDVector3[8];
    public readonly FDouble[] dep = new FDouble[8];
    public readonly int[] iret = new int[8];

    public override bool ProcessCollison(LCollider3D ColliderA, FDQuatTrans TransformA, LCollider3D ColliderB,
        FDQuatTrans TransformB, FDouble maxDistanceSquared)
    {
        m_ContactResult.Clear();
        var halfA = new FDVector3(((LBoxCollider3D)ColliderA).m_halfsize);
        var halfB = new FDVector3(((LBoxCollider3D)ColliderB).m_halfsize);
        // Normal, depth and code can be dropped because the contacts have already gone into
        // m_ContactResult.
        if (BoxBox2(TransformA, halfA, TransformB, halfB, m_ContactResult, out _, out _, out _, MaxContacts) == 0)
        {
            return NoContact(ColliderA, ColliderB);
        }

        ReportContacts(ColliderA, ColliderB, m_ContactResult);
        return true;
    }

    /// <summary>1 when contacts were added to the collector, 0 when the boxes are apart.</summary>
    public int BoxBox2(FDQuatTrans transformA, FDVector3 A, FDQuatTrans transformB, FDVector3 B, LContactResult TContactResult,
        out FDVector3 normal, out FDouble depth, out int return_code, int maxc)
    {
        normal = FDVector3.zero;
        depth = FDouble.zero;
        return_code = 0;
        normalR = FDVector3.zero;
        normalC = FDVector3.zero;
        // The lowest value lets the first tested axis win; a value left from an earlier pair would
        // hide shallower axes.
        s = FDouble.minValue;
        s2 = FDouble.zero;
        l = FDouble.zero;
        invert_normal = false;
        code = 0;

        MA = default;
        MB = default;
        MA.FromQuaternion(transformA.Q);
        MB.FromQuaternion(transformB.Q);
        FDVector3 a0 = MA.GetColumn(0), a1 = MA.GetColumn(1), a2 = MA.GetColumn(2);
        FDVector3 b0 = MB.GetColumn(0), b1 = MB.GetColumn(1), b2 = MB.GetColumn(2);
        FDVector3 pA = transformA.T, pB = transformB.T;
        // Runs from A to B, which fixes the sign of the projections below and so the direction of
        // the normal.
        FDVector3 p = pB - pA;
        FDouble pp0 = FDVector3.Dot(a0, p), pp1 = FDVector3.Dot(a1, p), pp2 = FDVector3.Dot(a2, p);

        // Rij is the cosine between A's axis i and B's axis j. Column j is therefore B's axis j
        // written in A's frame, which the edge tests rely on.
        FDouble R11 = FDVector3.Dot(a0, b0), R12 = FDVector3.Dot(a0, b1), R13 = FDVector3.Dot(a0, b2);
        FDouble R21 = FDVector3.Dot(a1, b0), R22 = FDVector3.Dot(a1, b1), R23 = FDVector3.Dot(a1, b2);
        FDouble R31 = FDVector3.Dot(a2, b0), R32 = FDVector3.Dot(a2, b1), R33 = FDVector3.Dot(a2, b2);
        FDouble Q11 = FDouble.Abs(R11), Q12 = FDouble.Abs(R12), Q13 = FDouble.Abs(R13);
        FDouble Q21 = FDouble.Abs(R21), Q22 = FDouble.Abs(R22), Q23 = FDouble.Abs(R23);
        FDouble Q31 = FDouble.Abs(R31), Q32 = FDouble.Abs(R32), Q33 = FDouble.Abs(R33);
        FDouble A0 = A.x, A1 = A.y, A2 = A.z, B0 = B.x, B1 = B.y, B2 = B.z;

        // Compares the centre distance along a face axis with the sum of both projected half
        // extents. For unrotated boxes with half extents 1 and centres 1.5 apart along x, the
        // first test gets 1.5 against 2 and records -0.5. The first separating axis ends the
        // search.
        if (!TSTA(pp0, A0 + B0 * Q11 + B1 * Q12 + B2 * Q13, a0, 1) ||
            !TSTA(pp1, A1 + B0 * Q21 + B1 * Q22 + B2 * Q23, a1, 2) ||
            !TSTA(pp2, A2 + B0 * Q31 + B1 * Q32 + B2 * Q33, a2, 3) ||
            !TSTA(FDVector3.Dot(b0, p), A0 * Q11 + A1 * Q21 + A2 * Q31 + B0, b0, 4) ||
            !TSTA(FDVector3.Dot(b1, p), A0 * Q12 + A1 * Q22 + A2 * Q32 + B1, b1, 5) ||
            !TSTA(FDVector3.Dot(b2, p), A0 * Q13 + A1 * Q23 + A2 * Q33 + B2, b2, 6))
        {
            return 0;
        }

        // Keeps near-parallel edges from producing a zero-length cross-product axis.
        Q11 += fudge2; Q12 += fudge2; Q13 += fudge2;
        // The padding enters only the projected radii. The axis components passed below still come
        // from the unpadded R values, so it is the length check in TSTB that drops zero-length
        // axes.
        Q21 += fudge2; Q22 += fudge2; Q23 += fudge2;
        Q31 += fudge2; Q32 += fudge2; Q33 += fudge2;
        FDouble zero = FDouble.zero;

        // Edge axes, written in A's frame. For a0 x b0 the axis is (0, -R31, R21), and its dot
        // product with the offset (pp0, pp1, pp2) is pp2 * R21 - pp1 * R31. These axes are not
        // unit length; TSTB divides by the length.
        if (!TSTB(pp2 * R21 - pp1 * R31, A1 * Q31 + A2 * Q21 + B1 * Q13 + B2 * Q12, zero, -R31, R21, 7) ||
            !TSTB(pp2 * R22 - pp1 * R32, A1 * Q32 + A2 * Q22 + B0 * Q13 + B2 * Q11, zero, -R32, R22, 8) ||
            !TSTB(pp2 * R23 - pp1 * R33, A1 * Q33 + A2 * Q23 + B0 * Q12 + B1 * Q11, zero, -R33, R23, 9) ||
            !TSTB(pp0 * R31 - pp2 * R11, A0 * Q31 + A2 * Q11 + B1 * Q23 + B2 * Q22, R31, zero, -R11, 10) ||
            !TSTB(pp0 * R32 - pp2 * R12, A0 * Q32 + A2 * Q12 + B0 * Q23 + B2 * Q21, R32, zero, -R12, 11) ||
            !TSTB(pp0 * R33 - pp2 * R13, A0 * Q33 + A2 * Q13 + B0 * Q22 + B1 * Q21, R33, zero, -R13, 12) ||
            !TSTB(pp1 * R11 - pp0 * R21, A0 * Q21 + A1 * Q11 + B1 * Q33 + B2 * Q32, -R21, R11, zero, 13) ||
            !TSTB(pp1 * R12 - pp0 * R22, A0 * Q22 + A1 * Q12 + B0 * Q33 + B2 * Q31, -R22, R12, zero, 14) ||
            !TSTB(pp1 * R13 - pp0 * R23, A0 * Q23 + A1 * Q13 + B0 * Q32 + B1 * Q31, -R23, R13, zero, 15))
        {
            return 0;
        }

        if (code == 0)
        {
            return 0;
        }

        normal = normalR != FDVector3.zero ? normalR : MA * normalC;
        // From here the normal points from A towards B; the contacts get its negation.
        if (invert_normal)
        {
            normal = -normal;
        }

        depth = -s;
        return code > 6
            ? EdgeContact(pA, a0, a1, a2, A, pB, b0, b1, b2, B, normal, depth, TContactResult, out return_code)
            : FaceContacts(pA, pB, A, B, normal, TContactResult, maxc, out return_code);
    }

    /// <summary>
    /// Tests one unit-length face axis and returns false when it separates the boxes. Touching
    /// boxes (s2 = 0) still count as overlapping, and on a tie the earlier axis stays.
    /// </summary>
    public bool TSTA(FDouble expr1, FDouble expr2, FDVector3 norm, int cc)
    {
        s2 = FDouble.Abs(expr1) - expr2;
        if (s2 > FDouble.zero)
        {
            return false;
        }

        if (s2 > s)
        {
            s = s2;
            normalR = norm;
            invert_normal = expr1 < FDouble.zero;
            code = cc;
        }

        return true;
    }

    /// <summary>
    /// Tests one edge axis given in A's frame and returns false when it separates the boxes. An
    /// axis that is too short, from parallel edges, returns true without being recorded, leaving
    /// the decision to the other axes.
    /// </summary>
    public bool TSTB(FDouble expr1, FDouble expr2, FDouble n1, FDouble n2, FDouble n3, int cc)
    {
        s2 = FDouble.Abs(expr1) - expr2;
        if (s2 > FDouble.epsilon)
        {
            return false;
        }

        l = FDouble.Sqrt(n1 * n1 + n2 * n2 + n3 * n3);
        if (l > FDouble.epsilon)
        {
            s2 = s2 / l;
            // Overlaps are negative, so the factor makes an edge look deeper than it is. With s =
            // -0.52, an edge at -0.50 scales to -0.525 and loses, while one at -0.49 scales to
            // -0.5145 and wins. The unscaled value is stored.
            if (s2 * fudge_factor > s)
            {
                s = s2;
                normalR = FDVector3.zero;
                normalC = new FDVector3(n1 / l, n2 / l, n3 / l);
                invert_normal = expr1 < FDouble.zero;
                code = cc;
            }
        }

        return true;
    }

    /// <summary>Closest points of the lines pa + alpha ua and pb + beta ub; near-parallel lines give zero for both.</summary>
    public static void dLineClosestApproach(FDVector3 pa, FDVector3 ua, FDVector3 pb, FDVector3 ub, out FDouble alpha, out FDouble beta)
    {
        FDVector3 p = pb - pa;
        FDouble uaub = FDVector3.Dot(ua, ub);
        FDouble q1 = FDVector3.Dot(ua, p);
        FDouble q2 = -FDVector3.Dot(ub, p);
        // Holds only for unit directions ua and ub; other lengths would give a wrong determinant.
        FDouble d = FDouble.one - uaub * uaub;
        if (d <= _edgeParallelLimit)
        {
            alpha = FDouble.zero;
            beta = FDouble.zero;
            return;
        }

        d = FDouble.one / d;
        // Example: ua = (1,0,0), ub = (0,1,0) and p = (2,3,0) give q1 = 2, q2 = -3 and d = 1, so
        // alpha = 2 and beta = -3, and both lines meet at pa + (2,0,0).
        alpha = (q1 + uaub * q2) * d;
        beta = (uaub * q1 + q2) * d;
    }

    /// <summary>Clips the quadrilateral p against the rectangle |x| &lt; h.x, |y| &lt; h.y; at most 8 points.</summary>
    public static int IntersectRectQuad2(FDVector3 h, FDouble[] p, FDouble[] ret)
    {
        int nq = 4, nr = 0;
        // Four passes, one per rectangle side, read q and write r. The caller's p is read in the
        // first pass and never written.
        FDouble[] q = p, r = ret;
        for (int dir = 0; dir <= 1; dir++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int pq = 0, pr = 0;
                nr = 0;
                for (int i = nq; i > 0; i--)
                {
                    // Multiplying by sign lets one comparison serve both sides: x > -h becomes -x
                    // < h. A point exactly on the border counts as outside, but an edge from it to
                    // an inside point still emits it as the crossing.
                    bool inside = q[pq + dir] * sign < h[dir];
                    if (inside)
                    {
                        r[pr] = q[pq];
                        r[pr + 1] = q[pq + 1];
                        pr += 2;
                        nr++;
                        // Eight points fill the 16 slots of the output, so clipping ends here
                        // instead of writing past them.
                        if ((nr & 8) != 0)
                        {
                            return Finish(r, nr, ret);
                        }
                    }

                    int next = i > 1 ? pq + 2 : 0;
                    bool nextInside = q[next + dir] * sign < h[dir];
                    if (inside != nextInside)
                    {
                        int other = 1 - dir;
                        // Crossing point by linear interpolation. With h.x = 1, the edge (0,0) to
                        // (2,4) gives 0 + 4 / 2 * 1 = 2, so the point is (1,2). The divisor is not
                        // zero because the ends lie on different sides.
                        r[pr + other] = q[pq + other] +
                            (q[next + other] - q[pq + other]) / (q[next + dir] - q[pq + dir]) * (h[dir] * sign - q[pq + dir]);
                        r[pr + dir] = h[dir] * sign;
                        pr += 2;
                        nr++;
                        if ((nr & 8) != 0)
                        {
                            return Finish(r, nr, ret);
                        }
                    }

                    pq += 2;
                }

                q = r;
                // Picks the array that is not being read next. After four full passes the result
                // lies in _buffer, and Finish copies it to ret.
                r = q == ret ? _buffer : ret;
                nq = nr;
            }
        }

        return Finish(q, nr, ret);
    }

    /// <summary>Chooses m of the n points spread around the polygon, keeping point i0 first. Angles are in turns.</summary>
    public void CullPoints2(int n, FDouble[] p, int m, int i0, int[] iretOut)
    {
        FDouble cx, cy;
        if (n == 1)
        {
            cx = p[0];
            cy = p[1];
        }
        else if (n == 2)
        {
            cx = FDouble.half * (p[0] + p[2]);
            cy = FDouble.half * (p[1] + p[3]);
        }
        else
        {
            // Area-weighted centroid from the cross products of neighbouring points, which must be
            // in order around the polygon. The corners (0,0), (2,0), (2,2), (0,2) sum to a = 8 and
            // cx = 24, giving 24 / (3 * 8) = 1.
            FDouble a = FDouble.zero;
            cx = FDouble.zero;
            cy = FDouble.zero;
            FDouble q;
            for (int i = 0; i < n - 1; i++)
            {
                q = p[i * 2] * p[i * 2 + 3] - p[i * 2 + 2] * p[i * 2 + 1];
                a += q;
                cx += q * (p[i * 2] + p[i * 2 + 2]);
                cy += q * (p[i * 2 + 1] + p[i * 2 + 3]);
            }

            // Closes the polygon with the edge from the last point back to the first.
            q = p[n * 2 - 2] * p[1] - p[0] * p[n * 2 - 1];
            a = FDouble.Abs(a + q) > FDouble.epsilon ? FDouble.one / (new FDouble(3) * (a + q)) : FDouble.maxValue;
            cx = a * (cx + q * (p[n * 2 - 2] + p[0]));
            cy = a * (cy + q * (p[n * 2 - 1] + p[1]));
        }

        for (int i = 0; i < n; i++)
        {
            A[i] = new FDouble(FScalar.Atan2((p[i * 2 + 1] - cy).ToScalar(), (p[i * 2] - cx).ToScalar()));
        }

        for (int i = 0; i < n; i++)
        {
            avail[i] = 1;
        }

        avail[i0] = 0;
        iretOut[0] = i0;
        FDouble step = FDouble.one / m;
        for (int j = 1; j < m; j++)
        {
            FDouble target = step * j + A[i0];
            // Keeps the target in the same half-turn range as the angles. From 0.4, a quarter step
            // gives 0.65, which wraps to -0.35.
            if (target > FDouble.half)
            {
                target -= FDouble.one;
            }

            FDouble best = FDouble.maxValue;
            // Falls back to i0 when no point is left, so distinct results need m to be at most n;
            // FaceContacts calls only with more points than it wants.
            iretOut[j] = i0;
            for (int i = 0; i < n; i++)
            {
                if (avail[i] == 0)
                {
                    continue;
                }

                FDouble diff = FDouble.Abs(A[i] - target);
                // Takes the shorter way round: 0.45 and -0.45 differ by 0.9, which is really 0.1
                // turn.
                if (diff > FDouble.half)
                {
                    diff = FDouble.one - diff;
                }

                if (diff < best)
                {
                    best = diff;
                    iretOut[j] = i;
                }
            }

            avail[iretOut[j]] = 0;
        }
    }

    private static int Finish(FDouble[] points, int count, FDouble[] ret)
    {
        if (points != ret)
        {
            Array.Copy(points, ret, count * 2);
        }

        return count;
    }

    /// <summary>
    /// Starts at each box's corner that reaches furthest into the other box, then slides along B's
    /// edge to the point closest to A's edge. Nearly parallel edges give beta = 0 and leave the
    /// contact at B's corner.
    /// </summary>
    private int EdgeContact(FDVector3 pA, FDVector3 a0, FDVector3 a1, FDVector3 a2, FDVector3 A,
        FDVector3 pB, FDVector3 b0, FDVector3 b1, FDVector3 b2, FDVector3 B, FDVector3 normal, FDouble depth,
        LContactResult result, out int returnCode)
    {
        Span<FDVector3> axesA = stackalloc FDVector3[] { a0, a1, a2 };
        Span<FDVector3> axesB = stackalloc FDVector3[] { b0, b1, b2 };
        FDVector3 pa = pA;
        FDVector3 pb = pB;
        for (int j = 0; j < 3; j++)
        {
            FDVector3 stepA = axesA[j] * A[j];
            pa = FDVector3.Dot(normal, axesA[j]) > FDouble.zero ? pa + stepA : pa - stepA;
        }

        for (int j = 0; j < 3; j++)
        {
            FDVector3 stepB = axesB[j] * B[j];
            pb = FDVector3.Dot(normal, axesB[j]) > FDouble.zero ? pb - stepB : pb + stepB;
        }

        // Undoes the numbering of the edge tests: code 12 gives 5, so A's axis 5 / 3 = 1 and B's
        // axis 5 % 3 = 2.
        FDVector3 ua = axesA[(code - 7) / 3];
        FDVector3 ub = axesB[(code - 7) % 3];
        dLineClosestApproach(pa, ua, pb, ub, out _, out FDouble beta);
        pb = pb + ub * beta;
        result.AddContactPoint(-normal, pb, -depth);
        returnCode = code;
        return 1;
    }

    /// <summary>
    /// The box whose face axis won is the reference; the other supplies the incident face. That
    /// face is clipped in the reference face's plane, lifted back to 3D, and stripped of points
    /// above the reference face. Returns 0 if nothing remains.
    /// </summary>
    private int FaceContacts(FDVector3 pA, FDVector3 pB, FDVector3 A, FDVector3 B, FDVector3 normal,
        LContactResult result, int maxc, out int returnCode)
    {
        returnCode = 0;
        bool referenceIsA = code <= 3;
        FDMatrix34 Ra = referenceIsA ? MA : MB;
        FDMatrix34 Rb = referenceIsA ? MB : MA;
        FDVector3 pa = referenceIsA ? pA : pB;
        FDVector3 pb = referenceIsA ? pB : pA;
        FDVector3 Sa = referenceIsA ? A : B;
        FDVector3 Sb = referenceIsA ? B : A;
        // Points out of the reference box towards the incident box, whichever of A and B is the
        // reference.
        FDVector3 normal2 = referenceIsA ? normal : -normal;

        Span<FDVector3> rb = stackalloc FDVector3[] { Rb.GetColumn(0), Rb.GetColumn(1), Rb.GetColumn(2) };
        Span<FDVector3> ra = stackalloc FDVector3[] { Ra.GetColumn(0), Ra.GetColumn(1), Ra.GetColumn(2) };
        // The incident face belongs to the axis most nearly parallel to the normal, so the largest
        // absolute component is chosen.
        var nr = new FDVector3(FDVector3.Dot(rb[0], normal2), FDVector3.Dot(rb[1], normal2), FDVector3.Dot(rb[2], normal2));
        FDVector3 anr = FDVector3.Abs(nr);

        int lanr, a1, a2;
        if (anr.y > anr.x)
        {
            (lanr, a1, a2) = anr.y > anr.z ? (1, 0, 2) : (2, 0, 1);
        }
        else
        {
            (lanr, a1, a2) = anr.x > anr.z ? (0, 1, 2) : (2, 0, 1);
        }

        FDVector3 incident = rb[lanr] * Sb[lanr];
        // Centre of the incident face relative to the reference centre. The sign picks, of the two
        // opposite faces, the one turned towards the reference box.
        FDVector3 center = nr[lanr] < FDouble.zero ? pb - pa + incident : pb - pa - incident;

        int codeN = referenceIsA ? code - 1 : code - 4;
        (int code1, int code2) = codeN switch
        {
            0 => (1, 2),
            1 => (0, 2),
            _ => (0, 1),
        };

        FDouble c1 = FDVector3.Dot(center, ra[code1]);
        FDouble c2 = FDVector3.Dot(center, ra[code2]);
        FDouble m11 = FDVector3.Dot(ra[code1], rb[a1]);
        FDouble m12 = FDVector3.Dot(ra[code1], rb[a2]);
        FDouble m21 = FDVector3.Dot(ra[code2], rb[a1]);
        FDouble m22 = FDVector3.Dot(ra[code2], rb[a2]);

        FDouble k1 = m11 * Sb[a1];
        FDouble k2 = m21 * Sb[a1];
        FDouble k3 = m12 * Sb[a2];
        FDouble k4 = m22 * Sb[a2];
        // Corners go round the perimeter (--, -+, ++, +-), since the clipper treats neighbours as
        // joined by an edge.
        quad[0] = c1 - k1 - k3;
        quad[1] = c2 - k2 - k4;
        quad[2] = c1 - k1 + k3;
        quad[3] = c2 - k2 + k4;
        quad[4] = c1 + k1 + k3;
        quad[5] = c2 + k2 + k4;
        quad[6] = c1 + k1 - k3;
        quad[7] = c2 + k2 - k4;

        var rect = new FDVector3(Sa[code1], Sa[code2], FDouble.zero);
        int n = IntersectRectQuad2(rect, quad, ret);
        if (n < 1)
        {
            return 0;
        }

        // A zero determinant divides to zero and collapses the points onto the incident face's centre.
        FDouble det1 = FDouble.one / (m11 * m22 - m12 * m21);
        m11 *= det1;
        m12 *= det1;
        m21 *= det1;
        m22 *= det1;

        int cnum = 0;
        for (int j = 0; j < n; j++)
        {
            FDouble x = ret[j * 2] - c1, y = ret[j * 2 + 1] - c2;
            // Solves the inverted 2x2 system for the distances along the incident face's two axes,
            // which puts the clipped 2D point back on that face in 3D.
            FDouble kk1 = m22 * x - m12 * y;
            FDouble kk2 = -m21 * x + m11 * y;
            point[cnum] = center + rb[a1] * kk1 + rb[a2] * kk2;
            // Depth below the reference face: with half extent 1, a point at height 0.8 gets 0.2
            // and one at 1.1 gets -0.1 and is dropped.
            dep[cnum] = Sa[codeN] - FDVector3.Dot(normal2, point[cnum]);
            if (dep[cnum] >= FDouble.zero)
            {
                // Compacting in place is possible because cnum never passes j, so no unread point
                // is overwritten.
                ret[cnum * 2] = ret[j * 2];
                ret[cnum * 2 + 1] = ret[j * 2 + 1];
                cnum++;
            }
        }

        if (cnum < 1)
        {
            return 0;
        }

        maxc = Math.Max(Math.Min(maxc, cnum), 1);
        if (cnum <= maxc)
        {
            for (int j = 0; j < cnum; j++)
            {
                AddFaceContact(j, pa, normal, referenceIsA, result);
            }
        }
        else
        {
            int i1 = 0;
            FDouble deepest = dep[0];
            for (int i = 1; i < cnum; i++)
            {
                if (dep[i] > deepest)
                {
                    deepest = dep[i];
                    i1 = i;
                }
            }

            // The deepest point is passed as the first choice so that thinning cannot lose it.
            CullPoints2(cnum, ret, maxc, i1, iret);
            for (int j = 0; j < maxc; j++)
            {
                AddFaceContact(iret[j], pa, normal, referenceIsA, result);
            }
        }

        returnCode = code;
        return 1;
    }

    /// <summary>Points of A's face are moved onto B's reference face, so every contact lies on B.</summary>
    private void AddFaceContact(int k, FDVector3 pa, FDVector3 normal, bool referenceIsA, LContactResult result)
    {
        // point[k] is relative to the reference centre, so pa brings it into world space.
        FDVector3 w = referenceIsA ? point[k] + pa : point[k] + pa - normal * dep[k];
        result.AddContactPoint(-normal, w, -dep[k]);
    }
}
