/*
 * Checks the three-component fixed-point vector: its operators, products, per-component helpers,
 * hash, text and named constants. Inputs are mostly whole numbers, which the constructor scales by
 * 1024, and results are compared either as vectors or as raw triples. The products have a scalar
 * form with 10 fraction bits and a raw form with 20, and the two must describe the same number.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FVector3Tests
{
    private static FVector3 W(int x, int y, int z) => new(x, y, z);

    private static (int, int, int) Raw(FVector3 v) => (v.x.rawValue, v.y.rawValue, v.z.rawValue);

    [Fact]
    public void Component_wise_operators()
    {
        Assert.Equal(W(5, 7, 9), W(1, 2, 3) + W(4, 5, 6));
        Assert.Equal(W(-3, -3, -3), W(1, 2, 3) - W(4, 5, 6));
        Assert.Equal((1536, 3072, -1536), Raw(W(1, 2, -1) * FScalar.FromRaw(1536)));
        Assert.Equal((1536, 3072, -1536), Raw(FScalar.FromRaw(1536) * W(1, 2, -1)));
        Assert.Equal(W(2, 4, -2), W(1, 2, -1) * 2);
        Assert.Equal((512, 1024, 0), Raw(W(1, 2, 0) / FScalar.two));
        // As with the two-component vector, a zero divisor gives the zero vector and no exception.
        Assert.Equal(FVector3.zero, W(1, 2, 3) / FScalar.zero);
        Assert.True(W(1, 2, 3) != W(1, 2, 4));
    }

    /// <summary>
    /// Swapping the operands flips the sign, as the second row shows with -z. In the third row x is
    /// 2 * 6 - 3 * 5 = -3, y is 3 * 4 - 1 * 6 = 6 and z is 1 * 5 - 2 * 4 = -3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(1, 2, 3, 4, 5, 6, -3, 6, -3)]
    public void Cross_follows_the_right_hand_rule(int ax, int ay, int az, int bx, int by, int bz, int x, int y, int z)
    {
        Assert.Equal(W(x, y, z), FVector3.Cross(W(ax, ay, az), W(bx, by, bz)));
    }

    [Fact]
    public void Dot_squares_and_per_component_helpers()
    {
        Assert.Equal(32 * 1024, FVector3.Dot(W(1, 2, 3), W(4, 5, 6)).rawValue);
        // 4 + 10 + 18 = 32, held in a long with 20 fraction bits; the scalar form above is this
        // value divided by 1024.
        Assert.Equal(32L << 20, FVector3.DotRaw(W(1, 2, 3), W(4, 5, 6)));
        Assert.Equal(14L << 20, W(1, 2, 3).sqrMagnitudeRaw);
        Assert.Equal(14 * 1024, W(1, 2, 3).sqrMagnitude.rawValue);
        Assert.Equal(W(1, 2, 3), FVector3.Abs(W(-1, 2, -3)));
        Assert.Equal(W(1, 2, 3), FVector3.Max(W(-1, 2, 3), W(1, -2, -3)));
        Assert.Equal(W(-1, -2, -3), FVector3.Min(W(-1, 2, 3), W(1, -2, -3)));
    }

    [Fact]
    public void Identity_hash_and_text()
    {
        // Each component is weighted by a power of 31, with 961 = 31² for x, so the order of the
        // components affects the hash.
        Assert.Equal(961 * 1024 + 31 * 2048 + 3072 + 506447, W(1, 2, 3).GetHashCode());
        Assert.True(W(1, 2, 3).Equals((object)W(1, 2, 3)));
        // Another vector type compares as unequal and raises no cast error.
        Assert.False(W(1, 2, 3).Equals((object)new FVector2(1, 2)));
        Assert.Equal("1.0, -0.5, 0.0", new FVector3(FScalar.one, -FScalar.half, FScalar.zero).ToString());
    }

    [Fact]
    public void Named_vectors()
    {
        // Values and vectors are matched by position. Here forward is +z and up is +y, unlike the
        // two-component vector, whose forward is +y.
        Assert.Equal(
            [(0, 0, 0), (1024, 1024, 1024), (int.MinValue, int.MinValue, int.MinValue), (int.MaxValue, int.MaxValue, int.MaxValue),
                (-1024, 0, 0), (1024, 0, 0), (0, 0, 1024), (0, 1024, 0), (0, -1024, 0)],
            new[] { FVector3.zero, FVector3.one, FVector3.min, FVector3.max, FVector3.left, FVector3.right, FVector3.forward, FVector3.up, FVector3.down }.Select(Raw));
    }
}
