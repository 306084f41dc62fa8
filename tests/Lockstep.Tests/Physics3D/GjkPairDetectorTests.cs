/*
 * Checks the GJK pair detector on pairs of convex shapes and the simplex solver by itself. The
 * detector tests go through one helper that packs shapes and poses into an input, then read the
 * contact as well as the static diagnostic fields the call leaves behind. Those fields describe
 * the latest call, so the detector tests run in the serial collection and read them straight after
 * it. The solver tests work on an instance of their own and feed it hand-made points whose closest
 * point to the origin can be worked out on paper.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.SupportShapes;

namespace Lockstep.Tests.Physics3D;

[Collection(Physics3DWorld.Collection)]
public class GjkPairDetectorTests
{
    /// <summary>
    /// Passes no distance limit of its own, so a case that needs one has to build the input itself.
    /// </summary>
    private static bool Detect(ISupportShape3D a, FDQuatTrans ta, ISupportShape3D b, FDQuatTrans tb, out SContactResult contact)
    {
        var input = new ClosestPointInput(a, b, ta, tb);
        return LDetectorGJK.DetectCollision(ref input, out contact);
    }

    /// <summary>
    /// The centres are 3 apart and the radii sum to 2, which leaves a gap of 1.
    /// </summary>
    [Fact]
    public void FarApartStopsOnTheSecondPassAndReportsNothing()
    {
        Assert.False(Detect(new Sphere(1), At(0, 0, 0), new Sphere(1), At(3, 0, 0), out _));
        Assert.Equal(10, LDetectorGJK.m_degenerateSimplex);
        Assert.Equal(1, LDetectorGJK.m_lastUsedMethod);
    }

    /// <summary>
    /// The reported distance is 0.02 less than the real gap: 0.05 gives 0.03 and 0.09 gives 0.07.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0.03)]
    [InlineData(0.09, 0.07)]
    public void NearlyTouchingShapesGiveAPositiveDistanceContact(double gap, double distance)
    {
        Assert.True(Detect(new Sphere(1), At(0, 0, 0), new Sphere(1), At(2 + gap, 0, 0), out SContactResult contact));
        // Support points closer than about 0.01 count as repeats, which bounds the accuracy on round shapes.
        AssertNear(distance, contact.m_Depth, 0.012);
        // The normal points from B towards A; A sits at the origin and B on its +x side, hence -x.
        AssertNear(V(-1, 0, 0), contact.m_NormalOnB, 0.025);
        // The contact point lies 0.01 in front of B's surface. With a gap of 0.05 that surface
        // starts at x = 1.05 and the point is expected at 1.04, which is 1.01 from B's centre.
        AssertNear(1 + gap - 0.01, contact.m_PointInWorld.x, 0.012);
        AssertNear(1 + 0.01, (contact.m_PointInWorld - V(2 + gap, 0, 0)).magnitude, 0.006);
    }

    [Fact]
    public void BeyondTheContactDistanceIsNoContactWhateverTheCallerAsked()
    {
        var input = new ClosestPointInput(new Sphere(1), new Sphere(1), At(0, 0, 0), At(2.12, 0, 0), FDouble.FromDouble(100));
        Assert.False(LDetectorGJK.DetectCollision(ref input, out _));
        // Raw values count 1/1048576, so 9930 is about 0.0095, the square of roughly 0.097. The
        // caller's 100 does not survive in the input, and the spheres' gap of 0.12 lies beyond
        // that limit.
        Assert.Equal(9930L, input.m_maximumDistanceSquared.rawValue);
    }

    /// <summary>
    /// The expected depth is the smallest overlap of two unit cubes. In the first row the overlaps
    /// are 0.125, 0.9 and 0.95, so x wins; in the second they are 1, 0.3 and 0.8, so y wins.
    /// </summary>
    [Theory]
    [InlineData(0.875, 0.1, 0.05, 0.125)]
    [InlineData(0.0, 0.7, 0.2, 0.3)]
    public void PenetratingShapesTakeThePenetrationSolversResult(double x, double y, double z, double depth)
    {
        Assert.True(Detect(new Box(0.5, 0.5, 0.5), At(0, 0, 0), new Box(0.5, 0.5, 0.5), At(x, y, z), out SContactResult contact));
        // The origin ends inside the simplex: a zero closest vector (6), then too short an axis (5).
        Assert.Equal(5, LDetectorGJK.m_degenerateSimplex);
        Assert.Equal(3, LDetectorGJK.m_lastUsedMethod);
        // Overlap is reported as a negative depth.
        AssertNear(-depth, contact.m_Depth, 0.002);
        // The absolute components of a unit vector sum to 1 only when it lies along an axis, so
        // this accepts either sign but no slanted normal.
        AssertNear(1, FDouble.Abs(contact.m_NormalOnB.x) + FDouble.Abs(contact.m_NormalOnB.y) + FDouble.Abs(contact.m_NormalOnB.z), 0.002);
    }

    [Fact]
    public void EachCallStartsAfreshFromTheSameAxis()
    {
        Detect(new Box(0.5, 0.5, 0.5), At(0, 0, 0), new Sphere(0.6), At(0.2, 1.0, 0), out SContactResult first);
        // An unrelated pair runs in between, so an axis or simplex left over from it would show up
        // as a difference in the exact comparison below.
        Detect(new Sphere(2), At(0, 0, 0), new Box(1, 1, 1), At(1, 1, 1), out _);
        Detect(new Box(0.5, 0.5, 0.5), At(0, 0, 0), new Sphere(0.6), At(0.2, 1.0, 0), out SContactResult again);
        Assert.Equal((first.m_NormalOnB, first.m_PointInWorld, first.m_Depth), (again.m_NormalOnB, again.m_PointInWorld, again.m_Depth));
    }
}

public class SimplexSolverTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so no vertices carry over from one test to
    /// another.
    /// </summary>
    private readonly LVoronoiSimplexSolver solver = new();

    public static TheoryData<double, double, double, double, double> TrianglePoints => new()
    {
        // origin offset (x, y) from vertex a of the triangle a(0,0) b(2,0) c(0,2), then the expected weights
        { 0, 0, 1, 0, 0 },
        { -1, 0, 0.5, 0.5, 0 },
        { -0.5, -0.5, 0.5, 0.25, 0.25 },
    };

    [Theory]
    [MemberData(nameof(TrianglePoints))]
    public void TriangleRegions(double ox, double oy, double wa, double wb, double wc)
    {
        var result = new LSubSimplexClosestResult();
        // Vertex a is placed at (ox, oy) and the query point stays at the origin. In the last row
        // a is (-0.5, -0.5), and a + 0.25 * (2, 0) + 0.25 * (0, 2) is the origin, which gives the
        // weights 0.5, 0.25 and 0.25.
        FDVector3 a = V(ox, oy, 0);
        solver.closestPtPointTriangle(FDVector3.zero, a, a + V(2, 0, 0), a + V(0, 2, 0), ref result);
        AssertNear(wa, result.m_barycentricCoords.x, 0.001);
        AssertNear(wb, result.m_barycentricCoords.y, 0.001);
        AssertNear(wc, result.m_barycentricCoords.z, 0.001);
        // A triangle has no fourth vertex, so its weight must be exactly zero.
        Assert.Equal(FDouble.zero, result.m_barycentricCoords.w);
    }

    /// <summary>
    /// The last row is an odd permutation of the slots, so it also reverses the tetrahedron's
    /// orientation.
    /// </summary>
    [Theory]
    // Slots of the three base vertices and of the apex: the origin lies below the base, so the base is
    // the one face it is outside of, whichever of the four faces the slots make it.
    [InlineData(0, 1, 2, 3)]
    [InlineData(3, 0, 2, 1)]
    [InlineData(1, 0, 3, 2)]
    [InlineData(2, 3, 1, 0)]
    public void TetrahedronFaceNearestTheOriginKeepsEachVertexWeightInItsSlot(int slot0, int slot1, int slot2, int apexSlot)
    {
        var vertices = new FDVector3[4];
        vertices[slot0] = V(-1, -1, 1);
        vertices[slot1] = V(7, -1, 1);
        vertices[slot2] = V(-1, 3, 1);
        vertices[apexSlot] = V(0, 0, 3);
        var result = new LSubSimplexClosestResult();

        Assert.True(solver.closestPtPointTetrahedron(FDVector3.zero, vertices[0], vertices[1], vertices[2], vertices[3], ref result));

        Assert.Equal(V(0, 0, 1), result.m_closestPointOnSimplex);
        var expected = new FDVector4();
        // The origin projects to (0, 0, 1) on the base: -1 + 8 * 0.125 = 0 in x and -1 + 4 * 0.25
        // = 0 in y, which leaves 0.625 for the first vertex. These fractions are exact in binary,
        // so no tolerance is needed.
        expected[slot0] = D(0.625);
        expected[slot1] = D(0.125);
        expected[slot2] = D(0.25);
        Assert.Equal(expected, result.m_barycentricCoords);
        LUsageBitfield used = result.m_usedVertices;
        Assert.Equal(new[] { apexSlot != 0, apexSlot != 1, apexSlot != 2, apexSlot != 3 },
            new[] { used.usedVertexA, used.usedVertexB, used.usedVertexC, used.usedVertexD });
    }

    [Fact]
    public void FlatTetrahedronIsDegenerate()
    {
        solver.reset();
        solver.addVertex(V(1, 0, 0), V(1, 0, 0), FDVector3.zero);
        solver.addVertex(V(0, 1, 0), V(0, 1, 0), FDVector3.zero);
        solver.addVertex(V(-1, -1, 0), V(-1, -1, 0), FDVector3.zero);
        // Only 0.00001 off the plane of the other three, about ten raw units, so the volume is too
        // small to tell inside from outside.
        solver.addVertex(V(0.2, 0.2, 0.00001), V(0.2, 0.2, 0.00001), FDVector3.zero);
        Assert.False(solver.updateClosestVectorAndPoints());
        Assert.True(solver.m_cachedBC.m_degenerate);
    }

    [Fact]
    public void TetrahedronAroundTheOriginGivesAZeroClosestVector()
    {
        solver.reset();
        foreach (FDVector3 w in new[] { V(1, 0, -1), V(-1, 1, -1), V(-1, -1, -1), V(0, 0, 1) })
        {
            solver.addVertex(w, w, FDVector3.zero);
        }

        Assert.True(solver.closest(out FDVector3 v));
        Assert.Equal(FDVector3.zero, v);
    }

    [Fact]
    public void SegmentKeepsOnlyTheSupportingVertices()
    {
        // The segment runs from x = 1 to x = 2 at y = 1, so its nearest point to the origin is the
        // first end and the second vertex must be dropped.
        solver.reset();
        solver.addVertex(V(1, 1, 0), V(1, 1, 0), FDVector3.zero);
        solver.addVertex(V(2, 1, 0), V(2, 1, 0), FDVector3.zero);
        Assert.True(solver.closest(out FDVector3 v));
        Assert.Equal(V(1, 1, 0), v);
        Assert.Equal(1, solver.numVertices());
        // The two probes, 0.005 and 0.02 away from the kept vertex, lie on either side of the
        // distance below which a point counts as a repeat.
        Assert.True(solver.inSimplex(V(1, 1, 0.005)));
        Assert.False(solver.inSimplex(V(1, 1, 0.02)));
    }
}
