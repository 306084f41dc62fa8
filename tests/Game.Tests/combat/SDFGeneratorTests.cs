/*
 * Checks that SDFGenerator turns an RGBA image in place into a signed distance image, reading
 * alpha 255 as wall and writing the distance into alpha, and checks the Grid of offsets by itself.
 * Mask builds the input images.
 */
using System.Numerics;
using Client.Combat.Sdf;

namespace Client.Tests.Combat;

public sealed class SDFGeneratorTests
{
    // One row: wall pixels 0 … 2, free pixels 3 … 11.
    [Theory]
    [InlineData(3, 158)]
    [InlineData(4, 190)]
    [InlineData(6, 254)]
    [InlineData(7, 255)]
    [InlineData(11, 255)]
    [InlineData(2, 96)]
    [InlineData(1, 64)]
    [InlineData(0, 32)]
    public void A_row_gets_the_wall_image_byte_of_its_distance_in_alpha(int x, int alpha)
    {
        // The free pixel beside the wall gets 158 and each further one 32 more, up to 254 at four
        // pixels; at five it saturates at 255. Inside the wall the byte falls by 32 a pixel from
        // 96.
        byte[] pixels = Mask(12, 1, (px, _) => px <= 2);

        SDFGenerator.Generate(pixels, 12, 1, 8f);

        Assert.Equal(new byte[] { 0, 0, 0, (byte)alpha }, pixels[(x * 4)..(x * 4 + 4)]);
    }

    /// <summary>
    /// The bytes follow the whole part of the distance: (5, 5) is 2.83 from (3, 3) and gets the
    /// byte of 2. (6, 6) is 4.24 away and gets that of 4, where counting diagonal moves as one
    /// would give 3.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 158)]
    [InlineData(5, 5, 190)]
    [InlineData(6, 6, 254)]
    [InlineData(7, 8, 255)]
    [InlineData(0, 4, 158)]
    [InlineData(8, 0, 255)]
    [InlineData(3, 3, 96)]
    [InlineData(0, 0, 0)]
    public void Distances_are_euclidean_in_two_dimensions(int x, int y, int alpha)
    {
        // A 4 x 4 wall square with its corner at (0, 0) and a free rest.
        byte[] pixels = Mask(10, 10, (px, py) => px < 4 && py < 4);

        SDFGenerator.Generate(pixels, 10, 10, 8f);

        Assert.Equal(alpha, pixels[(x + y * 10) * 4 + 3]);
    }

    [Fact]
    public void Only_opaque_pixels_are_walls_and_a_map_without_walls_saturates()
    {
        byte[] pixels = Mask(3, 3, (_, _) => false);
        // Alpha of the first pixel, one short of opaque, so it still counts as free.
        pixels[3] = 254;

        SDFGenerator.Generate(pixels, 3, 3, 8f);

        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal(255, pixels[i * 4 + 3]));
    }

    [Fact]
    public void A_grid_reads_empty_outside_and_ignores_writes_there()
    {
        var grid = new SDFGenerator.Grid(2, 2);
        // Must change nothing: the cell (0, 0) still reads zero below and the grid keeps its four
        // points.
        grid.Set(-1, 0, SDFGenerator.inside);
        grid.Set(1, 1, new Vector2(3, 4));

        Assert.Equal(SDFGenerator.empty, grid.Get(2, 0));
        Assert.Equal(SDFGenerator.empty, grid.Get(0, -1));
        Assert.Equal(new Vector2(3, 4), grid.Get(1, 1));
        Assert.Equal(Vector2.Zero, grid.Get(0, 0));
        Assert.Equal(4, grid.points.Count);
    }

    [Fact]
    public void Compare_takes_the_neighbour_offset_only_when_it_is_nearer()
    {
        var grid = new SDFGenerator.Grid(2, 1);
        grid.Set(1, 0, new Vector2(1, 0));
        var p = new Vector2(5, 5);

        // The neighbour's (1, 0) plus the step (1, 0) gives (2, 0), shorter than (5, 5). The
        // second call looks outside the grid, where the empty value must lose.
        grid.Compare(0, 0, 1, 0, ref p);
        Assert.Equal(new Vector2(2, 0), p);

        grid.Compare(0, 0, -1, 0, ref p);
        Assert.Equal(new Vector2(2, 0), p);
    }

    [Fact]
    public void A_short_pixel_buffer_is_refused()
    {
        Assert.Throws<ArgumentException>(() => SDFGenerator.Generate(new byte[15], 2, 2, 8f));
    }

    private static byte[] Mask(int width, int height, Func<int, int, bool> wall)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(x + y * width) * 4 + 3] = wall(x, y) ? (byte)255 : (byte)0;
            }
        }
        return pixels;
    }
}
