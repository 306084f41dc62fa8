/*
 * Checks how SDFMap reads a wall image and samples it: the header's scales, the decoding of bytes
 * to distances, interpolation, normals and the refusal of unusable images. An image is a 28-byte
 * header followed by one byte per pixel; Header and Image from WallImages build it, with scene
 * sizes in raw fixed-point units of 1/1024. Expected values are mostly raw integers, so a change
 * in rounding fails a test.
 */
using Client.Combat.Sdf;
using Engine.Diagnostics;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

public sealed class SDFMapTests
{
    [Fact]
    public void The_header_sets_the_scales_and_the_maximum_pixel_distance()
    {
        var map = Map(Header(65536, 65536, 256, 256, 8, 28 + 256 * 256));

        // The scene is 64 units wide for 256 pixels: 4 pixels per unit (4096 raw), 0.25 units per
        // pixel (256 raw), and a maximum distance of 8 units or 32 pixels (32768 raw).
        Assert.Equal((4096, 256, 32768, 8), (map.LocalToMap.rawValue, map.MapToLocal.rawValue, map.MaxPixelDistance.rawValue, map.MaxDistance));
        Assert.Equal((256, 256, FVector2.zero), (map.Width, map.Height, map.SceneMin));
        Assert.Equal(V(32, 32), map.SceneOrigin);
        Assert.Equal(28 + 256 * 256, map.Data!.Length);
    }

    [Theory]
    [InlineData(0, -514, -4112)]
    [InlineData(127, -4, -32)]
    [InlineData(128, 0, 0)]
    [InlineData(129, 4, 32)]
    [InlineData(255, 509, 4072)]
    public void A_byte_decodes_to_its_normalised_and_world_distance(byte value, int pixelRaw, int worldRaw)
    {
        // The rows fit (value − 128) · 1024 / 255 cut towards zero: 255 gives 509.99 and so 509.
        // The world distance is that result times the maximum distance of 8, so its rounding is
        // multiplied too: 4072, not 4080.
        var map = Map(Image(64, 256, 256, 8, (_, _) => value));

        Assert.Equal(pixelRaw, map.GetPixel(10, 10).rawValue);
        Assert.Equal(worldRaw, map.QueryWorld(V(20.125, 30.125)).rawValue);
    }

    [Theory]
    [InlineData(0.125, 0.125)]
    [InlineData(-10, -10)]
    [InlineData(0, 0)]
    public void Samples_at_or_beyond_the_first_pixel_centre_read_that_pixel(double x, double y)
    {
        // The other pixels hold 100, so blending in any neighbour would change the result.
        var map = Map(Image(64, 256, 256, 8, (px, py) => (byte)(px == 0 && py == 0 ? 200 : 100)));

        Assert.Equal(map.GetPixel(0, 0), map.GetPixelBilinearInternal(FScalar.FromDouble(x), FScalar.FromDouble(y)));
    }

    [Theory]
    [InlineData(5, 7, 5, 7)]
    [InlineData(-3, 1, 0, 1)]
    [InlineData(9, 9, 3, 3)]
    [InlineData(2, -8, 2, 0)]
    public void Pixel_reads_outside_the_image_take_the_border(int x, int y, int cx, int cy)
    {
        // Each pixel has a byte of its own, so reading a wrong one cannot pass; each axis is
        // clamped separately.
        var map = Map(Image(4, 4, 4, 8, (px, py) => (byte)(px * 16 + py)));

        Assert.Equal(map.GetPixel(cx, cy), map.GetPixel(x, y));
    }

