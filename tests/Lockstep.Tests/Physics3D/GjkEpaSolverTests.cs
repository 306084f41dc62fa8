/*
 * Tests the GJK and EPA solver on small support shapes. Distance handles separated shapes and
 * returns false on overlap; Penetration handles overlapping shapes and returns false when they are
 * apart. Both fill sResults with witness points, normal and signed distance. Several tests then
 * read the solver's m_GJK and m_EPA, which keep the state of the last query, to see how a run
 * ended, and two tests call the inner classes directly.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.SupportShapes;

namespace Lockstep.Tests.Physics3D;

public class GjkEpaSolverTests
{
    private readonly GjkEpaSolver2 solver = new();

    [Theory]
    [InlineData(3.0, 1.0)]
    [InlineData(2.5, 0.5)]
    [InlineData(10.0, 8.0)]
    public void DistanceBetweenSeparatedSpheres(double apart, double gap)
    {
        var results = new GjkEpaSolver2.sResults();
        Assert.True(solver.Distance(new Sphere(1), At(0, 0, 0), new Sphere(1), At(apart, 0, 0), V(1, 0, 0), ref results));
        Assert.Equal(GjkEpaSolver2.eStatus.Separated, results.status);
        AssertNear(gap, results.distance, 0.01);
        AssertNear(V(1, 0, 0), results.witnesses0, 0.01);
        AssertNear(V(apart - 1, 0, 0), results.witnesses1, 0.01);
        // The normal points from the second shape back to the first, here along -x.
        AssertNear(V(-1, 0, 0), results.normal, 0.01);
    }

    [Fact]
    public void DistanceBetweenRotatedBoxesSeesBothRotations()
    {
        // A cube turned about z next to a cube turned about x: the gap along x depends on both turns.
        FDQuaternion aboutZ = AxisAngle(0, 0, 1, System.Math.PI / 4), aboutX = AxisAngle(1, 0, 0, System.Math.PI / 4);
        var results = new GjkEpaSolver2.sResults();
        Assert.True(solver.Distance(new Box(0.5, 0.5, 0.5), At(0, 0, 0, aboutZ), new Box(0.5, 0.5, 0.5), At(3, 0, 0, aboutX),
            V(1, 0, 0), ref results));
        // Turned about z, the first cube reaches sqrt(0.5) = 0.707 along x; turned about x, the
        // second still reaches 0.5, so the gap is 1.793. Without the turns it would be 2, and with
        // the z turn on both it would be 1.586.
        AssertNear(3 - System.Math.Sqrt(0.5) - 0.5, results.distance, 0.01);
    }

    [Fact]
    public void DistanceOnOverlappingShapesReportsPenetrating()
    {
        var results = new GjkEpaSolver2.sResults();
        Assert.False(solver.Distance(new Sphere(1), At(0, 0, 0), new Sphere(1), At(1, 0, 0), V(1, 0, 0), ref results));
        Assert.Equal(GjkEpaSolver2.eStatus.Penetrating, results.status);
    }

    [Fact]
    public void PenetrationOnSeparatedShapesFailsWithZeroedResults()
    {
        // The fields are filled beforehand, so the zeros asserted below must have been written by
        // the failing call. Its status for shapes that are merely apart is EPA_Failed.
        var results = new GjkEpaSolver2.sResults { distance = D(5), normal = V(1, 1, 1) };
        Assert.False(solver.Penetration(new Sphere(1), At(0, 0, 0), new Sphere(1), At(3, 0, 0), V(1, 0, 0), ref results));
        Assert.Equal(GjkEpaSolver2.eStatus.EPA_Failed, results.status);
        Assert.Equal(FDVector3.zero, results.normal);
        Assert.Equal(FDouble.zero, results.distance);
    }

    /// <summary>
    /// Unit cubes overlap by 1 - |offset| on each axis, and the smallest overlap wins: offsets 0.1,
    /// 0.75 and 0.2 leave 0.9, 0.25 and 0.8, so the answer is 0.25 along y.
    /// </summary>
    [Theory]
    [InlineData(0.875, 0.1, 0.05, 0.125, 0)]
    [InlineData(0.1, 0.75, 0.2, 0.25, 1)]
    [InlineData(0.05, -0.1, -0.6, 0.4, 2)]
    public void PenetrationOfOverlappingCubesFindsTheFaceAxis(double dx, double dy, double dz, double depth, int axis)
    {
        var results = new GjkEpaSolver2.sResults();
        Assert.True(solver.Penetration(new Box(0.5, 0.5, 0.5), At(0, 0, 0), new Box(0.5, 0.5, 0.5), At(dx, dy, dz),
            V(-dx, -dy, -dz), ref results));
        Assert.Equal(GjkEpaSolver2.eStatus.Penetrating, results.status);
        Assert.Equal(GjkEpaSolver2.EPA.eStatus.AccuraryReached, solver.m_EPA.m_status);
        Assert.Equal(-depth, results.distance.ToFloat(), 5);
        Assert.Equal(1.0, System.Math.Abs(results.normal[axis].ToFloat()), 3);
        // The two witness points lie one penetration depth apart.
        AssertNear(depth, (results.witnesses0 - results.witnesses1).magnitude, 0.002);
    }

    [Fact]
    public void RoundShapesGetAnApproximatePenetration()
    {
        // Support points of round shapes carry the square root's 10-bit precision, so the hull is only
        // nearly convex; the answer still comes from the best face found.
        var results = new GjkEpaSolver2.sResults();
        Assert.True(solver.Penetration(new Sphere(1), At(0, 0, 0), new Sphere(1), At(1.5, 0, 0), V(-1.5, 0, 0), ref results));
        AssertNear(-0.5, results.distance, 0.01);
    }

    [Fact]
    public void ZeroGuessStartsAlongXAndFallsBackToTheXNormal()
    {
        var results = new GjkEpaSolver2.sResults();
        // Both shapes are the same single point, so their difference is just the origin. GJK
        // reports it as inside with one vertex, and EPA cannot build a hull with volume from that,
        // so it takes its fallback with the x normal and distance zero.
        Assert.True(solver.Penetration(new Point(), At(0, 0, 0), new Point(), At(0, 0, 0), FDVector3.zero, ref results));
        Assert.Equal(GjkEpaSolver2.GJK.eStatus.Inside, solver.m_GJK.m_status);
        Assert.Equal(1u, solver.m_GJK.m_simplex!.rank);
        Assert.Equal(FDVector3.right, solver.m_GJK.m_simplex.c[0]!.d);
        Assert.Equal(GjkEpaSolver2.EPA.eStatus.FallBack, solver.m_EPA.m_status);
        Assert.Equal(FDVector3.right, solver.m_EPA.m_normal);
        Assert.Equal(FDouble.zero, results.distance);
    }

    [Fact]
    public void DeepOverlapOfManySidedShapesStopsNearTheVertexLimitAndStillAnswers()
    {
        var results = new GjkEpaSolver2.sResults();
        Assert.True(solver.Penetration(new Polytope(800, 3), At(0, 0, 0), new Polytope(800, 3), At(0.6, 0.3, 0.1),
            V(-0.6, -0.3, -0.1), ref results));
        // Shows that the expansion really ran close to the limit of 64 support vertices instead of
        // converging early.
        Assert.InRange(solver.m_EPA.m_nextsv, 60u, 64u);
        Assert.Equal(GjkEpaSolver2.eStatus.Penetrating, results.status);
        // The offset (0.6, 0.3, 0.1) has length sqrt(0.46) = 0.678, so spheres of radius 3 would
        // overlap by 5.322. The tolerance is wide because the hull is faceted and the expansion
        // stops early.
        AssertNear(-(6 - System.Math.Sqrt(0.46)), results.distance, 0.3);
    }

    /// <summary>
    /// The depths treat the polytopes as spheres of radius 3: 6 - 4.8 = 1.2 and 6 - 3 = 3. The
    /// small y and z offsets and the facets fall within the tolerance.
    /// </summary>
    [Theory]
    [InlineData(50, 4.8, 1.2)]
    [InlineData(200, 3.0, 3.0)]
    public void PolytopePenetrationConvergesWithinAccuracy(int count, double apart, double depth)
    {
        var results = new GjkEpaSolver2.sResults();
        Assert.True(solver.Penetration(new Polytope(count, 3), At(0, 0, 0), new Polytope(count, 3), At(apart, 0.3, 0.1),
            V(-apart, -0.3, -0.1), ref results));
        Assert.Equal(GjkEpaSolver2.EPA.eStatus.AccuraryReached, solver.m_EPA.m_status);
        AssertNear(-depth, results.distance, 0.25);
    }

    [Fact]
    public void RepeatedSupportPointEndsValidWithThePreviousSimplex()
    {
        var results = new GjkEpaSolver2.sResults();
        // The difference of two points has one support point in every direction. The second search
        // finds it again and adds nothing, so the simplex keeps rank 1 and still gives the right
        // distance.
        Assert.True(solver.Distance(new Point(), At(0, 0, 0), new Point(), At(2, 0, 0), V(1, 0, 0), ref results));
        Assert.Equal(1u, solver.m_GJK.m_simplex!.rank);
        AssertNear(2, results.distance, 0.001);
    }

    [Fact]
    public void TetrahedronProjectionComparesSignsNotTheirProduct()
    {
        // Volume and orientation terms are both in the thousands: their product leaves the number range.
        var gjk = new GjkEpaSolver2.GJK();
        var w = new FDouble[4];
        uint mask = 0;
        // The four vertices add up to zero, so the origin is their centre and lies inside. The
        // distance is then 0, the mask has all four vertex bits set (15), and the weights add up
        // to 1.
        FDouble d = gjk.projectorigin(V(15, -5, -5), V(-5, 15, -5), V(-5, -5, 15), V(-5, -5, -5), w, ref mask);
        Assert.Equal(FDouble.zero, d);
        Assert.Equal(15u, mask);
        AssertNear(1, w[0] + w[1] + w[2] + w[3], 0.001);
    }

    [Fact]
    public void TiedHullFacesPreferTheNewerFace()
    {
        var epa = new GjkEpaSolver2.EPA();
        epa.Clear();
        GjkEpaSolver2.sSV P(double x, double y, double z) => new() { w = V(x, y, z) };
        GjkEpaSolver2.EPA.sFace? older = epa.newface(P(1, 0, 1), P(0, 1, 1), P(-1, -1, 1), true);
        // Mirrors the first face to z = -1 with the opposite winding, so its normal also points
        // outward and both faces are at distance 1 from the origin. The choice between them
        // decides which one is expanded next.
        GjkEpaSolver2.EPA.sFace? newer = epa.newface(P(1, 0, -1), P(-1, -1, -1), P(0, 1, -1), true);
        Assert.NotNull(older);
        Assert.Equal(older!.d, newer!.d);
        Assert.Same(newer, epa.findbest());
    }

    [Fact]
    public void SameQueryGivesTheSameBitsWhateverRanBefore()
    {
        var first = new GjkEpaSolver2.sResults();
        solver.Penetration(new Box(0.5, 0.5, 0.5), At(0, 0, 0), new Sphere(0.7), At(0.3, 0.9, 0.1), V(-0.3, -0.9, -0.1), ref first);
        var other = new GjkEpaSolver2.sResults();
        // A query with other shapes and sizes in between changes the solver's internal state. The
        // third query repeats the first and must match it without tolerance.
        solver.Penetration(new Sphere(3), At(0, 0, 0), new Sphere(3), At(1, 1, 1), V(1, 0, 0), ref other);
        var again = new GjkEpaSolver2.sResults();
        solver.Penetration(new Box(0.5, 0.5, 0.5), At(0, 0, 0), new Sphere(0.7), At(0.3, 0.9, 0.1), V(-0.3, -0.9, -0.1), ref again);
        Assert.Equal((first.witnesses0, first.witnesses1, first.normal, first.distance),
            (again.witnesses0, again.witnesses1, again.normal, again.distance));
    }
}
