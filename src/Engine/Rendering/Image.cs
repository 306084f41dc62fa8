/*
 * Turns raw RGBA bytes into PNG files and back. Encoding puts a filter byte before each row,
 * compresses the rows and has WriteChunk frame them with a length, type and checksum. Decoding
 * takes the size from ReadPngSize, joins and inflates the IDAT data, has Unfilter rebuild each row
 * from its neighbours, then widens the pixels to four channels. Both directions rely on Rgba
 * holding four bytes per pixel with no padding between rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>RGBA pixels, row 0 at the top, with PNG reading and writing (8-bit, non-interlaced).</summary>
public sealed class Image
{
    private static readonly byte[] _signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Keeps the given array rather than a copy, so later writes to it change the image.
    /// </summary>
    public Image(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width} x {height} RGBA image");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The pixel at column x and row y, counted from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        // As uint a negative coordinate becomes huge, so one comparison per axis covers both ends.
        if ((uint)x >= Width || (uint)y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} x {Height} image");
        }

        // In an image 3 wide, pixel (1, 2) starts at (2 * 3 + 1) * 4 = 28.
        var i = ((y * Width) + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The width and height a PNG file declares, read from its header alone.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        // 24 bytes reach the end of the height: signature 8, chunk length 4, type 4, width 4,
        // height 4.
        if (png.Length < 24 || !png[..8].SequenceEqual(_signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("not a PNG file");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    public byte[] EncodePng()
    {
        // Each row needs one byte more for its filter type, so a 2 x 2 image takes 2 * 9 = 18
        // bytes.
        var raw = new byte[Height * ((Width * 4) + 1)];
        for (var y = 0; y < Height; y++)
        {
            // Filter type 0 on every row: screenshots are small and simple beats a few percent of size here.
            Buffer.BlockCopy(Rgba, y * Width * 4, raw, (y * ((Width * 4) + 1)) + 1, Width * 4);
        }

        using var output = new MemoryStream();
        output.Write(_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        header[8] = 8;
        // Colour type 6 is RGBA, matching the layout of Rgba.
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);
        using (var compressed = new MemoryStream())
        {
            // Disposing this stream writes the last compressed data and the checksum, so it must
            // close before ToArray runs.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(raw);
            }

            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>Reads an 8-bit greyscale, RGB or RGBA PNG (with or without alpha) into RGBA pixels.</summary>
    public static Image DecodePng(ReadOnlySpan<byte> png)
    {
        var (width, height) = ReadPngSize(png);
        var bitDepth = png[24];
        var colorType = png[25];
        var interlace = png[28];
        // Bytes per pixel by colour type; palette images (type 3) get 0 and are refused below.
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (bitDepth != 8 || channels == 0 || interlace != 0)
        {
            throw new InvalidDataException($"PNG of bit depth {bitDepth}, colour type {colorType}, interlace {interlace} is not supported");
        }

        using var data = new MemoryStream();
        var offset = 8;
        // A chunk has 12 bytes besides its data: length, type and checksum. A 13-byte header chunk
        // at 8 thus puts the next at 33.
        while (offset + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[offset..]);
            if (length < 0 || offset + 12 + length > png.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file");
            }

            var type = png.Slice(offset + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                data.Write(png.Slice(offset + 8, length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            offset += 12 + length;
        }

        data.Position = 0;
        var stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        using (var z = new ZLibStream(data, CompressionMode.Decompress))
        {
            // Throws when the data ends before every row is filled.
            z.ReadExactly(raw);
        }

        var pixels = new byte[stride * height];
        // Rows go top to bottom because Unfilter reads the row above in its restored form.
        for (var y = 0; y < height; y++)
        {
            Unfilter(raw[y * (stride + 1)], raw.AsSpan((y * (stride + 1)) + 1, stride), pixels, y, stride, channels);
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var p = i * channels;
            var (r, g, b, a) = channels switch
            {
                1 => (pixels[p], pixels[p], pixels[p], (byte)255),
                2 => (pixels[p], pixels[p], pixels[p], pixels[p + 1]),
                3 => (pixels[p], pixels[p + 1], pixels[p + 2], (byte)255),
                _ => (pixels[p], pixels[p + 1], pixels[p + 2], pixels[p + 3]),
            };
            rgba[i * 4] = r;
            rgba[(i * 4) + 1] = g;
            rgba[(i * 4) + 2] = b;
            rgba[(i * 4) + 3] = a;
        }

        return new Image(width, height, rgba);
    }

    /// <summary>
    /// Undoes one row's filter by adding a prediction to each byte. Neighbours outside the image
    /// count as 0, and "left" lies bpp bytes back, the same channel of the previous pixel.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] pixels, int y, int stride, int bpp)
    {
        var row = pixels.AsSpan(y * stride, stride);
        var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
        for (var x = 0; x < stride; x++)
        {
            int left = x >= bpp ? row[x - bpp] : 0;
            int above = y > 0 ? up[x] : 0;
            int corner = x >= bpp && y > 0 ? up[x - bpp] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => above,
                3 => (left + above) / 2,
                4 => Paeth(left, above, corner),
                _ => throw new InvalidDataException($"PNG row filter {filter} is unknown"),
            };
            // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
            row[x] = (byte)(line[x] + predicted);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length; the first call's result seeds the
        // second, and the inversion comes once at the end.
        var crc = Crc32(Crc32(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Returns the running value without the final inversion, so that calls can be chained over
    /// separate spans.
    /// </summary>
    private static uint Crc32(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return crc;
    }
}