    // A 2 x 2 image over a 2 x 2 scene: one pixel per unit, centres at 0.5 and 1.5.
    // Pixels (0, 0) = 128 -> 0, (1, 0) = 255 -> 509, (0, 1) = 0 -> -514, (1, 1) = 129 -> 4.
    [Theory]
    [InlineData(0.5, 0.5, 0)]
    [InlineData(1.5, 0.5, 509)]
    [InlineData(1.0, 0.5, 254)]
    [InlineData(0.5, 1.0, -257)]
    [InlineData(1.0, 0.75, 126)]
    [InlineData(1.25, 1.5, -126)]
    [InlineData(9.0, 9.0, 4)]
    public void Bilinear_samples_are_exact_fixed_point_interpolations(double x, double y, int expectedRaw)
    {
        // Results round down, not towards zero. At (1.0, 0.75) the two rows mix to 254 and −255,
        // and a quarter of the way between them is 126.75, giving 126; at (1.25, 1.5) the value
        // −125.5 gives −126.
        byte[] pixels = [128, 255, 0, 129];
        var map = Map(Image(2, 2, 2, 8, (px, py) => pixels[px + py * 2]));

        Assert.Equal(expectedRaw, map.GetPixelBilinear(FScalar.FromDouble(x), FScalar.FromDouble(y)).rawValue);
    }

    [Fact]
    public void The_normal_points_away_from_a_wall()
    {
        var map = Room(WallRightOf(40), WallAbove(50));

        Assert.Equal(V(-1, 0), map.QueryNormal(V(38, 20)));
        Assert.Equal(V(0, -1), map.QueryNormal(V(10, 48)));
        // A uniform image has no slope, so there is no direction to return and the normal is zero.
        Assert.Equal(FVector2.zero, Map(Image(64, 256, 256, 8, (_, _) => 200)).QueryNormal(V(5, 5)));
    }

    [Theory]
    [InlineData(8 * 1024, true)]
    [InlineData(8 * 1024 + 1, false)]
    [InlineData(0, true)]
    public void A_radius_is_valid_up_to_the_maximum_distance(int radiusRaw, bool valid)
    {
        // The maximum distance of 8 units is 8 · 1024 raw, and the limit itself is still valid.
        var map = Map(Image(64, 256, 256, 8, (_, _) => 128));

        Assert.Equal(valid, map.IsRadiusValide(FScalar.FromRaw(radiusRaw)));
    }

    /// <summary>
    /// Most rows break one rule while the others hold. −4 x −4 has a positive product, so each side
    /// needs its own sign check; 65536 x 65536 is 2^32, which 32-bit arithmetic turns into 0, so a
    /// wrapped size check would accept 32 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedImages => new()
    {
        { "27 bytes", new byte[27] },
        { "empty", [] },
        { "2 x 2 pixels in 31 bytes", Header(2048, 2048, 2, 2, 8, 31) },
        { "zero width", Header(2048, 2048, 0, 2, 8, 64) },
        { "zero height", Header(2048, 2048, 2, 0, 8, 64) },
        { "negative width", Header(2048, 2048, -2, 2, 8, 64) },
        { "negative width and height", Header(2048, 2048, -4, -4, 8, 64) },
        { "width times height wraps to 0 in 32 bits", Header(65536, 65536, 65536, 65536, 8, 32) },
        { "width times height wraps to 16 in 32 bits", Header(65536, 65536, 65536, 65537, 8, 28 + 65536) },
        { "zero scene size", Header(0, 2048, 2, 2, 8, 32) },
        { "negative scene size", Header(-2048, 2048, 2, 2, 8, 32) },
        { "zero maximum distance", Header(2048, 2048, 2, 2, 0, 32) },
        { "negative maximum distance", Header(2048, 2048, 2, 2, -8, 32) },
        { "scene smaller than a pixel per 1/1024 unit", Header(1, 1, 2, 2, 8, 32) },
        { "pixels per unit beyond the number range", Header(1, 1, 4096, 1, 8, 28 + 4096) },
        { "maximum pixel distance beyond the number range", Header(1024, 1024, 1024, 1, 1 << 21, 28 + 1024) },
        { "maximum distance beyond whole fixed-point numbers", Header(1 << 20, 1 << 20, 1, 1, 1 << 21, 29) },
    };

