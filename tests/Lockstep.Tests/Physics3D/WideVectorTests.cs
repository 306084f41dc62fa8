/*
 * Covers the vector, quaternion, matrix and rigid-transform types built on FDouble. Results that
 * need no rounding are compared exactly; rotations go through the private AssertNear, which allows
 * a few raw units of error. The order in which products apply their operands is pinned by
 * comparing a composed product with the same steps applied one at a time.
 */
using yvLockstep;
using static Lockstep.Tests.Physics3D.SupportShapes;

namespace Lockstep.Tests.Physics3D;

public class WideVectorTests
{
    /// <summary>
    /// A vector of raw length 1 has a squared length that rounds to 0, so it normalizes to zero
    /// like the zero vector. For (3, 0, 4) the parts 0.6 and 0.8 are truncated: 629145.6 becomes
    /// 629145.
    /// </summary>
    [Theory]
    [InlineData(1L, 0L, 0L, 0L, 0L, 0L)]
    [InlineData(3L << 20, 0L, 4L << 20, 629_145L, 0L, 838_860L)]
    [InlineData(0L, 0L, 0L, 0L, 0L, 0L)]
    public void Normalized(long x, long y, long z, long nx, long ny, long nz)
    {
        FDVector3 n = new FDVector3(FDouble.FromRaw(x), FDouble.FromRaw(y), FDouble.FromRaw(z)).normalized;
        Assert.Equal((nx, ny, nz), (n.x.rawValue, n.y.rawValue, n.z.rawValue));
    }

