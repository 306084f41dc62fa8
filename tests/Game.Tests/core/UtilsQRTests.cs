/*
 * Checks QR codes by a round trip: Utils draws content into a texture and ScanQRCode must read the
 * same content back. Further tests look at single pixels for the colour, the matrix orientation
 * and the icon placed on top.
 */
using Client.Core.Utils;
using Engine.Rendering;

namespace Client.Tests.Core;

public sealed class UtilsQRTests
{
    private static readonly Color Ink = new(20, 40, 160);

    [Theory]
    [InlineData("https://example.invalid/a?b=1")]
    [InlineData("héllo 世界")]
    public void A_rendered_code_reads_back_its_content(string content)
    {
        var texture = Utils.GenerateQRImage(content, 120, 120);

        Assert.Equal((120, 120), (texture.Width, texture.Height));
        Assert.Equal(content, Utils.ScanQRCode(texture));
    }

    [Fact]
    public void A_coloured_code_uses_the_colour_on_white_reads_back_and_hands_out_its_matrix()
    {
        var texture = Utils.GenerateQRImageWithColor("sample-content", 100, 100, Ink, out var matrix);

        // The size is compared with the returned matrix and not with the 100 that was asked for.
        Assert.Equal((matrix.Width, matrix.Height), (texture.Width, texture.Height));
        var pixels = Enumerable.Range(0, texture.Width).SelectMany(x => Enumerable.Range(0, texture.Height).Select(y => texture.GetPixel(x, y))).ToHashSet();
        Assert.True(pixels.SetEquals([Ink, Color.White]));
        // Matrix and texture have their axes swapped: entry [7, 3] is drawn at pixel (3, 7).
        Assert.Equal(matrix[7, 3] ? Ink : Color.White, texture.GetPixel(3, 7));
        Assert.Equal("sample-content", Utils.ScanQRCode(texture));
    }

    [Fact]
    public void An_icon_covers_the_centre_of_the_code()
    {
        // Nine pixels centred on the middle reach 4 to each side, so an offset of 4 is still icon
        // and 5 is not.
        var icon = new Texture("icon", 9, 9);
        icon.Fill(0, 0, 9, 9, new Color(250, 0, 0));

        var texture = Utils.GenerateQRImageWithColorAndIcon("sample-content", 100, 100, Ink, icon);

        Assert.Equal(new Color(250, 0, 0), texture.GetPixel(texture.Width / 2, texture.Height / 2));
        Assert.Equal(new Color(250, 0, 0), texture.GetPixel((texture.Width / 2) - 4, (texture.Height / 2) + 4));
        Assert.NotEqual(new Color(250, 0, 0), texture.GetPixel((texture.Width / 2) - 5, texture.Height / 2));
    }

    [Fact]
    public void An_image_without_a_code_reads_as_none()
    {
        var texture = new Texture("blank", 64, 64);
        texture.Fill(0, 0, 64, 64, Color.White);

        // Finding no code is an ordinary result, given as empty text and not as null or an
        // exception.
        Assert.Equal(string.Empty, Utils.ScanQRCode(texture));
    }
}
