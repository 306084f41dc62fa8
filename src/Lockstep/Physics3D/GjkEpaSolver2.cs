/*
 * Answers how far apart two convex shapes are, or how deep they overlap, by looking for the origin
 * in their Minkowski difference. Both queries call SetUp, which brings the shapes into the frame
 * of shape 0, then GJK, which moves a simplex of support points toward the origin. Distance turns
 * the final simplex into closest points; Penetration hands it to EPA, which grows it into a hull
 * and takes the face nearest the origin. GJK needs Initialize and EPA needs Clear before Evaluate.
 * Vertices are shared by reference and overwritten by the next query, so an instance serves one
 * query at a time.
 */
namespace yvLockstep;

/// <summary>
/// Distance and penetration of two convex shapes placed by rigid transforms: GJK with signed-volume
/// sub-simplex projection, then EPA for overlapping shapes. No margin is added. One instance is reused
/// for every query; all stores are allocated once.
/// </summary>
public sealed class GjkEpaSolver2
{
    /// <summary>
    /// SetUp writes Separated first, and Distance leaves it there on success; the other values are
    /// written where a query fails or finds overlap.
    /// </summary>
    public enum eStatus
    {
        Separated = 0,
        Penetrating = 1,
        GJK_Failed = 2,
        EPA_Failed = 3,
    }

    public struct sResults
    {
        public eStatus status;
        /// <summary>
        /// Both witnesses are world points and are zero when a query returns false.
        /// </summary>
        public FDVector3 witnesses0;
        public FDVector3 witnesses1;

        /// <summary>In the local frame of the first shape, not rotated into world axes.</summary>
        public FDVector3 normal;
        /// <summary>
        /// Positive for a gap, negative for a penetration. In the frame of shape 0, witness 0 minus
        /// witness 1 is therefore about normal * distance after either query.
        /// </summary>
        public FDouble distance;
    }

    /// <summary>
    /// Lengths from FDouble.Sqrt come in steps of 1024 raw, so this cut at 100 raw in effect
    /// separates zero from non-zero. At zero, Distance divides by one and the normal keeps its tiny
    /// raw difference.
    /// </summary>
    private static readonly FDouble _distanceNormalThreshold = FDouble.FromRaw(100);

    internal readonly MinkowskiDiff m_Shape = new();
    internal readonly GJK m_GJK = new();
    internal readonly EPA m_EPA = new();

    /// <summary>True when the shapes are separated; the results then hold the closest points.</summary>
    public bool Distance(ISupportShape3D C0, FDQuatTrans TranfromC0, ISupportShape3D C1, FDQuatTrans TranfromC1,
        FDVector3 guess, ref sResults results)
    {
        SetUp(C0, TranfromC0, C1, TranfromC1, ref results);
        m_GJK.Initialize();
        // GJK starts by searching along minus its argument, so negating here makes the caller's
        // guess the first search direction.
        GJK.eStatus status = m_GJK.Evaluate(m_Shape, -guess);
        if (status != GJK.eStatus.Valid)
        {
            // Inside means the shapes overlap or touch and no closest points exist; the witnesses
            // keep the zeros from SetUp, and Penetration has to be called for the depth.
            results.status = status == GJK.eStatus.Inside ? eStatus.Penetrating : eStatus.GJK_Failed;
            return false;
        }

        GJK.sSimplex simplex = m_GJK.m_simplex!;
        FDVector3 w0 = FDVector3.zero, w1 = FDVector3.zero;
        // The simplex stores points of the difference, not of the shapes, so each shape is asked
        // again with the stored direction. The weights that place the closest point in the simplex
        // place the closest point on each shape too.
        for (int i = 0; i < simplex.rank; i++)
        {
            FDouble p = simplex.p[i];
            w0 += m_Shape.Support(simplex.c[i]!.d, 0) * p;
            w1 += m_Shape.Support(-simplex.c[i]!.d, 1) * p;
        }

        results.witnesses0 = TranfromC0 * w0;
        // Shape 1's points were already brought into the frame of shape 0 by Support1, so the pose
        // of shape 0 maps both witnesses to the world.
        results.witnesses1 = TranfromC0 * w1;
        results.normal = w0 - w1;
        results.distance = results.normal.magnitude;
        results.normal = results.normal / (results.distance > _distanceNormalThreshold ? results.distance : FDouble.one);
        return true;
    }