    [Fact]
    public void CrossAndDotFollowTheRightHand()
    {
        Assert.Equal(FDVector3.forward, FDVector3.Cross(FDVector3.right, FDVector3.up));
        Assert.Equal(FDouble.FromDouble(32), FDVector3.Dot(V(1, 2, 3), V(4, 5, 6)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void VectorIndexerRejectsOtherIndices(int index)
    {
        var v = FDVector3.one;
        // Reading and writing are separate accessors, so both are checked.
        Assert.Throws<IndexOutOfRangeException>(() => v[index]);
        Assert.Throws<IndexOutOfRangeException>(() => v[index] = FDouble.zero);
    }

    [Fact]
    public void Vector4IndexerCoversFourComponents()
    {
        var v = new FDVector4(1, 2, 3, 4);
        v[3] = 7;
        Assert.Equal(new FDouble(7), v.w);
        Assert.Throws<IndexOutOfRangeException>(() => v[4]);
    }

    /// <summary>
    /// Exact equality is possible because multiplying by one or zero loses no bits in fixed point.
    /// </summary>
    [Fact]
    public void IdentityLeavesQuaternionsAndPointsAlone()
    {
        FDQuaternion q = AxisAngle(0, 0.6, 0.8, 1.1);
        Assert.Equal(q, FDQuaternion.identity * q);
        Assert.Equal(q, q * FDQuaternion.identity);
        Assert.Equal(V(1.5, -2, 3), FDQuatTrans.identity * V(1.5, -2, 3));
    }

    [Fact]
    public void QuaternionRotatesAQuarterTurn()
    {
        FDVector3 r = AxisAngle(0, 0, 1, System.Math.PI / 2) * FDVector3.right;
        AssertNear(FDVector3.up, r, 8);
    }

    /// <summary>
    /// The nested form turns about x first and then z, taking up to forward, which z leaves alone.
    /// The product that matches it is aroundX * aroundZ, so its left operand acts first. The
    /// reverse order would end at -x.
    /// </summary>
    [Fact]
    public void ProductAppliesTheRightOperandFirst()
    {
        FDQuaternion aroundZ = AxisAngle(0, 0, 1, System.Math.PI / 2), aroundX = AxisAngle(1, 0, 0, System.Math.PI / 2);
        FDVector3 stepwise = aroundZ * (aroundX * FDVector3.up);
        AssertNear(stepwise, (aroundX * aroundZ) * FDVector3.up, 16);
    }

    [Fact]
    public void TransformTimesItsInverseReturnsThePoint()
    {
        // The axis has length 1: 0.2304 + 0.36 + 0.4096.
        var t = new FDQuatTrans(AxisAngle(0.48, 0.6, 0.64, 0.9), V(3, -1, 2));
        FDVector3 p = V(0.25, 4, -7);
        AssertNear(p, t * FDQuatTrans.GetInverse(t) * p, 64);
        AssertNear(p, (t * FDQuatTrans.GetInverse(t)) * p, 64);
    }

    /// <summary>
    /// In a * b the transform b acts first, unlike the quaternion product above. Here b takes (0.5,
    /// 1, -1) to (0.5, 3, 1), and a takes that to (-2, 0.5, 1).
    /// </summary>
    [Fact]
    public void ComposedTransformAppliesTheRightOperandFirst()
    {
        var a = new FDQuatTrans(AxisAngle(0, 0, 1, System.Math.PI / 2), V(1, 0, 0));
        var b = new FDQuatTrans(AxisAngle(1, 0, 0, System.Math.PI / 2), V(0, 2, 0));
        FDVector3 p = V(0.5, 1, -1);
        AssertNear(a * (b * p), (a * b) * p, 32);
    }

    [Fact]
    public void MatrixFromQuaternionMatchesTheQuaternionRotation()
    {
        FDQuaternion q = AxisAngle(0.48, 0.6, 0.64, 0.9);
        var m = new FDMatrix33();
        m.FromQuaternion(q);
        FDVector3 p = V(1, 2, 3);
        AssertNear(q * p, m * p, 64);
        // MutiplyColumnVector multiplies by the transpose, which for a rotation is the inverse, so
        // it undoes m * p. The matrix of the conjugate quaternion does the same below.
        AssertNear(p, m.MutiplyColumnVector(m * p), 64);
        var conj = new FDMatrix33();
        conj.FromQuaternion(FDQuaternion.Conjugate(q));
        AssertNear(p, (m * conj) * p, 64);
    }

    [Fact]
    public void Matrix34ColumnsAndTranslation()
    {
        // FromQuaternion fills only the rotation columns, so a translation set beforehand survives
        // as column 3. The * operator adds it, (1, 0, 0) giving (2, 2, 3), while
        // MutiplyColumnVector leaves it out.
        var m = new FDMatrix34 { VTrans = V(1, 2, 3) };
        m.FromQuaternion(FDQuaternion.identity);
        Assert.Equal(V(1, 2, 3), m.GetColumn(3));
        Assert.Equal(FDVector3.up, m.GetColumn(1));
        Assert.Equal(V(2, 2, 3), m * FDVector3.right);
        Assert.Equal(FDVector3.right, m.MutiplyColumnVector(FDVector3.right));
        Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(4));
        Assert.Throws<IndexOutOfRangeException>(() => new FDMatrix33().GetColumn(3));
    }

    /// <summary>
    /// A zero length must not end in a division; the result is zero, not identity.
    /// </summary>
    [Fact]
    public void NormalizedQuaternionOfZeroIsZero() => Assert.Equal(FDQuaternion.zero, FDQuaternion.zero.normalized);

    [Fact]
    public void HashCodesCombineMembersInOrder()
    {
        FDVector3 v = new(FDouble.FromRaw(1), FDouble.FromRaw(2), FDouble.FromRaw(3));
        // Starts at 17 and multiplies by 31 before each member, so swapping components changes the
        // hash. Raw 1, 2, 3 hash to themselves and give 507473.
        Assert.Equal(((17 * 31 + 1) * 31 + 2) * 31 + 3, v.GetHashCode());
        Assert.Equal("1.000000, 0.000000, -2.000000", V(1, 0, -2).ToString());
    }

    /// <summary>
    /// The tolerance counts raw units of 1/1048576, so 64 is about 0.00006. Being declared in this
    /// class, it hides the imported SupportShapes overloads of the same name.
    /// </summary>
    private static void AssertNear(FDVector3 expected, FDVector3 actual, long rawTolerance)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(actual[i].rawValue, expected[i].rawValue - rawTolerance, expected[i].rawValue + rawTolerance);
        }
    }
}
