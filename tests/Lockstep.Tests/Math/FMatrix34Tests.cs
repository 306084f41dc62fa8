/*
 * Checks the matrix built from a rotation and a translation: its rows, point transform, box
 * transform, equality, hash and text. From turns a rotation and translation pair into a matrix,
 * and Raw exposes components in steps of 1/1024. W takes whole numbers and R raw ones, so the two
 * must not be mixed up. Rotations are compared exactly, truncation error included, since any
 * changed order of operations would shift these values.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FMatrix34Tests
{
    private static FScalar R(int raw) => FScalar.FromRaw(raw);

    private static FVector3 W(int x, int y, int z) => new(x, y, z);

    private static (int, int, int) Raw(FVector3 v) => (v.x.rawValue, v.y.rawValue, v.z.rawValue);

    private static FMatrix34 From(FQuatTrans qt)
    {
        FMatrix34 m = default;
        m.FromQuaternionTrams(qt);
        return m;
    }

    [Fact]
    public void Identity_quaternion_gives_identity_rows_and_keeps_the_translation()
    {
        // The translation is set first to prove that FromQuaternion writes only the rows.
        FMatrix34 m = new() { VTrans = W(5, 6, 7) };
        m.FromQuaternion(FQuaternion.identity);
        Assert.Equal(FVector3.right, m.RowX);
        Assert.Equal(FVector3.up, m.RowY);
        Assert.Equal(FVector3.forward, m.RowZ);
        Assert.Equal(W(5, 6, 7), m.VTrans);
    }

    [Fact]
    public void Quarter_turn_about_z_rows()
    {
        // 724 is 1024 · √½ cut down from 724.08, so the quaternion is slightly shorter than 1.
        FQuaternion q = new(FScalar.zero, FScalar.zero, R(724), R(724));
        FMatrix34 m = From(new FQuatTrans(q, FVector3.zero));
        // 2 · 724² / 1024 is 1023.78, cut to 1023; the diagonal keeps 1024 - 1023 = 1 where an
        // exact turn would have 0.
        Assert.Equal((1, -1023, 0), Raw(m.RowX));
        Assert.Equal((1023, 1, 0), Raw(m.RowY));
        Assert.Equal((0, 0, 1024), Raw(m.RowZ));
        // The matrix truncates other products than the quaternion rotation, which gives (2, 1023, 0).
        Assert.Equal((1, 1023, 0), Raw(m * FVector3.right));
    }

    [Fact]
    public void Transforming_a_point_rotates_then_translates()
    {
        FQuaternion q = new(FScalar.zero, FScalar.zero, R(724), R(724));
        FMatrix34 m = From(new FQuatTrans(q, W(10, 20, 30)));
        // The translation is added after rotating, so 10, 20 and 30 arrive unrotated on top of (1,
        // 1023, 0).
        Assert.Equal((10 * 1024 + 1, 20 * 1024 + 1023, 30 * 1024), Raw(m * FVector3.right));
        FMatrix34 moveOnly = From(new FQuatTrans(FQuaternion.identity, W(1, -2, 3)));
        Assert.Equal(W(2, 0, 6), moveOnly * W(1, 2, 3));
    }

    [Fact]
    public void Identity_box_keeps_its_half_size_and_moves_its_centre()
    {
        FMatrix34 m = From(new FQuatTrans(FQuaternion.identity, W(1, -2, 3)));
        FVector3 center = default;
        FVector3 halfSize = default;
        // The centre moves like a point, (4, 5, 6) + (1, -2, 3) = (5, 3, 9), while the half size
        // ignores the translation.
        m.AffineTransBox(W(4, 5, 6), W(1, 2, 3), ref center, ref halfSize);
        Assert.Equal(W(5, 3, 9), center);
        Assert.Equal(W(1, 2, 3), halfSize);
    }

    [Fact]
    public void Rotated_box_is_bounded_by_the_absolute_rows()
    {
        FQuaternion q = new(FScalar.zero, FScalar.zero, R(724), R(724));
        FMatrix34 m = From(new FQuatTrans(q, FVector3.zero));
        FVector3 center = default;
        FVector3 halfSize = default;
        m.AffineTransBox(FVector3.zero, W(2, 1, 3), ref center, ref halfSize);
        // For x, |1| · 2 + |-1023| · 1 = 1025; with the signs kept the extent would turn negative.
        Assert.Equal(FVector3.zero, center);
        // A quarter turn about z swaps the x and y extents, up to the rows' truncation.
        Assert.Equal((2 + 1023, 2046 + 1, 3072), Raw(halfSize));
    }

    [Fact]
    public void Identity_hash_and_text()
    {
        FMatrix34 a = From(FQuatTrans.identity);
        FMatrix34 b = From(new FQuatTrans(FQuaternion.identity, FVector3.zero));
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.False(a.Equals((object)FQuatTrans.identity));
        // Only the translation changes, so the inequality proves that it takes part in the
        // comparison.
        b.VTrans = FVector3.up;
        Assert.True(a != b);
        // The sum may exceed int, so it has to wrap here just as the hash does.
        int expected = unchecked((961 * FVector3.right.GetHashCode() + 31 * FVector3.up.GetHashCode() + FVector3.forward.GetHashCode()) * 31
            + FVector3.zero.GetHashCode() + 15699857);
        Assert.Equal(expected, a.GetHashCode());
        // Nine matrix values come first, then the three of the translation.
        Assert.Equal("1.0, 0.0, 0.0, 0.0, 1.0, 0.0, 0.0, 0.0, 1.0, 0.0, 0.0, 0.0", a.ToString());
    }
}