    /// <summary>True when the shapes overlap and the expanding polytope produced a penetration.</summary>
    public bool Penetration(ISupportShape3D C0, FDQuatTrans TranfromC0, ISupportShape3D C1, FDQuatTrans TranfromC1,
        FDVector3 guess, ref sResults results, bool usemargins = false)
    {
        SetUp(C0, TranfromC0, C1, TranfromC1, ref results);
        m_GJK.Initialize();
        if (m_GJK.Evaluate(m_Shape, -guess) == GJK.eStatus.Inside)
        {
            m_EPA.Clear();
            // Outcomes such as InvalidHull, OutOfVertices or FallBack also pass this test; they
            // still carry a usable face or the fallback normal with zero depth.
            if (m_EPA.Evaluate(m_GJK, -guess) != EPA.eStatus.Failed)
            {
                GJK.sSimplex result = m_EPA.m_result;
                FDVector3 w0 = FDVector3.zero;
                for (int i = 0; i < result.rank; i++)
                {
                    w0 += m_Shape.Support(result.c[i]!.d, 0) * result.p[i];
                }

                results.status = eStatus.Penetrating;
                results.witnesses0 = TranfromC0 * w0;
                // The second witness is not sampled from shape 1 but stepped back from the first
                // along the face normal by the depth.
                results.witnesses1 = TranfromC0 * (w0 - m_EPA.m_normal * m_EPA.m_depth);
                // EPA's normal points out of the difference; negated, it is the direction in which
                // shape 0 has to move by the depth to part the shapes.
                results.normal = -m_EPA.m_normal;
                results.distance = -m_EPA.m_depth;
                return true;
            }
        }

        // Reached when GJK does not end Inside, so a pair that is merely separated also gets
        // EPA_Failed from this method.
        results.status = eStatus.EPA_Failed;
        results.witnesses0 = results.witnesses1 = results.normal = FDVector3.zero;
        results.distance = FDouble.zero;
        return false;
    }

    private void SetUp(ISupportShape3D c0, FDQuatTrans t0, ISupportShape3D c1, FDQuatTrans t1, ref sResults results)
    {
        results.witnesses0 = results.witnesses1 = results.normal = FDVector3.zero;
        results.distance = FDouble.zero;
        results.status = eStatus.Separated;
        m_Shape.m_shapes0 = c0;
        m_Shape.m_shapes1 = c1;
        // Rotate by the first pose, then back by the second: with the wide product's operand order the
        // earlier rotation is the left operand.
        m_Shape.m_toshape1 = t0.Q * FDQuaternion.Conjugate(t1.Q);
        // Maps a point of shape 1 to the world and then into the frame of shape 0. The inverse is
        // a conjugate, so both poses must hold unit rotations.
        m_Shape.m_toshape0 = FDQuatTrans.GetInverse(t0) * t1;
    }

    /// <summary>Shape 0 minus shape 1, in the local frame of shape 0.</summary>
    internal sealed class MinkowskiDiff
    {
        public ISupportShape3D? m_shapes0;
        public ISupportShape3D? m_shapes1;
        public FDQuaternion m_toshape1;
        public FDQuatTrans m_toshape0;

        public FDVector3 Support0(FDVector3 d) => m_shapes0!.GetSupportVertexLocal(d);

        /// <summary>
        /// The direction is turned into the frame of shape 1 for the lookup, and the vertex found
        /// is mapped back, so callers see only the frame of shape 0.
        /// </summary>
        public FDVector3 Support1(FDVector3 d) => m_toshape0 * m_shapes1!.GetSupportVertexLocal(m_toshape1 * d);

        /// <summary>
        /// The farthest point of the difference along d pairs shape 0's farthest point along d with
        /// shape 1's farthest against it. If shape 0 spans -1 to 1 on x and shape 1 spans 3 to 5,
        /// this gives 1 - 3 = -2 for +x and -1 - 5 = -6 for -x; the origin lies 2 beyond that
        /// interval, which is the gap.
        /// </summary>
        public FDVector3 Support(FDVector3 d) => Support0(d) - Support1(-d);

        /// <summary>
        /// Does not negate d for shape 1; the caller passes the reversed direction itself.
        /// </summary>
        public FDVector3 Support(FDVector3 d, int index) => index != 0 ? Support1(d) : Support0(d);
    }

    /// <summary>
    /// A support point w of the difference with the normalised direction d that produced it; d is
    /// kept so that each shape's own point can be looked up again later.
    /// </summary>
    internal sealed class sSV
    {
        public FDVector3 d;
        public FDVector3 w;
    }

    internal sealed class GJK
    {
        public enum eStatus
        {
            Valid = 0,
            Inside = 1,
            Failed = 2,
        }

        /// <summary>
        /// Only the first rank entries of c and p are current; entries beyond that may still refer
        /// to vertices now used elsewhere.
        /// </summary>
        internal sealed class sSimplex
        {
            public readonly sSV?[] c = new sSV?[4];
            public readonly FDouble[] p = new FDouble[4];
            public uint rank;
        }

        private static readonly FDouble _minDistance = FDouble.FromRaw(100);
        /// <summary>
        /// Compared with a squared distance, so 100 raw means points closer than about 10/1024, or
        /// 0.0098, count as the same vertex.
        /// </summary>
        private static readonly FDouble _duplicatedEps = FDouble.FromRaw(100);
        /// <summary>
        /// Relative to the current distance: at rl = 2 the search stops once the lower bound is
        /// within 200 raw, about 0.00019.
        /// </summary>
        private static readonly FDouble _accuracy = FDouble.FromRaw(100);
        private const int MaxIterations = 128;
        private static readonly uint[] _imd3 = { 1, 2, 0 };

        public MinkowskiDiff? m_shape;
        public FDVector3 m_ray;
        public readonly sSimplex[] m_simplices = { new(), new() };
        public readonly sSV[] m_store = { new(), new(), new(), new() };
        /// <summary>
        /// A stack of vertices not held by the current simplex. Together they make up the four in
        /// m_store, so a vertex that leaves a simplex has to be pushed back or a later append runs
        /// out.
        /// </summary>
        public readonly sSV?[] m_free = new sSV?[4];
        public uint m_nfree;
        public uint m_current;
        public sSimplex? m_simplex;
        public eStatus m_status;

