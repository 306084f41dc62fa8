/*
 * Turns the alpha channel of an RGBA buffer from a wall mask into signed distance bytes, in place.
 * Generate seeds two grids from the mask, one with the free cells as sources and one with the wall
 * cells, and GenerateSDF spreads offsets through each by repeated Compare calls. The two offset
 * lengths at a cell are then subtracted, scaled and written back. The mask has to be read
 * completely before the first write, because input and output share the buffer.
 */
using System.Numerics;

namespace Client.Combat.Sdf;

/// <summary>
/// Bakes a wall mask into the pixel bytes of a wall image with an eight-point sequential Euclidean
/// distance transform. Tooling only: it works in floats and never runs inside the simulation.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Offline tooling in floats; its output is baked data, never simulated state.")]
public static class SDFGenerator
{
    /// <summary>
    /// Stands for "no source found yet": its length of about 14140 loses to the offset of a source
    /// nearer than that.
    /// </summary>
    public static readonly Vector2 empty = new(9999, 9999);
    public static readonly Vector2 inside = new(0, 0);

    /// <summary>Every point holds the offset from its cell to the nearest source cell found so far.</summary>
    public sealed class Grid
    {
        public readonly List<Vector2> points;
        public readonly int width;
        public readonly int height;

        public Grid(int width, int height)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(width);
            ArgumentOutOfRangeException.ThrowIfNegative(height);
            this.width = width;
            this.height = height;
            // New points are all (0, 0), the same value as inside, so a grid must be seeded cell
            // by cell before it is swept. A product beyond the int range throws instead of
            // wrapping.
            points = new List<Vector2>(new Vector2[checked(width * height)]);
        }

        public Vector2 Get(int x, int y) => Contains(x, y) ? points[x + y * width] : empty;

        public void Set(int x, int y, Vector2 point)
        {
            if (Contains(x, y))
            {
                points[x + y * width] = point;
            }
        }

        public void Compare(int x, int y, int offsetX, int offsetY, ref Vector2 point)
        {
            // The neighbour's offset plus the step to it: a left neighbour holding (-2, 0) offers
            // (-3, 0). Outside the grid the offer is close to empty.
            Vector2 o = Get(x + offsetX, y + offsetY) + new Vector2(offsetX, offsetY);
            if (o.X * o.X + o.Y * o.Y < point.X * point.X + point.Y * point.Y)
            {
                point = o;
            }
        }

        /// <summary>
        /// A negative coordinate becomes a huge unsigned number, so one comparison checks both
        /// bounds.
        /// </summary>
        private bool Contains(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height;
    }

    /// <summary>
    /// Replaces the RGBA pixels (4 bytes each, row by row) of a mask, whose wall pixels have alpha 255, with
    /// black pixels whose alpha is the wall-image byte: 128 on the wall edge, above it in free space.
    /// maxDistance is in pixels.
    /// </summary>
    public static void Generate(byte[] pixels, int width, int height, float maxDistance)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var toFree = new Grid(width, height);
        var toWall = new Grid(width, height);
        if (pixels.Length < toFree.points.Count * 4)
        {
            throw new ArgumentException($"{width} x {height} pixels need {toFree.points.Count * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                bool wall = pixels[(x + y * width) * 4 + 3] == 255;
                toWall.Set(x, y, wall ? inside : empty);
                toFree.Set(x, y, wall ? empty : inside);
            }
        }
        GenerateSDF(toFree);
        GenerateSDF(toWall);
        float k = 255f / maxDistance;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // One of the two lengths is 0 in each cell, so their difference is positive in
                // walls and negative in free space.
                int depth = (int)Length(toFree.Get(x, y));
                int clearance = (int)Length(toWall.Get(x, y));
                // With maxDistance 10, k is 25.5: a free cell beside a wall gives -25 + 128 = 103
                // and alpha 152, a wall cell beside free space 153 and alpha 102. The clamp
                // saturates at roughly half of maxDistance.
                int c = Math.Clamp((int)(k * (depth - clearance)) + 128, 0, 255);
                int i = (x + y * width) * 4;
                pixels[i] = 0;
                pixels[i + 1] = 0;
                pixels[i + 2] = 0;
                pixels[i + 3] = (byte)(255 - c);
            }
        }
    }

    public static void GenerateSDF(Grid grid)
    {
        // Rows going up carry offsets from the row before; updating in place lets one pass cross
        // the whole grid.
        for (int y = 0; y < grid.height; y++)
        {
            for (int x = 0; x < grid.width; x++)
            {
                Vector2 p = grid.Get(x, y);
                grid.Compare(x, y, -1, 0, ref p);
                grid.Compare(x, y, 0, -1, ref p);
                grid.Compare(x, y, -1, -1, ref p);
                grid.Compare(x, y, 1, -1, ref p);
                grid.Set(x, y, p);
            }
            // The reverse run brings in sources to the right on the same row, before the next row
            // reads this one.
            for (int x = grid.width - 1; x >= 0; x--)
            {
                Vector2 p = grid.Get(x, y);
                grid.Compare(x, y, 1, 0, ref p);
                grid.Set(x, y, p);
            }
        }
        // The mirrored pass brings in sources from higher rows, which the first pass could not
        // see.
        for (int y = grid.height - 1; y >= 0; y--)
        {
            for (int x = grid.width - 1; x >= 0; x--)
            {
                Vector2 p = grid.Get(x, y);
                grid.Compare(x, y, 1, 0, ref p);
                grid.Compare(x, y, 0, 1, ref p);
                grid.Compare(x, y, -1, 1, ref p);
                grid.Compare(x, y, 1, 1, ref p);
                grid.Set(x, y, p);
            }
            for (int x = 0; x < grid.width; x++)
            {
                Vector2 p = grid.Get(x, y);
                grid.Compare(x, y, -1, 0, ref p);
                grid.Set(x, y, p);
            }
        }
    }

    private static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
}
