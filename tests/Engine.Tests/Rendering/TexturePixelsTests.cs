/*
 * Checks the pixel operations of textures written from code: filling, copying, single pixels,
 * loading a PNG, counting uploads and packing several textures into one. Most tests write through
 * a Texture and read the result through ToImage. The two count rows from opposite ends, so texture
 * row y is image row height - 1 - y. Textures made from PNG bytes serve as copy sources and as
 * cases where writing is refused.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TexturePixelsTests
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Blue = new(0, 0, 255);

    /// <summary>
    /// The height is 4, so y 1 lands in image row 4 - 1 - 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)] // the bottom row of the texture is the last row of the image
    [InlineData(2, 3, 0)]
    [InlineData(1, 1, 2)]
    public void Writes_count_rows_from_the_bottom_and_the_image_from_the_top(int x, int y, int imageRow)
    {
        var texture = new Texture("t", 4, 4);
        texture.Fill(x, y, 2, 1, Red);

        var image = texture.ToImage();

        Assert.Equal(Red, image.GetPixel(x, imageRow));
        Assert.Equal(Red, image.GetPixel(x + 1, imageRow));
        // Every fourth byte is an alpha. Exactly two nonzero ones among the 16 pixels show that
        // the fill touched nothing else and that a new texture starts transparent.
        Assert.Equal(2, Enumerable.Range(0, 16).Count(i => image.Rgba[(i * 4) + 3] != 0));
    }

    [Fact]
    public void A_block_of_a_png_texture_lands_with_its_lower_left_corner_on_the_target_point()
    {
        // Source: top half red, bottom half blue, 2 x 4.
        var rgba = new byte[2 * 4 * 4];
        // The image is 2 wide and its rows run from the top, so pixels 0 to 3 are the upper two
        // rows.
        for (var i = 0; i < 8; i++)
        {
            var c = i < 4 ? Red : Blue;
            rgba[i * 4] = c.R;
            rgba[(i * 4) + 1] = c.G;
            rgba[(i * 4) + 2] = c.B;
            rgba[(i * 4) + 3] = c.A;
        }

        var source = new Texture("src", new Image(2, 4, rgba).EncodePng());
        var target = new Texture("t", 8, 8);

        // Source rows 2 and 3 from the bottom go to columns 5 and 6, rows 1 and 2 of the target.
        // In an image 8 high those are rows 6 and 5, so the checks at rows 7 and 4 fall just
        // outside the block.
        target.CopyPixels(source, 0, 2, 2, 2, 5, 1); // the source's top (red) half
        var image = target.ToImage();

        Assert.Equal(Red, image.GetPixel(5, 6));
        Assert.Equal(Red, image.GetPixel(6, 5));
        Assert.Equal(Color.Clear, image.GetPixel(5, 7));
        Assert.Equal(Color.Clear, image.GetPixel(5, 4));
    }

    [Fact]
    public void Writes_outside_the_texture_to_a_file_texture_or_after_unloading_are_refused()
    {
        var written = new Texture("t", 4, 4);
        var file = new Texture("f", new Image(1, 1, [1, 2, 3, 4]).EncodePng());

        // Starting at x 3 with a width of 2, the fill would reach column 4 of a texture whose last
        // column is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => written.Fill(3, 3, 2, 1, Red));
        Assert.Throws<InvalidOperationException>(() => file.Fill(0, 0, 1, 1, Red));
        // Unloading drops the PNG bytes, so the file texture can no longer serve as a copy source.
        file.Unload();
        Assert.True(file.IsUnloaded);
        Assert.Null(file.Png);
        Assert.Throws<InvalidOperationException>(() => written.CopyPixels(file, 0, 0, 1, 1, 0, 0));
    }

    [Fact]
    public void Apply_counts_each_upload()
    {
        var texture = new Texture("t", 2, 2);
        texture.Fill(0, 0, 1, 1, Red);
        // Writing pixels leaves the version alone. Each Apply raises it by one, even when nothing
        // was written in between.
        Assert.Equal(0, texture.Version);
        texture.Apply();
        texture.Apply();
        Assert.Equal(2, texture.Version);
    }

    [Theory]
    [InlineData(new[] { 10, 10 }, new[] { 20, 5 }, 1)]
    [InlineData(new[] { 180, 100, 64, 150 }, new[] { 100, 170, 64, 150 }, 1)]
    [InlineData(new[] { 1, 1, 1 }, new[] { 1, 1, 1 }, 0)]
    public void Packed_textures_get_one_rectangle_each_in_input_order_apart_by_the_gap_with_their_own_pixels(int[] widths, int[] heights, int gap)
    {
        // The red channel tells the inputs apart: 40, 90, 140, 190. Up to five inputs fit before
        // the byte cast wraps.
        var colours = widths.Select((_, i) => new Color((byte)(40 + (i * 50)), 10, 10)).ToArray();
        var inputs = widths.Select((w, i) => Solid($"i{i}", w, heights[i], colours[i])).ToArray();
        var target = new Texture("packed", 4, 4);

        var rects = TexturePacker.Pack(target, inputs, gap);
        var image = target.ToImage();

        Assert.Equal(inputs.Length, rects.Length);
        // Rectangles come back as fractions of the packed texture, whose size must be read after
        // packing: it starts at 4 x 4 and has to grow to hold the first two cases.
        var pixels = rects.Select(r => (X: (int)(r.X * target.Width), Y: (int)(r.Y * target.Height),
            W: (int)MathF.Round(r.Width * target.Width), H: (int)MathF.Round(r.Height * target.Height))).ToArray();
        for (var i = 0; i < inputs.Length; i++)
        {
            Assert.Equal((widths[i], heights[i]), (pixels[i].W, pixels[i].H));
            // The lower-left and upper-right pixels are sampled, with the row turned over for the
            // image. A rectangle that is shifted or flipped onto a neighbour would show another
            // colour.
            Assert.Equal(colours[i], image.GetPixel(pixels[i].X, target.Height - pixels[i].Y - 1));
            Assert.Equal(colours[i], image.GetPixel(pixels[i].X + pixels[i].W - 1, target.Height - pixels[i].Y - pixels[i].H));
            for (var j = 0; j < i; j++)
            {
                var (a, b) = (pixels[i], pixels[j]);
                // Two rectangles are apart when at least one axis separates them by the gap. With
                // a gap of 1, a rectangle 10 wide at x 0 lets the next one begin at x 11.
                var apart = a.X >= b.X + b.W + gap || b.X >= a.X + a.W + gap || a.Y >= b.Y + b.H + gap || b.Y >= a.Y + a.H + gap;
                Assert.True(apart, $"rectangles {i} and {j} are closer than {gap} pixel(s)");
            }
        }

        // Packing uploads the finished texture once, not once per input.
        Assert.Equal(1, target.Version);
    }

    [Fact]
    public void Textures_that_do_not_fit_the_largest_texture_are_refused_by_name()
    {
        var target = new Texture("packed", 4, 4);
        // One pixel wider than the limit, so it cannot fit whatever the layout. The message must
        // name the target texture.
        var huge = new Texture("huge", TexturePacker.MaximumSize + 1, 1);

        var error = Assert.Throws<InvalidOperationException>(() => TexturePacker.Pack(target, [huge], 1));

        Assert.Contains("packed", error.Message);
    }

    private static Texture Solid(string name, int width, int height, Color colour)
    {
        var texture = new Texture(name, width, height);
        texture.Fill(0, 0, width, height, colour);
        return texture;
    }

    [Fact]
    public void A_single_pixel_reads_back_what_was_written_counting_rows_from_the_bottom()
    {
        var texture = new Texture("t", 3, 2);
        texture.SetPixel(2, 0, Red);

        Assert.Equal(Red, texture.GetPixel(2, 0));
        Assert.Equal(Red, texture.ToImage().GetPixel(2, 1));
        Assert.Equal(Color.Clear, texture.GetPixel(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(0, -1, Red));
    }

    [Fact]
    public void Loading_a_png_into_a_written_texture_takes_its_size_and_pixels_and_a_bad_file_leaves_it_as_it_was()
    {
        // Bytes 2 and 3 are the blue and alpha of the first pixel, the image's top-left corner. In
        // a texture 3 high that is row 2 from the bottom.
        var rgba = new byte[5 * 3 * 4];
        rgba[3] = 255;
        rgba[2] = 255;
        var texture = new Texture("t", 2, 2);

        texture.LoadImage(new Image(5, 3, rgba).EncodePng());

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(Blue, texture.GetPixel(0, 2));
        Assert.Throws<InvalidDataException>(() => texture.LoadImage("not a png at all, longer than the header"u8));
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // A texture made from PNG bytes refuses LoadImage even when the new bytes are a valid PNG.
        Assert.Throws<InvalidOperationException>(() => new Texture("file", new Image(1, 1, new byte[4]).EncodePng()).LoadImage(new Image(1, 1, new byte[4]).EncodePng()));
    }
}