        /// <summary>
        /// The last four support points, used as a ring to notice when the search returns to a
        /// vertex it has already seen.
        /// </summary>
        private readonly FDVector3[] _lastw = new FDVector3[4];
        private readonly FDouble[] _weights = new FDouble[4];
        /// <summary>
        /// The tetrahedron projection calls the triangle one, which calls the segment one. Each
        /// level needs its own scratch arrays, or an inner call would overwrite values the outer
        /// one still reads.
        /// </summary>
        private readonly FDVector3[] _p3vt = new FDVector3[3];
        private readonly FDVector3[] _p3dl = new FDVector3[3];
        private readonly FDouble[] _p3subw = new FDouble[2];
        private readonly FDVector3[] _p4vt = new FDVector3[4];
        private readonly FDVector3[] _p4dl = new FDVector3[3];
        private readonly FDouble[] _p4subw = new FDouble[3];

        public void Initialize()
        {
            m_ray = FDVector3.zero;
            m_nfree = 0;
            m_status = eStatus.Failed;
            m_current = 0;
        }

        public eStatus Evaluate(MinkowskiDiff shape, FDVector3 guess)
        {
            uint iterations = 0;
            for (int i = 0; i < 4; i++)
            {
                m_free[i] = m_store[i];
            }

            m_nfree = 4;
            m_current = 0;
            m_status = eStatus.Valid;
            m_shape = shape;
            m_simplices[0].rank = 0;
            m_ray = guess;
            // A zero guess has no direction to search, so the x axis is used instead.
            appendvertice(m_simplices[0], guess.sqrMagnitude > FDouble.zero ? -m_ray : FDVector3.right);
            m_simplices[0].p[0] = FDouble.one;
            m_ray = m_simplices[0].c[0]!.w;
            // Fills the ring with the first vertex, so points from an earlier query cannot pass
            // for duplicates.
            for (int i = 0; i < 4; i++)
            {
                _lastw[i] = m_ray;
            }

            FDouble alpha = FDouble.zero;
            uint clastw = 0;
            do
            {
                uint next = 1 - m_current;
                sSimplex cs = m_simplices[m_current];
                sSimplex ns = m_simplices[next];
                FDouble rl = m_ray.magnitude;
                // The closest point is the origin itself, so the shapes touch or overlap. The
                // simplex may have fewer than four vertices here, which is why EncloseOrigin
                // exists.
                if (rl <= _minDistance)
                {
                    m_status = eStatus.Inside;
                    break;
                }

                appendvertice(cs, -m_ray);
                FDVector3 w = cs.c[cs.rank - 1]!.w;
                bool found = false;
                for (int i = 0; i < 4; i++)
                {
                    // A repeated vertex means no further progress toward the origin. The new point
                    // is taken off again and the status stays Valid, so the previous simplex is
                    // the answer.
                    if ((w - _lastw[i]).sqrMagnitude < _duplicatedEps)
                    {
                        found = true;
                        break;
                    }
                }

                if (found)
                {
                    removevertice(cs);
                    break;
                }

                clastw = (clastw + 1) & 3;
                _lastw[clastw] = w;
                FDouble omega = FDVector3.Dot(m_ray, w) / rl;
                // The support plane at w bounds the true distance from below. This bound can drop
                // between rounds, so the best one so far is kept.
                alpha = FDouble.Max(omega, alpha);
                if ((rl - alpha) - _accuracy * rl <= FDouble.zero)
                {
                    removevertice(cs);
                    break;
                }

                uint mask = 0;
                FDouble sqdist = cs.rank switch
                {
                    2 => projectorigin(cs.c[0]!.w, cs.c[1]!.w, _weights, ref mask),
                    3 => projectorigin(cs.c[0]!.w, cs.c[1]!.w, cs.c[2]!.w, _weights, ref mask),
                    4 => projectorigin(cs.c[0]!.w, cs.c[1]!.w, cs.c[2]!.w, cs.c[3]!.w, _weights, ref mask),
                    _ => -FDouble.one,
                };
                // A negative result marks a degenerate simplex. Otherwise mask names the vertices
                // that carry the closest point: they move to the other simplex with their weights,
                // and the rest go back to the free stack.
                if (sqdist >= FDouble.zero)
                {
                    ns.rank = 0;
                    m_ray = FDVector3.zero;
                    m_current = next;
                    for (uint i = 0; i < cs.rank; i++)
                    {
                        if ((mask & (1u << (int)i)) != 0)
                        {
                            ns.c[ns.rank] = cs.c[i];
                            ns.p[ns.rank++] = _weights[i];
                            m_ray += cs.c[i]!.w * _weights[i];
                        }
                        else
                        {
                            m_free[m_nfree++] = cs.c[i];
                        }
                    }

                    // All four vertices are needed, so the origin lies within the tetrahedron.
                    if (mask == 15)
                    {
                        m_status = eStatus.Inside;
                    }
                }
                else
                {
                    removevertice(cs);
                    break;
                }

                // The 128th round ends as Failed whatever status it had reached, which bounds the
                // loop.
                m_status = ++iterations < MaxIterations ? m_status : eStatus.Failed;
            }
            while (m_status == eStatus.Valid);

            m_simplex = m_simplices[m_current];
            return m_status;
        }

