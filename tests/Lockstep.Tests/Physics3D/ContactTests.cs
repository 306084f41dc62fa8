/*
 * Checks the contact generators for sphere against sphere, sphere against box and box against box:
 * whether they touch, and the normal, point and depth they report. Depth is negative while shapes
 * sink into each other and zero when they just touch. The box tests go through Run, which fills
 * one reused LContactResult, and they compare points with positions worked out by hand.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.SupportShapes;

namespace Lockstep.Tests.Physics3D;

public class SphereContactTests
{
    /// <summary>
    /// Depth is the distance minus both radii, for example 1.5 - 1 - 0.75 = -0.25. Exact touching
    /// counts as a contact, and a miss reports depth 0, not the gap.
    /// </summary>
    public static TheoryData<double, double, bool, double> SpherePairs => new()
    {
        // distance of B from A along x, radius of B, touching, depth
        { 0.0, 1.0, true, -2.0 },
        { 2.0, 1.0, true, 0.0 },
        { 2.5, 1.0, false, 0.0 },
        { 1.5, 0.75, true, -0.25 },
    };

    [Theory]
    [MemberData(nameof(SpherePairs))]
    public void SphereSphere(double apart, double radiusB, bool touching, double depth)
    {
        Assert.Equal(touching, LCollisionSphereSphere.GetSphereSphereDistance(FDVector3.zero, D(1), V(apart, 0, 0), D(radiusB),
            out FDVector3 normal, out FDVector3 point, out FDouble penetration));
        AssertNear(depth, penetration, 0.002);
        if (touching)
        {
            // B lies on +x of A, so the normal on B towards A is -x; coincident centres fall back to +x.
            FDVector3 expected = apart == 0 ? FDVector3.right : FDVector3.left;
            Assert.Equal(expected, normal);
            // The point lies on B's surface, one radius from B's centre along the normal: 1.5 -
            // 0.75 = 0.75 in the last row.
            AssertNear(V(apart, 0, 0) + expected * D(radiusB), point, 0.002);
        }
    }

    [Fact]
    public void SphereAtTheCubeCentreTakesThePlusXFace()
    {
        // All six face distances are equal; only a strictly smaller one would replace the first.
        var box = At(3, 1, 0);
        Assert.True(LCollisionSphereOBB.getSphereDistance(box, V(1, 1, 1), V(3, 1, 0), D(0.25),
            out FDVector3 normal, out FDVector3 point, out FDouble depth));
        Assert.Equal(FDVector3.right, normal);
        // From the centre, the sphere has to travel the half size 1 plus its radius 0.25 to leave
        // through the face. The point lies on that face, at x = 3 + 1.
        AssertNear(-1.25, depth, 0.0001);
        AssertNear(V(4, 1, 0), point, 0.0001);
    }

    /// <summary>
    /// Nearest features are a face, a face, an edge and a corner. Depth is the distance to that
    /// feature minus the radius: for the edge sqrt(0.3² + 0.3²) = 0.4243, for the corner 0.2 *
    /// sqrt(3) = 0.3464. The normal points from the box to the sphere.
    /// </summary>
    public static TheoryData<FDVector3, FDVector3, FDVector3, double> OutsideCases => new()
    {
        // sphere centre (box of half size 1 at the origin), expected normal, expected point, depth with radius 0.5
        { V(0, 1.3, 0), FDVector3.up, V(0, 1, 0), -0.2 },
        { V(0.2, -0.3, -1.4), FDVector3.back, V(0.2, -0.3, -1), -0.1 },
        { V(1.3, 1.3, 0), V(0.7071, 0.7071, 0), V(1, 1, 0), 0.4243 - 0.5 },
        { V(1.2, 1.2, 1.2), V(0.5774, 0.5774, 0.5774), V(1, 1, 1), 0.3464 - 0.5 },
    };

    [Theory]
    [MemberData(nameof(OutsideCases))]
    public void SphereOutsideTheBoxTouchesItsNearestFeature(FDVector3 center, FDVector3 normal, FDVector3 point, double depth)
    {
        Assert.True(LCollisionSphereOBB.getSphereDistance(FDQuatTrans.identity, V(1, 1, 1), center, D(0.5),
            out FDVector3 n, out FDVector3 p, out FDouble d));
        AssertNear(normal, n, 0.003);
        AssertNear(point, p, 0.001);
        AssertNear(depth, d, 0.003);
    }

    [Fact]
    public void SphereBeyondItsRadiusDoesNotTouch() =>
        Assert.False(LCollisionSphereOBB.getSphereDistance(FDQuatTrans.identity, V(1, 1, 1), V(0, 1.6, 0), D(0.5), out _, out _, out _));
}

public class BoxBoxContactTests
{
    private readonly LCollisionOBBOBB algorithm = new();
    private readonly LContactResult result = new();

    /// <summary>
    /// Clears the shared result first, so its count belongs to this call alone. The returned number
    /// tells only whether there is a contact: a face contact returns 1 although it stores four
    /// points. The final 4 is the limit on stored points.
    /// </summary>
    private int Run(FDQuatTrans a, FDVector3 halfA, FDQuatTrans b, FDVector3 halfB, out int code)
    {
        result.Clear();
        return algorithm.BoxBox2(a, halfA, b, halfB, result, out _, out _, out code, 4);
    }

    [Theory]
    [InlineData(0.875, -0.125)]
    [InlineData(1.0, 0.0)]
    public void FaceContactAtTheCornersOfTheIncidentFace(double apart, double depth)
    {
        Assert.Equal(1, Run(At(0, 0, 0), V(0.5, 0.5, 0.5), At(apart, 0, 0), V(0.5, 0.5, 0.5), out int code));
        // The code names the separating axis with the least overlap. In these tests 1 is A's x
        // face, 5 is B's y face, and 7 to 15 cover the nine pairs of edge directions.
        Assert.Equal(1, code);
        Assert.Equal(4, result.m_Result.Count);
        // A set, because the order of the corners is not checked. Comparing without tolerance
        // works since 0.5 is exact in binary.
        var corners = new HashSet<(double, double)>();
        for (int i = 0; i < 4; i++)
        {
            SContactResult c = result.m_Result[i];
            Assert.Equal(FDVector3.left, c.m_NormalOnB);
            AssertNear(depth, c.m_Depth, 0.0001);
            AssertNear(apart - 0.5, c.m_PointInWorld.x, 0.0001);
            corners.Add((c.m_PointInWorld.y.ToFloat(), c.m_PointInWorld.z.ToFloat()));
        }

        Assert.Equal(new HashSet<(double, double)> { (-0.5, -0.5), (-0.5, 0.5), (0.5, 0.5), (0.5, -0.5) }, corners);
    }

    [Fact]
    public void SeparatedBoxesGiveNothing()
    {
        Assert.Equal(0, Run(At(0, 0, 0), V(0.5, 0.5, 0.5), At(1.125, 0, 0), V(0.5, 0.5, 0.5), out _));
        Assert.Equal(0, result.m_Result.Count);
    }

    [Fact]
    public void ReferenceFaceOnBMovesThePointsOntoIt()
    {
        // A small tilted box sinking into a large one below it: the large box's top face is the reference.
        Assert.Equal(1, Run(At(0, 0.95, 0, AxisAngle(0, 0, 1, 0.1)), V(0.5, 0.5, 0.5), At(0, 0, 0), V(3, 0.5, 3), out int code));
        Assert.Equal(5, code);
        // The tilted box's lowest edge is at 0.95 - 0.5 * (cos 0.1 + sin 0.1) = 0.403, below the
        // face at 0.5. Its other bottom edge is at about 0.502, above the face, so only two
        // corners give points.
        Assert.Equal(2, result.m_Result.Count);
        for (int i = 0; i < result.m_Result.Count; i++)
        {
            SContactResult c = result.m_Result[i];
            AssertNear(0.5, c.m_PointInWorld.y, 0.0001);
            AssertNear(0.403 - 0.5, c.m_Depth, 0.002);
            Assert.Equal(FDVector3.up, c.m_NormalOnB);
        }
    }

    [Fact]
    public void CrossingEdgesGiveOneEdgeContact()
    {
        // Each box is turned by 45 degrees, so an edge faces the other box at sqrt(0.5) = 0.7071
        // from its centre, one running along x, the other along z. They overlap by 2 * 0.7071 -
        // 1.4 = 0.0142 and cross in a single point.
        var a = At(0, 0, 0, AxisAngle(1, 0, 0, System.Math.PI / 4));
        var b = At(0, 1.4, 0, AxisAngle(0, 0, 1, System.Math.PI / 4));
        Assert.Equal(1, Run(a, V(2, 0.5, 0.5), b, V(0.5, 0.5, 2), out int code));
        Assert.InRange(code, 7, 15);
        SContactResult c = Assert.Single(result.m_Result.ToList());
        AssertNear(V(0, 1.4 - System.Math.Sqrt(0.5), 0), c.m_PointInWorld, 0.003);
        AssertNear(FDVector3.down, c.m_NormalOnB, 0.003);
        AssertNear(1.4 - 2 * System.Math.Sqrt(0.5), c.m_Depth, 0.003);
    }

    [Fact]
    public void TurnedCubeOnACubeKeepsFourOfEightClippedPointsSpreadAround()
    {
        Assert.Equal(1, Run(At(0, 0.95, 0, AxisAngle(0, 1, 0, System.Math.PI / 4)), V(0.5, 0.5, 0.5), At(0, 0, 0), V(0.5, 0.5, 0.5), out _));
        Assert.Equal(4, result.m_Result.Count);
        double previous = double.NaN;
        for (int i = 0; i < 4; i++)
        {
            FDVector3 p = result.m_Result[i].m_PointInWorld;
            double angle = System.Math.Atan2(p.z.ToFloat(), p.x.ToFloat());
            if (!double.IsNaN(previous))
            {
                // Adding 4 pi keeps the left side positive, because the C# remainder takes the
                // sign of the dividend. Successive points must then advance by about a quarter
                // turn, so the order of the results matters here.
                double step = (angle - previous + 4 * System.Math.PI) % (2 * System.Math.PI);
                Assert.InRange(step, System.Math.PI / 2 - 0.4, System.Math.PI / 2 + 0.4);
            }

            previous = angle;
            AssertNear(-0.05, result.m_Result[i].m_Depth, 0.001);
        }
    }

    [Fact]
    public void NearlyParallelLinesMeetAtTheirOrigins()
    {
        // Parallel lines have no unique closest pair, so both parameters fall back to 0. In the
        // second call the lines cross at right angles: x = 2 is reached after 2 units, and z = 0
        // after 3 units from -3.
        LCollisionOBBOBB.dLineClosestApproach(V(0, 0, 0), FDVector3.right, V(0, 1, 0), FDVector3.right, out FDouble alpha, out FDouble beta);
        Assert.Equal((FDouble.zero, FDouble.zero), (alpha, beta));
        LCollisionOBBOBB.dLineClosestApproach(V(0, 0, 0), FDVector3.right, V(2, 1, -3), FDVector3.forward, out alpha, out beta);
        AssertNear(2, alpha, 0.0001);
        AssertNear(3, beta, 0.0001);
    }

    [Fact]
    public void QuadCornersOnTheRectangleBorderSurviveClipping()
    {
        // The quad is four x, y pairs that coincide with the rectangle's corners, so a point on
        // the border has to count as inside. The output has room for eight points, the most that
        // clipping a quad by a rectangle can give.
        var quad = new[] { D(-1), D(-1), D(1), D(-1), D(1), D(1), D(-1), D(1) };
        var ret = new FDouble[16];
        Assert.Equal(4, LCollisionOBBOBB.IntersectRectQuad2(V(1, 1, 0), quad, ret));
        var points = new HashSet<(float, float)>();
        for (int i = 0; i < 4; i++)
        {
            points.Add((ret[2 * i].ToFloat(), ret[2 * i + 1].ToFloat()));
        }

        Assert.Equal(new HashSet<(float, float)> { (-1, -1), (1, -1), (1, 1), (-1, 1) }, points);
    }
}

internal static class LListExtensions
{
    /// <summary>
    /// Copies through Count and the indexer into a List, which Assert.Single can take.
    /// </summary>
    public static List<T> ToList<T>(this LList<T> list)
    {
        var copy = new List<T>();
        for (int i = 0; i < list.Count; i++)
        {
            copy.Add(list[i]);
        }

        return copy;
    }
}