    [Theory]
    [MemberData(nameof(RefusedImages))]
    public void A_short_or_unusable_image_is_refused_and_leaves_a_new_map_not_ready(string why, byte[] image)
    {
        // Must be in place before SetData, since a refusal is reported through the log and not by
        // an exception; only a later query throws.
        using var log = new CapturingLogSink();
        var map = new SDFMap();

        map.SetData(image);

        Assert.False(map.Ready, why);
        Assert.Null(map.Data);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalide data size!");
        Assert.Throws<InvalidOperationException>(() => map.QueryWorld(V(1, 1)));
    }

    // Pixel coordinates are fixed-point numbers, whose whole part ends at 2^21 − 1; an image one pixel
    // wider or taller than that cannot be sampled beyond column or row 0. The scene sizes keep the scales at
    // one pixel per unit.
    [Theory]
    [InlineData(1 << 21, 1, int.MaxValue, true)]
    [InlineData((1 << 21) + 1, 1, int.MaxValue, false)]
    [InlineData(1, 1 << 21, 1024, true)]
    [InlineData(1, (1 << 21) + 1, 1024, false)]
    public void An_image_is_accepted_only_while_fixed_point_pixel_coordinates_reach_its_last_pixel(int width, int height, int sceneSizeRaw, bool accepted)
    {
        using var log = new CapturingLogSink();
        byte[] image = Header(sceneSizeRaw, sceneSizeRaw, width, height, 8, 28 + width * height);
        // Marks the last pixel, so the comparisons below can tell a sample that reached it from
        // one stuck at pixel (0, 0).
        image[^1] = 200;
        var map = new SDFMap();

        map.SetData(image);

        Assert.Equal(accepted, map.Ready);
        if (accepted)
        {
            // The centre of the last pixel, 2097151.5, close to the top of the fixed-point range.
            FScalar last = FScalar.FromDouble((1 << 21) - 0.5);
            FScalar first = FScalar.half;
            FScalar sample = width > 1 ? map.GetPixelBilinearInternal(last, first) : map.GetPixelBilinearInternal(first, last);
            Assert.Equal(map.GetPixel(width - 1, height - 1), sample);
            Assert.NotEqual(map.GetPixel(0, 0), sample);
        }
    }

    [Fact]
    public void A_refused_image_leaves_an_accepted_one_in_place()
    {
        using var log = new CapturingLogSink();
        var map = Map(Image(2, 2, 2, 8, (_, _) => 200));
        FScalar before = map.QueryWorld(V(1, 1));

        // The header is usable but 100 x 100 pixels do not fit in 64 bytes. Sizes stored before
        // the length check would show below as 100 and 4.
        map.SetData(Header(65536, 65536, 100, 100, 4, 64));

        Assert.True(map.Ready);
        Assert.Equal((2, 2, 8), (map.Width, map.Height, map.MaxDistance));
        Assert.Equal(before, map.QueryWorld(V(1, 1)));
    }

    [Fact]
    public void A_longer_buffer_than_needed_is_accepted()
    {
        // The last pixel must still read 255, so pixels are counted from the end of the header and
        // the three extra bytes are ignored.
        byte[] image = [.. Image(2, 2, 2, 8, (_, _) => 255), 1, 2, 3];

        var map = Map(image);

        Assert.Equal(509, map.GetPixel(1, 1).rawValue);
    }

    [Fact]
    public void Transforms_between_world_and_pixels_use_the_x_scale()
    {
        // 256 pixels over 64 units give a scale of 4, so (2, 3) becomes (8, 12) and back; the
        // scene's minimum is zero, so points and vectors scale alike here.
        var map = Map(Header(65536, 32768, 256, 128, 8, 28 + 256 * 128));

        Assert.Equal(V(8, 12), map.InverseTransformPoint(V(2, 3)));
        Assert.Equal(V(2, 3), map.TransformPoint(V(8, 12)));
        Assert.Equal(V(0, 4), map.InverseTransformVector(V(0, 1)));
        Assert.Equal(V(0, 1), map.TransformVector(V(0, 4)));
    }
}