        /// <summary>Grows the final simplex into a tetrahedron that holds the origin.</summary>
        public bool EncloseOrigin()
        {
            sSimplex s = m_simplex!;
            // Adds one vertex per level through TryDirection, which calls back here with the
            // higher rank, until rank 4. There the test is for a non-zero volume, since EPA cannot
            // build faces on a flat tetrahedron.
            switch (s.rank)
            {
                case 1:
                    for (int i = 0; i < 3; i++)
                    {
                        var axis = FDVector3.zero;
                        axis[i] = FDouble.one;
                        if (TryDirection(s, axis) || TryDirection(s, -axis))
                        {
                            return true;
                        }
                    }

                    break;
                case 2:
                    {
                        FDVector3 d = s.c[1]!.w - s.c[0]!.w;
                        for (int i = 0; i < 3; i++)
                        {
                            var axis = FDVector3.zero;
                            axis[i] = FDouble.one;
                            FDVector3 p = FDVector3.Cross(d, axis);
                            // An axis parallel to the edge gives a zero cross product and is
                            // skipped; the others give directions perpendicular to the edge, tried
                            // both ways.
                            if (p.sqrMagnitude > FDouble.zero && (TryDirection(s, p) || TryDirection(s, -p)))
                            {
                                return true;
                            }
                        }
                    }

                    break;
                case 3:
                    {
                        FDVector3 n = FDVector3.Cross(s.c[1]!.w - s.c[0]!.w, s.c[2]!.w - s.c[0]!.w);
                        if (n.sqrMagnitude > FDouble.zero && (TryDirection(s, n) || TryDirection(s, -n)))
                        {
                            return true;
                        }
                    }

                    break;
                case 4:
                    if (FDouble.Abs(det(s.c[0]!.w - s.c[3]!.w, s.c[1]!.w - s.c[3]!.w, s.c[2]!.w - s.c[3]!.w)) > FDouble.zero)
                    {
                        return true;
                    }

                    break;
            }

            return false;
        }

        /// <summary>
        /// Tries one more vertex and removes it again on failure, so a false result leaves rank and
        /// free stack as they were.
        /// </summary>
        private bool TryDirection(sSimplex s, FDVector3 direction)
        {
            appendvertice(s, direction);
            if (EncloseOrigin())
            {
                return true;
            }

            removevertice(s);
            return false;
        }

        public void getsupport(FDVector3 d, sSV sv)
        {
            // The stored direction is the normalised one; a direction too short to normalise
            // becomes zero and is passed on as such.
            sv.d = d.normalized;
            sv.w = m_shape!.Support(sv.d);
        }

        public void removevertice(sSimplex simplex) => m_free[m_nfree++] = simplex.c[--simplex.rank];

        /// <summary>
        /// The weight starts at zero and is replaced by a later projection. Needs a free vertex and
        /// a rank below 4.
        /// </summary>
        public void appendvertice(sSimplex simplex, FDVector3 v)
        {
            simplex.p[simplex.rank] = FDouble.zero;
            simplex.c[simplex.rank] = m_free[--m_nfree];
            getsupport(v, simplex.c[simplex.rank++]!);
        }

        /// <summary>Six triple products, each formed left to right, summed in this order.</summary>
        public static FDouble det(FDVector3 a, FDVector3 b, FDVector3 c) =>
            a.y * b.z * c.x + a.z * b.x * c.y - a.x * b.z * c.y - a.y * b.x * c.z + a.x * b.y * c.z - a.z * b.y * c.x;

        /// <summary>
        /// Nearest point to the origin on segment ab: returns its squared distance, the weights in
        /// w and the used vertices as bits in m, or -1 for a segment without length. For a = (-1,
        /// 1, 0) and b = (3, 1, 0), l is 16 and t is 4 / 16 = 0.25, so the weights are 0.75 and
        /// 0.25, m is 3 and the result is 1.
        /// </summary>
        public static FDouble projectorigin(FDVector3 a, FDVector3 b, FDouble[] w, ref uint m)
        {
            FDVector3 d = b - a;
            FDouble l = d.sqrMagnitude;
            if (l <= FDouble.zero)
            {
                return -FDouble.one;
            }

            FDouble t = -FDVector3.Dot(a, d) / l;
            if (t >= FDouble.one)
            {
                w[0] = FDouble.zero;
                w[1] = FDouble.one;
                m = 2;
                return b.sqrMagnitude;
            }

            if (t <= FDouble.zero)
            {
                w[0] = FDouble.one;
                w[1] = FDouble.zero;
                m = 1;
                return a.sqrMagnitude;
            }

            w[1] = t;
            w[0] = FDouble.one - t;
            m = 3;
            return (a + d * t).sqrMagnitude;
        }

