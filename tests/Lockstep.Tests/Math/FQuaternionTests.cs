/*
 * Checks quaternion rotation, conjugate, normalization, raw products, division and identity, along
 * with the pair of a rotation and a translation. Vectors and quaternions are built either from raw
 * values through R, where 1024 is 1, or from whole numbers. Results are compared as exact raw
 * values, so the expected numbers include the truncation of the fixed-point steps.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FQuaternionTests
{
    private static FScalar R(int raw) => FScalar.FromRaw(raw);

    private static FVector3 W(int x, int y, int z) => new(x, y, z);

    private static (int, int, int) Raw(FVector3 v) => (v.x.rawValue, v.y.rawValue, v.z.rawValue);

    /// <summary>
    /// 724 approximates 1024 · √½, so this is a quarter turn only up to truncation.
    /// </summary>
    private static readonly FQuaternion QuarterAboutZ = new(FScalar.zero, FScalar.zero, R(724), R(724));

    [Theory]
    [InlineData(1536, -2560, 7)]
    [InlineData(int.MinValue, int.MaxValue, 0)]
    [InlineData(0, 0, 0)]
    public void Identity_rotation_leaves_any_vector_exactly(int x, int y, int z)
    {
        FVector3 v = new(R(x), R(y), R(z));
        // The extreme values show that the identity must add no rounding and lose no bits, even at
        // the ends of the range.
        Assert.Equal(v, FQuaternion.identity * v);
    }

    [Theory]
    [InlineData(1024, 0, 0, 2, 1023, 0)]
    [InlineData(0, 1024, 0, -1024, 0, 0)]
    [InlineData(0, 0, 1024, 0, 0, 1024)] // the axis itself stays
    public void Quarter_turn_about_z(int x, int y, int z, int rx, int ry, int rz)
    {
        // An exact turn would send x to (0, 1024, 0). The error depends on direction, so the x and
        // y cases are not mirror images of each other.
        Assert.Equal((rx, ry, rz), Raw(QuarterAboutZ * new FVector3(R(x), R(y), R(z))));
    }

    [Fact]
    public void Conjugate_negates_the_vector_part()
    {
        Assert.Equal(FQuaternion.identity, FQuaternion.Conjugate(FQuaternion.identity));
        Assert.Equal(new FQuaternion(-1, 2, -3, 4), FQuaternion.Conjugate(new FQuaternion(1, -2, 3, 4)));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 2048, 0, 0, 0, 1024)]
    [InlineData(0, 0, 3072, 4096, 0, 0, 614, 819)]
    public void Normalized_divides_by_the_length(int x, int y, int z, int w, int nx, int ny, int nz, int nw)
    {
        // A zero quaternion stays zero instead of dividing by its length. In the last case 3 and 4
        // have length 5, so 3072 / 5 = 614.4 and 4096 / 5 = 819.2 are cut to 614 and 819.
        FQuaternion n = new FQuaternion(R(x), R(y), R(z), R(w)).normalized;
        Assert.Equal((nx, ny, nz, nw), (n.x.rawValue, n.y.rawValue, n.z.rawValue, n.w.rawValue));
    }

    [Fact]
    public void Raw_squares_and_division()
    {
        FQuaternion q = new(1, 2, 3, 4);
        // 1 + 4 + 9 + 16 = 30, and a product of two raw values carries 20 fraction bits, hence the
        // shift. The dot product is 4 + 6 + 6 + 4 = 20.
        Assert.Equal(30L << 20, q.sqrMagnitudeRaw);
        Assert.Equal(20L << 20, FQuaternion.DotRaw(q, new FQuaternion(4, 3, 2, 1)));
        Assert.Equal(new FQuaternion(R(512), 1, R(1536), 2), q / FScalar.two);
        // Dividing by zero gives the zero quaternion and does not throw.
        Assert.Equal(FQuaternion.zero, q / FScalar.zero);
    }

    [Fact]
    public void Identity_hash_and_text()
    {
        // The hash works on raw values, so component 1 enters as 1024, and component order matters
        // through the powers of 31.
        Assert.Equal((961 * 1024 + 31 * 2048 + 3072) * 31 + 4096 + 15699857, new FQuaternion(1, 2, 3, 4).GetHashCode());
        Assert.Equal("0.0, 0.0, 0.0, 1.0", FQuaternion.identity.ToString());
        Assert.True(FQuaternion.identity.Equals((object)new FQuaternion(0, 0, 0, 1)));
        Assert.False(FQuaternion.identity.Equals((object)FQuatTrans.identity));
        Assert.True(FQuaternion.identity != FQuaternion.zero);
    }

    [Fact]
    public void Rotation_and_translation_pair()
    {
        Assert.Equal(FQuatTrans.identity, new FQuatTrans(FQuaternion.identity, FVector3.zero));
        Assert.True(FQuatTrans.identity.Equals((object)new FQuatTrans(FQuaternion.identity, FVector3.zero)));
        // Same rotation, different translation: both halves have to match for equality.
        Assert.False(FQuatTrans.identity == new FQuatTrans(FQuaternion.identity, FVector3.up));
        Assert.False(FQuatTrans.identity.Equals((object)FQuaternion.identity));
        Assert.Equal(
            unchecked(31 * FQuaternion.identity.GetHashCode() + FVector3.up.GetHashCode() + 16337),
            new FQuatTrans(FQuaternion.identity, FVector3.up).GetHashCode());
        // The four rotation values come before the three translation values.
        Assert.Equal("0.0, 0.0, 0.0, 1.0, 0.0, 1.0, 0.0", new FQuatTrans(FQuaternion.identity, FVector3.up).ToString());
    }
}
