/*
 * Checks that a PNG written by Image decodes to the same bytes, and that bad image bytes are
 * refused with an error naming the texture.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ImageTests
{
    [Fact]
    public void Png_written_reads_back_pixel_for_pixel()
    {
        var rgba = new byte[5 * 3 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // The cast wraps at 256, so i = 7 gives 259 - 256 = 3; the 60 bytes all differ, which
            // exposes swapped pixels or channels.
            rgba[i] = (byte)(i * 37);
        }

        var png = new Image(5, 3, rgba).EncodePng();
        Assert.Equal((5, 3), Image.ReadPngSize(png));
        var back = Image.DecodePng(png);
        Assert.Equal(rgba, back.Rgba);
        // Pixel (1, 0) is the second of the first row, so its four channels are bytes 4 to 7.
        Assert.Equal(new Color(rgba[4], rgba[5], rgba[6], rgba[7]), back.GetPixel(1, 0));
    }

    [Fact]
    public void Bytes_that_are_not_png_are_refused_with_the_texture_name()
    {
        var error = Assert.Throws<InvalidDataException>(() => new Texture("art:broken", [1, 2, 3]));
        Assert.Contains("art:broken", error.Message);
        Assert.Throws<NotSupportedException>(() => new NullRenderer().CaptureScreen(_ => { }));
    }
}
