using Engine.Rendering;

namespace Client.Tests.Ui;

/// <summary>
/// The runtime atlases share the process-wide pools and the atlas manager's single instance, so their tests run
/// alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AtlasCollection
{
    public const string Name = "Runtime atlases";
}

/// <summary>Solid icons of a given size, as textures and as PNG files.</summary>
internal static class Icons
{
    public static byte[] Png(int width, int height, Color colour)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (colour.R, colour.G, colour.B, colour.A);
        }

        return new Image(width, height, rgba).EncodePng();
    }

    public static Texture Solid(string name, int width, int height, Color colour) => new(name, Png(width, height, colour));

    /// <summary>The pixel at (x, y) counted from the bottom-left, as the atlas counts its cells.</summary>
    public static Color At(Image image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);
}