        /// <summary>
        /// Nearest point on a triangle: if the origin lies outside some edges, the nearest of those
        /// edges decides; otherwise it is the projection onto the plane. A triangle without area
        /// returns -1.
        /// </summary>
        public FDouble projectorigin(FDVector3 a, FDVector3 b, FDVector3 c, FDouble[] w, ref uint m)
        {
            FDVector3[] vt = _p3vt, dl = _p3dl;
            vt[0] = a;
            vt[1] = b;
            vt[2] = c;
            dl[0] = a - b;
            dl[1] = b - c;
            dl[2] = c - a;
            FDVector3 n = FDVector3.Cross(dl[0], dl[1]);
            FDouble l = n.sqrMagnitude;
            if (l <= FDouble.zero)
            {
                return -FDouble.one;
            }

            FDouble mindist = -FDouble.one;
            FDouble[] subw = _p3subw;
            subw[0] = subw[1] = FDouble.zero;
            uint subm = 0;
            for (uint i = 0; i < 3; i++)
            {
                // The cross product points out of the triangle across edge i, so a positive value
                // puts the origin beyond that edge.
                if (FDVector3.Dot(vt[i], FDVector3.Cross(dl[i], n)) > FDouble.zero)
                {
                    uint j = _imd3[i];
                    FDouble subd = projectorigin(vt[i], vt[j], subw, ref subm);
                    if (mindist < FDouble.zero || subd < mindist)
                    {
                        mindist = subd;
                        // Translates the segment's two bits to triangle vertices: for i = 2, j is
                        // 0, and a segment mask of 3 becomes 4 + 1 = 5. The third vertex gets
                        // weight zero.
                        m = ((subm & 1) != 0 ? 1u << (int)i : 0) + ((subm & 2) != 0 ? 1u << (int)j : 0);
                        w[i] = subw[0];
                        w[j] = subw[1];
                        w[_imd3[j]] = FDouble.zero;
                    }
                }
            }

            if (mindist < FDouble.zero)
            {
                FDouble d = FDVector3.Dot(a, n);
                FDouble s = FDouble.Sqrt(l);
                // The foot of the perpendicular from the origin to the plane.
                FDVector3 p = n * (d / l);
                mindist = p.sqrMagnitude;
                m = 7;
                // Each weight is the area of the triangle opposite its vertex over the whole area;
                // s is twice that whole area. The last weight is the remainder, so the three sum
                // to exactly one despite truncation.
                w[0] = FDVector3.Cross(dl[1], b - p).magnitude / s;
                w[1] = FDVector3.Cross(dl[2], c - p).magnitude / s;
                w[2] = FDouble.one - (w[0] + w[1]);
            }

            return mindist;
        }

        /// <summary>
        /// Nearest point on a tetrahedron whose newest vertex is d. The three faces that contain d
        /// are tested; face abc is ruled out beforehand by the sign comparison.
        /// </summary>
        public FDouble projectorigin(FDVector3 a, FDVector3 b, FDVector3 c, FDVector3 d, FDouble[] w, ref uint m)
        {
            FDVector3[] vt = _p4vt, dl = _p4dl;
            vt[0] = a;
            vt[1] = b;
            vt[2] = c;
            vt[3] = d;
            dl[0] = a - d;
            dl[1] = b - d;
            dl[2] = c - d;
            FDouble vl = det(dl[0], dl[1], dl[2]);
            // With vl this tells whether the origin lies on the same side of face abc as d. If it
            // does not, or the volume is zero, the result is -1 and GJK drops the new vertex.
            FDouble t = FDVector3.Dot(a, FDVector3.Cross(b - c, a - b));
            FDouble zero = FDouble.zero;
            // Signs are compared instead of forming vl * t, which could leave the number range.
            bool opposite = (vl >= zero && t <= zero) || (vl <= zero && t >= zero);
            if (!opposite || FDouble.Abs(vl) <= zero)
            {
                return -FDouble.one;
            }

            FDouble mindist = -FDouble.one;
            FDouble[] subw = _p4subw;
            subw[0] = subw[1] = subw[2] = zero;
            uint subm = 0;
            for (uint i = 0; i < 3; i++)
            {
                uint j = _imd3[i];
                FDouble x = FDVector3.Dot(d, FDVector3.Cross(dl[i], dl[j]));
                // The same sign as the volume means the origin is outside the face formed by
                // vertices i, j and d.
                if ((vl > zero && x > zero) || (vl < zero && x < zero))
                {
                    FDouble subd = projectorigin(vt[i], vt[j], d, subw, ref subm);
                    if (mindist < zero || subd < mindist)
                    {
                        mindist = subd;
                        // Bit 4 of the triangle mask stands for d, which is bit 8 here: with i =
                        // 1, j = 2 and a full triangle the mask is 2 + 4 + 8 = 14.
                        m = ((subm & 1) != 0 ? 1u << (int)i : 0) + ((subm & 2) != 0 ? 1u << (int)j : 0) + ((subm & 4) != 0 ? 8u : 0);
                        w[i] = subw[0];
                        w[j] = subw[1];
                        w[_imd3[j]] = zero;
                        w[3] = subw[2];
                    }
                }
            }

            // No face has the origin outside, so it is enclosed: distance zero and mask 15, which
            // GJK reads as Inside. The weights are volume ratios, the last one the remainder.
            if (mindist < zero)
            {
                mindist = zero;
                m = 15;
                w[0] = det(c, b, d) / vl;
                w[1] = det(a, c, d) / vl;
                w[2] = det(b, a, d) / vl;
                w[3] = FDouble.one - (w[0] + w[1] + w[2]);
            }

            return mindist;
        }
    }

