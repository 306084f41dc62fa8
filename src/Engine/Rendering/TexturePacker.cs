using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Packs several textures into one writable texture, a gap between neighbours, in shelves from the bottom: the
/// tallest first, each shelf filled left to right. The target takes the smallest square power-of-two side that
/// holds them all, up to <see cref="MaximumSize"/>.
/// </summary>
public static class TexturePacker
{
    public const int MaximumSize = 4096;

    /// <summary>
    /// Writes the textures into <paramref name="target"/> (resized, then uploaded) and gives one rectangle per
    /// texture, in input order, in 0..1 of the target with y from the bottom.
    /// </summary>
    public static Rect[] Pack(Texture target, IReadOnlyList<Texture> textures, int padding)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var order = Enumerable.Range(0, textures.Count)
            .OrderByDescending(i => textures[i].Height)
            .ThenBy(i => i)
            .ToArray();
        var corners = new (int X, int Y)[textures.Count];
        var side = 1;
        while (!TryPlace(textures, order, padding, side, corners))
        {
            if (side >= MaximumSize)
            {
                throw new InvalidOperationException(
                    $"{textures.Count} textures do not fit in one {MaximumSize} x {MaximumSize} texture '{target.Name}'");
            }

            side *= 2;
        }

        target.Resize(side, side);
        var rects = new Rect[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            var t = textures[i];
            target.CopyPixels(t, 0, 0, t.Width, t.Height, corners[i].X, corners[i].Y);
            rects[i] = new Rect((float)corners[i].X / side, (float)corners[i].Y / side, (float)t.Width / side, (float)t.Height / side);
        }

        target.Apply();
        return rects;
    }

    private static bool TryPlace(IReadOnlyList<Texture> textures, int[] order, int padding, int side, (int X, int Y)[] corners)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = (textures[i].Width, textures[i].Height);
            if (w > side)
            {
                return false;
            }

            if (x + w > side)
            {
                y += shelf + padding;
                x = 0;
                shelf = 0;
            }

            if (y + h > side)
            {
                return false;
            }

            corners[i] = (x, y);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }

        return true;
    }
}
