/*
 * Checks the fixed-point geometry used by combat: shape distances and their combinations, 2x2 and
 * 3x3 matrices, and integer vectors. Expected values are raw integers with 1024 raw units to one,
 * so a rounding change of a single unit fails a test. The matrix tests share two helpers, one
 * building the identity and one laying a matrix out as four raw integers.
 */
using Client.Combat.Sdf;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

public sealed class DistanceFunctionTests
{
    [Theory]
    [InlineData(3, 4, 1, 4096)]
    [InlineData(0, 0, 1, -1024)]
    [InlineData(0.5, 0, 1, -512)]
    public void Circle_distance_is_the_length_minus_the_radius(double x, double y, double radius, int expectedRaw)
    {
        Assert.Equal(expectedRaw, SDFFunction.sdCircle(V(x, y), FScalar.FromDouble(radius)).rawValue);
    }

    /// <summary>
    /// Outside the box the distance is the length of the excess per axis: (2, 2) against half sizes
    /// (1, 1) leaves (1, 1), and 1.41421 * 1024 comes to 1448. Inside it is the larger of the two
    /// negative excesses: (0.25, -0.5) in (1, 2) gives max(-0.75, -1.5), hence -768.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1, 1, 2048)]
    [InlineData(0, 0, 1, 1, -1024)]
    [InlineData(2, 2, 1, 1, 1448)]
    [InlineData(-3, 0.5, 1, 1, 2048)]
    [InlineData(0.25, -0.5, 1, 2, -768)]
    [InlineData(1, 0, 1, 1, 0)]
    public void Box_distance_is_exact_in_fixed_point(double x, double y, double hx, double hy, int expectedRaw)
    {
        Assert.Equal(expectedRaw, SDFFunction.sdBox(V(x, y), V(hx, hy)).rawValue);
    }

    /// <summary>
    /// The result is the larger of -d1 and d2, so the argument order matters: 1024 and -2048 give
    /// max(-1024, -2048) = -1024.
    /// </summary>
    [Theory]
    [InlineData(-512, -2048, 512)]
    [InlineData(1024, -2048, -1024)]
    [InlineData(-512, 300, 512)]
    public void Subtracting_carves_the_first_shape_out_of_the_second(int d1, int d2, int expected)
    {
        Assert.Equal(expected, SDFFunction.opSubstract(FScalar.FromRaw(d1), FScalar.FromRaw(d2)).rawValue);
    }

    [Theory]
    [InlineData(-512, 300, -512)]
    [InlineData(700, 300, 300)]
    public void A_union_keeps_the_nearer_surface(int d1, int d2, int expected)
    {
        Assert.Equal(expected, SDFFunction.opUnion(FScalar.FromRaw(d1), FScalar.FromRaw(d2)).rawValue);
    }

    [Fact]
    public void A_quarter_turn_matrix_and_its_inverse_have_the_exact_rows()
    {
        var m = new FMatrix22(V(0, 1));
        var inverse = m.Inverse();

        Assert.Equal((0, -1024, 1024, 0), Rows(m));
        Assert.Equal((0, 1024, -1024, 0), Rows(inverse));
        Assert.Equal(Rows(Identity22()), Rows(m * inverse));
        // The rows (0, -1) and (1, 0) turn (1, 2) into (0 - 2, 1 + 0) = (-2, 1).
        Assert.Equal(V(-2, 1), m * V(1, 2));
    }

    [Fact]
    public void A_singular_matrix_inverts_to_itself()
    {
        var zero = new FMatrix22(FScalar.zero, FScalar.zero, FScalar.zero, FScalar.zero);
        // The determinant is 1 * 2 - 2 * 1 = 0 although no entry is zero.
        var flat = new FMatrix22(FScalar.one, FScalar.two, FScalar.one, FScalar.two);

        Assert.Equal(zero, zero.Inverse());
        Assert.Equal(flat, flat.Inverse());
        Assert.Equal(new FMatrix33(), new FMatrix33().Inverse());
    }

    [Fact]
    public void Matrix_hashes_are_the_fixed_fnv_values()
    {
        // The literal pins the hash itself; comparing two computed hashes would still pass if the
        // algorithm changed.
        Assert.Equal(-1329017579, Identity22().GetHashCode());
        Assert.Equal(Identity22().GetHashCode(), new FMatrix22(V(1, 0)).GetHashCode());
        Assert.NotEqual(Identity22().GetHashCode(), new FMatrix22(V(0, 1)).GetHashCode());
    }

    [Fact]
    public void Matrix_equality_compares_all_raw_values_and_boxed_matrices_only()
    {
        var m = new FMatrix22(V(0, 1));

        Assert.True(m == new FMatrix22(FScalar.zero, -FScalar.one, FScalar.one, FScalar.zero));
        Assert.True(m != Identity22());
        Assert.True(m.Equals((object)new FMatrix22(V(0, 1))));
        Assert.False(m.Equals((object)V(0, 1)));
    }

    [Fact]
    public void A_placement_matrix_moves_points_and_its_inverse_takes_them_back()
    {
        var placement = new FMatrix33(V(0, 1), V(2, 3));
        var inverse = placement.Inverse();
        var point = new FVector3(FScalar.one, FScalar.two, FScalar.one);

        // The third component of 1 lets the translation apply: (1, 2) turns to (-2, 1), and adding
        // (2, 3) gives (0, 4).
        FVector2 placed = placement * point;
        FVector2 back = inverse * new FVector3(placed.x, placed.y, FScalar.one);

        Assert.Equal(V(0, 4), placed);
        Assert.Equal(V(1, 2), back);
        var identity = new FMatrix33();
        identity.Identity();
        Assert.Equal(identity, placement * inverse);
    }

    /// <summary>
    /// Negative fractions tell truncation from flooring: -1.5 must become -1, where flooring would
    /// give -2.
    /// </summary>
    [Theory]
    [InlineData(-1.5, 2.75, -1, 2)]
    [InlineData(0.999, -0.999, 0, 0)]
    [InlineData(-3, 4, -3, 4)]
    public void Integer_vectors_truncate_toward_zero(double x, double y, int ix, int iy)
    {
        IVector2 v = IVector2.FromFVector2(V(x, y));

        Assert.Equal((ix, iy), (v.x, v.y));
    }

    private static FMatrix22 Identity22()
    {
        var m = new FMatrix22();
        m.Identity();
        return m;
    }

    private static (int, int, int, int) Rows(FMatrix22 m) => (m.a1.rawValue, m.a2.rawValue, m.b1.rawValue, m.b2.rawValue);
}