    /// <summary>
    /// Expands a closed hull of triangular faces around the origin. Faces move between m_hull and
    /// m_stock and are never allocated during a query.
    /// </summary>
    internal sealed class EPA
    {
        public enum eStatus
        {
            Valid = 0,
            Touching = 1,
            Degenerated = 2,
            NonConvex = 3,
            InvalidHull = 4,
            OutOfFaces = 5,
            OutOfVertices = 6,
            AccuraryReached = 7,
            FallBack = 8,
            Failed = 9,
        }

        /// <summary>
        /// Edge i runs from c[i] to the next corner; f[i] is the face across it and e[i] the number
        /// of that edge in the neighbour. l[0] and l[1] link to the previous and next face of the
        /// list that holds this one.
        /// </summary>
        internal sealed class sFace
        {
            public FDVector3 n;
            public FDouble d;
            public readonly sSV?[] c = new sSV?[3];
            public readonly sFace?[] f = new sFace?[3];
            public readonly sFace?[] l = new sFace?[2];
            public readonly uint[] e = new uint[3];
            public uint pass;
        }

        internal sealed class sList
        {
            public sFace? root;
            public uint count;
        }

        /// <summary>
        /// State of one expansion round: the newest face of the ring around the new vertex, the
        /// first one, and how many there are.
        /// </summary>
        internal struct sHorizon
        {
            public sFace? cf;
            public sFace? ff;
            public uint nf;
        }

        private const int MaxVertices = 64;
        private const int MaxFaces = 128;
        private const int MaxIterations = 255;
        private static readonly FDouble _accuracy = FDouble.FromRaw(100);
        private static readonly FDouble _planeEps = FDouble.FromRaw(10);
        private static readonly uint[] _i1m3 = { 1, 2, 0 };
        private static readonly uint[] _i2m3 = { 2, 0, 1 };

        public eStatus m_status;
        public readonly GJK.sSimplex m_result = new();
        public FDVector3 m_normal;
        public FDouble m_depth;
        /// <summary>
        /// Holds only vertices added by expansion; the four starting ones stay in GJK's store, so
        /// GJK must not run again before the result is read.
        /// </summary>
        public readonly sSV[] m_sv_store = new sSV[MaxVertices];
        public readonly sFace[] m_fc_store = new sFace[MaxFaces];
        public uint m_nextsv;
        public sList m_hull = new();
        public sList m_stock = new();
        private readonly sFace?[] _tetra = new sFace?[4];

        public EPA()
        {
            for (int i = 0; i < MaxVertices; i++)
            {
                m_sv_store[i] = new sSV();
            }

            for (int i = 0; i < MaxFaces; i++)
            {
                m_fc_store[i] = new sFace();
            }

            Initialize();
        }

        /// <summary>
        /// Expects an empty stock, as in the constructor and after Clear, because it appends all
        /// faces anew. Appending from the last to the first leaves face 0 at the head, so faces are
        /// handed out in the same order in each query.
        /// </summary>
        public void Initialize()
        {
            m_status = eStatus.Failed;
            m_normal = FDVector3.zero;
            m_depth = FDouble.zero;
            m_nextsv = 0;
            for (int i = 0; i < MaxFaces; i++)
            {
                append(m_stock, m_fc_store[MaxFaces - i - 1]);
            }
        }

        /// <summary>Starts a query from empty lists; the list headers are reset rather than replaced.</summary>
        public void Clear()
        {
            m_hull.root = null;
            m_hull.count = 0;
            m_stock.root = null;
            m_stock.count = 0;
            Initialize();
        }

        public eStatus Evaluate(GJK gjk, FDVector3 guess)
        {
            GJK.sSimplex simplex = gjk.m_simplex!;
            if (simplex.rank > 1 && gjk.EncloseOrigin())
            {
                while (m_hull.root is { } face)
                {
                    remove(m_hull, face);
                    append(m_stock, face);
                }

                m_status = eStatus.Valid;
                m_nextsv = 0;
                // Exchanging two corners, with their weights, makes the volume non-negative, so
                // the windings below give normals that point outward.
                if (GJK.det(simplex.c[0]!.w - simplex.c[3]!.w, simplex.c[1]!.w - simplex.c[3]!.w, simplex.c[2]!.w - simplex.c[3]!.w) < FDouble.zero)
                {
                    (simplex.c[0], simplex.c[1]) = (simplex.c[1], simplex.c[0]);
                    (simplex.p[0], simplex.p[1]) = (simplex.p[1], simplex.p[0]);
                }

                _tetra[0] = newface(simplex.c[0]!, simplex.c[1]!, simplex.c[2]!, true);
                _tetra[1] = newface(simplex.c[1]!, simplex.c[0]!, simplex.c[3]!, true);
                _tetra[2] = newface(simplex.c[2]!, simplex.c[1]!, simplex.c[3]!, true);
                _tetra[3] = newface(simplex.c[0]!, simplex.c[2]!, simplex.c[3]!, true);
                // A face without area is refused even when forced, so a count below 4 means there
                // is no closed hull to start from.
                if (m_hull.count == 4)
                {
                    return Expand(gjk);
                }
            }

            // With a single vertex or a flat simplex the normal comes from the guess, or is the x
            // axis for a zero guess. The depth is zero and the first vertex serves as contact.
            m_status = eStatus.FallBack;
            FDouble nl = guess.magnitude;
            m_normal = nl > FDouble.zero ? -guess / nl : FDVector3.right;
            m_depth = FDouble.zero;
            m_result.rank = 1;
            m_result.c[0] = simplex.c[0];
            m_result.p[0] = FDouble.one;
            return m_status;
        }

