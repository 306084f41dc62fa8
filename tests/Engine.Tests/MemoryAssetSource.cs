/*
 * Serves asset bytes from a dictionary to code that loads through IAssetSource, and builds
 * single-colour PNG images to use as such assets.
 */
using System.Text;
using Engine.Core.Templates;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>Assets held in memory under "bundle:asset".</summary>
public sealed class MemoryAssetSource : IAssetSource
{
    private readonly Dictionary<string, byte[]> assets = new(StringComparer.OrdinalIgnoreCase);

    public int Loads { get; private set; }

    public MemoryAssetSource Add(string bundle, string asset, byte[] bytes)
    {
        // A later entry replaces an earlier one, even if the names differ in case.
        assets[$"{bundle}:{asset}"] = bytes;
        return this;
    }

    public MemoryAssetSource Add(string bundle, string asset, string text) => Add(bundle, asset, Encoding.UTF8.GetBytes(text));

    public byte[]? LoadBytes(string bundle, string asset)
    {
        // Counted before the lookup, so a miss, which returns null, counts too.
        Loads++;
        return assets.GetValueOrDefault($"{bundle}:{asset}");
    }

    public static byte[] SolidPng(int width, int height, Color color)
    {
        // Four bytes a pixel: 2 by 3 pixels take 24.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, color.A);
        }

        return new Image(width, height, rgba).EncodePng();
    }
}
