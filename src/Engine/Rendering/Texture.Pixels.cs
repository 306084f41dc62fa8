namespace Engine.Rendering;

/// <summary>
/// Pixel writes. A texture made with a size is written pixel by pixel and then uploaded with <see cref="Apply"/>:
/// 8-bit RGBA, no mip chain, clamped at the edges and filtered bilinearly, as every texture the renderer draws.
/// Writes count pixel rows from the bottom (y = 0 is the bottom row), the way runtime atlases lay out their cells;
/// the pixels are kept as an <see cref="Image"/>, rows from the top, and <see cref="TopRow"/> is the one place
/// that turns the one count into the other.
/// </summary>
public sealed partial class Texture
{
    private Image? _pixels;

    /// <summary>A writable texture of transparent black pixels.</summary>
    public Texture(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        _pixels = new Image(width, height, new byte[width * height * 4]);
        IsWritable = true;
    }

    /// <summary>Made with a size rather than from a file: its pixels may be written.</summary>
    public bool IsWritable { get; }

    /// <summary>Counts the uploads, so the renderer knows when its copy is stale.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels were let go (<see cref="Unload"/>); the texture draws nothing any more.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>A copy of the pixels, row 0 at the top (a PNG texture is decoded for it).</summary>
    public Image ToImage()
    {
        var pixels = Pixels();
        return new Image(pixels.Width, pixels.Height, (byte[])pixels.Rgba.Clone());
    }

    /// <summary>
    /// Copies the block of <paramref name="source"/> whose lower-left corner is (sourceX, sourceY) so that its
    /// lower-left corner lands on (x, y) here. Not uploaded until <see cref="Apply"/>.
    /// </summary>
    public void CopyPixels(Texture source, int sourceX, int sourceY, int width, int height, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        var target = Writable();
        var from = source.Pixels();
        CheckBlock(source, sourceX, sourceY, width, height);
        CheckBlock(this, x, y, width, height);
        var fromTop = source.TopRow(sourceY, height);
        var toTop = TopRow(y, height);
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(from.Rgba, (((fromTop + row) * from.Width) + sourceX) * 4,
                target.Rgba, (((toTop + row) * Width) + x) * 4, width * 4);
        }
    }

    /// <summary>Sets the block with its lower-left corner at (x, y) to one colour. Not uploaded until <see cref="Apply"/>.</summary>
    public void Fill(int x, int y, int width, int height, Color color)
    {
        var target = Writable();
        CheckBlock(this, x, y, width, height);
        var top = TopRow(y, height);
        ReadOnlySpan<byte> pixel = [color.R, color.G, color.B, color.A];
        for (var row = 0; row < height; row++)
        {
            var line = target.Rgba.AsSpan((((top + row) * Width) + x) * 4, width * 4);
            for (var i = 0; i < line.Length; i += 4)
            {
                pixel.CopyTo(line[i..]);
            }
        }
    }

    /// <summary>The pixel at column x and row y, counted from the lower-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        CheckPixel(x, y);
        return Pixels().GetPixel(x, Height - 1 - y);
    }

    /// <summary>Sets the pixel at column x and row y, counted from the lower-left corner. Not uploaded until <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var target = Writable();
        CheckPixel(x, y);
        var i = ((((Height - 1 - y) * Width) + x) * 4);
        target.Rgba[i] = color.R;
        target.Rgba[i + 1] = color.G;
        target.Rgba[i + 2] = color.B;
        target.Rgba[i + 3] = color.A;
    }

    /// <summary>
    /// Replaces the pixels with a PNG file's, and the size with its size. A file that is not a readable PNG is an
    /// <see cref="InvalidDataException"/> and leaves the texture as it was. Not uploaded until <see cref="Apply"/>.
    /// </summary>
    public void LoadImage(ReadOnlySpan<byte> png)
    {
        Writable();
        var image = Image.DecodePng(png);
        (Width, Height, _pixels) = (image.Width, image.Height, image);
    }

    /// <summary>Makes the texture the new size, all transparent black.</summary>
    public void Resize(int width, int height)
    {
        Writable();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            // Re-packing keeps its size most of the time; clearing beats a new buffer of up to 64 MB.
            Array.Clear(_pixels!.Rgba);
            return;
        }

        Width = width;
        Height = height;
        _pixels = new Image(width, height, new byte[width * height * 4]);
    }

    /// <summary>Hands the written pixels to the renderer, which uploads them before the next drawing.</summary>
    public void Apply()
    {
        Writable();
        Version++;
    }

    /// <summary>Lets the pixels go (the file's and the decoded ones); the renderer drops its copy.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        Png = null;
        _pixels = null;
    }

    /// <summary>The written pixels as they stand, for the renderer's upload without a copy.</summary>
    internal Image WrittenPixels => Writable();

    /// <summary>The top-row index of a block of <paramref name="height"/> rows whose bottom row is <paramref name="y"/> from the bottom.</summary>
    private int TopRow(int y, int height) => Height - y - height;

    private Image Pixels()
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"{this} was unloaded; its pixels are gone");
        }

        return _pixels ??= Image.DecodePng(Png!);
    }

    private Image Writable() =>
        IsWritable ? Pixels() : throw new InvalidOperationException($"{this} was made from a file; only a texture made with a size is written");

    private void CheckPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {this}");
        }
    }

    private static void CheckBlock(Texture texture, int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > texture.Width || y + height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x),
                $"the {width} x {height} block at ({x}, {y}) does not lie inside {texture}");
        }
    }
}