        private eStatus Expand(GJK gjk)
        {
            sFace best = findbest();
            uint pass = 0;
            // Joins the six edges of the tetrahedron; each pair of numbers names the same edge as
            // its two faces count it, running in opposite directions.
            bind(_tetra[0]!, 0, _tetra[1]!, 0);
            bind(_tetra[0]!, 1, _tetra[2]!, 0);
            bind(_tetra[0]!, 2, _tetra[3]!, 0);
            bind(_tetra[1]!, 1, _tetra[3]!, 2);
            bind(_tetra[1]!, 2, _tetra[2]!, 1);
            bind(_tetra[2]!, 2, _tetra[3]!, 1);
            m_status = eStatus.Valid;
            for (int iterations = 0; iterations < MaxIterations; iterations++)
            {
                if (m_nextsv >= MaxVertices)
                {
                    m_status = eStatus.OutOfVertices;
                    break;
                }

                var horizon = new sHorizon();
                sSV w = m_sv_store[m_nextsv++];
                bool valid = true;
                // Marks the face as visited this round. New faces carry pass 0 and the counter
                // starts at 1, so they never look visited.
                best.pass = ++pass;
                gjk.getsupport(best.n, w);
                // How far the difference reaches beyond this face. Within the accuracy the face
                // already lies on the boundary, and its normal and distance are the answer.
                FDouble wdist = FDVector3.Dot(best.n, w.w) - best.d;
                if (wdist <= _accuracy)
                {
                    m_status = eStatus.AccuraryReached;
                    break;
                }

                // Floods outward from the best face across its three edges, removing faces that
                // the new vertex sees and building new ones along the horizon.
                for (uint j = 0; j < 3 && valid; j++)
                {
                    valid &= expand(pass, w, best.f[j]!, best.e[j], ref horizon);
                }

                // A closed cap around the new vertex needs at least three faces. On failure best
                // has not been removed, so its normal and distance still serve as the result.
                if (!valid || horizon.nf < 3)
                {
                    m_status = eStatus.InvalidHull;
                    break;
                }

                // Closes the ring by joining the last new face to the first; the neighbours in
                // between were joined inside expand.
                bind(horizon.cf!, 1, horizon.ff!, 2);
                // Only now may best go back to the stock: newface takes from the head and would
                // otherwise reuse it while its corners and links are still being read.
                remove(m_hull, best);
                append(m_stock, best);
                best = findbest();
            }

            FDVector3 projection = best.n * best.d;
            m_normal = best.n;
            m_depth = best.d;
            m_result.rank = 3;
            m_result.c[0] = best.c[0];
            m_result.c[1] = best.c[1];
            m_result.c[2] = best.c[2];
            // Each weight is the area opposite its corner, as seen from the nearest point, and is
            // then divided by the sum.
            m_result.p[0] = FDVector3.Cross(best.c[1]!.w - projection, best.c[2]!.w - projection).magnitude;
            m_result.p[1] = FDVector3.Cross(best.c[2]!.w - projection, best.c[0]!.w - projection).magnitude;
            m_result.p[2] = FDVector3.Cross(best.c[0]!.w - projection, best.c[1]!.w - projection).magnitude;
            FDouble sum = m_result.p[0] + m_result.p[1] + m_result.p[2];
            if (sum != FDouble.zero)
            {
                m_result.p[0] /= sum;
                m_result.p[1] /= sum;
                m_result.p[2] /= sum;
            }

            return m_status;
        }

        /// <summary>
        /// Returns true, with the distance to edge ab, when the origin projects outside that edge
        /// of the face. It uses only the sign of the face normal's products, so the normal need not
        /// be normalised yet.
        /// </summary>
        public bool getedgedist(sFace face, sSV a, sSV b, ref FDouble dist)
        {
            dist = FDouble.zero;
            FDVector3 ba = b.w - a.w;
            FDVector3 nab = FDVector3.Cross(ba, face.n);
            if (FDVector3.Dot(a.w, nab) >= FDouble.zero)
            {
                return false;
            }

            if (FDVector3.Dot(a.w, ba) > FDouble.zero)
            {
                dist = a.w.magnitude;
            }
            else if (FDVector3.Dot(b.w, ba) < FDouble.zero)
            {
                dist = b.w.magnitude;
            }
            else
            {
                FDouble ab = FDVector3.Dot(a.w, b.w);
                FDouble num = a.w.sqrMagnitude * b.w.sqrMagnitude - ab * ab;
                // Distance to the line from the two squared lengths and the dot product; Max
                // absorbs a result that truncation pushed below zero. For a = (3, -2, 0) and b =
                // (3, 2, 0) this is (13 * 13 - 5 * 5) / 16 = 9, so the distance is 3.
                dist = FDouble.Sqrt(FDouble.Max(num / ba.sqrMagnitude, FDouble.zero));
            }

            return true;
        }

        /// <summary>
        /// Takes a face from the stock and puts it on the hull, or returns null with the reason in
        /// m_status. A refused face goes back to the stock, so the two lists stay complete.
        /// </summary>
        public sFace? newface(sSV a, sSV b, sSV c, bool forced)
        {
            if (m_stock.root is not { } face)
            {
                m_status = eStatus.OutOfFaces;
                return null;
            }

            remove(m_stock, face);
            append(m_hull, face);
            face.pass = 0;
            face.c[0] = a;
            face.c[1] = b;
            face.c[2] = c;
            face.n = FDVector3.Cross(b.w - a.w, c.w - a.w);
            FDouble l = face.n.magnitude;
            if (l > _accuracy)
            {
                // The first edge with the origin outside sets d; only if there is none is d the
                // plane distance. This keeps a face from ranking as nearest by its plane when the
                // triangle itself is farther away.
                if (!(getedgedist(face, a, b, ref face.d) || getedgedist(face, b, c, ref face.d) || getedgedist(face, c, a, ref face.d)))
                {
                    face.d = FDVector3.Dot(a.w, face.n) / l;
                }

                face.n = face.n / l;
                // A clearly negative distance would put the origin outside the hull, so the face
                // is refused; the starting faces are forced past this test.
                if (forced || face.d >= -_planeEps)
                {
                    return face;
                }

                m_status = eStatus.NonConvex;
            }
            else
            {
                m_status = eStatus.Degenerated;
            }

            remove(m_hull, face);
            append(m_stock, face);
            return null;
        }

        /// <summary>The face nearest the origin; the earlier face in list order (the newer one) wins ties.</summary>
        public sFace findbest()
        {
            // Needs at least one face on the hull. Squares are compared because d may be slightly
            // negative.
            sFace minf = m_hull.root!;
            FDouble mind = minf.d * minf.d;
            for (sFace? f = minf.l[1]; f != null; f = f.l[1])
            {
                FDouble sqd = f.d * f.d;
                if (sqd < mind)
                {
                    minf = f;
                    mind = sqd;
                }
            }

            return minf;
        }

        /// <summary>
        /// Visits face f, entered across its edge e. A face the vertex w cannot see gets a new
        /// triangle on that edge; a visible one is marked, its other two edges are followed, and it
        /// is then removed.
        /// </summary>
        public bool expand(uint pass, sSV w, sFace f, uint e, ref sHorizon horizon)
        {
            // Meeting a visited face again means the visible region has no simple outline, and the
            // round ends as InvalidHull.
            if (f.pass == pass)
            {
                return false;
            }

            uint e1 = _i1m3[e];
            if (FDVector3.Dot(f.n, w.w) - f.d < -_planeEps)
            {
                // The edge is taken in reverse so that the new face winds outward like its
                // neighbour. Its edge 0 is the horizon edge, and edges 1 and 2 meet the adjoining
                // new faces.
                sFace? nf = newface(f.c[e1]!, f.c[e]!, w, false);
                if (nf == null)
                {
                    return false;
                }

                bind(nf, 0, f, e);
                if (horizon.cf != null)
                {
                    bind(horizon.cf, 1, nf, 2);
                }
                else
                {
                    horizon.ff = nf;
                }

                horizon.cf = nf;
                horizon.nf++;
                return true;
            }

            uint e2 = _i2m3[e];
            f.pass = pass;
            // Following e1 before e2 walks the horizon in one direction, so consecutive new faces
            // share an edge and can be bound as they appear.
            if (expand(pass, w, f.f[e1]!, f.e[e1], ref horizon) && expand(pass, w, f.f[e2]!, f.e[e2], ref horizon))
            {
                // Removed only after both branches are done, because they read its corners and
                // links, and a stocked face could be reused at once.
                remove(m_hull, f);
                append(m_stock, f);
                return true;
            }

            return false;
        }

        /// <summary>
        /// Records the shared edge on both faces, so the flood can cross it from either side.
        /// </summary>
        public static void bind(sFace fa, uint ea, sFace fb, uint eb)
        {
            fa.e[ea] = eb;
            fa.f[ea] = fb;
            fb.e[eb] = ea;
            fb.f[eb] = fa;
        }

        /// <summary>
        /// Inserts at the head, which makes the stock last in, first out and puts the newest hull
        /// face first for findbest.
        /// </summary>
        public static void append(sList list, sFace face)
        {
            face.l[0] = null;
            face.l[1] = list.root;
            if (list.root != null)
            {
                list.root.l[0] = face;
            }

            list.root = face;
            list.count++;
        }

        /// <summary>
        /// The face must be in this list, which is not checked. Its own links are left stale until
        /// append rewrites them.
        /// </summary>
        public static void remove(sList list, sFace face)
        {
            if (face.l[1] != null)
            {
                face.l[1]!.l[0] = face.l[0];
            }

            if (face.l[0] != null)
            {
                face.l[0]!.l[1] = face.l[1];
            }

            if (face == list.root)
            {
                list.root = face.l[1];
            }

            list.count--;
        }
    }
}
