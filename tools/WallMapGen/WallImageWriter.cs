using System.Buffers.Binary;
using Client.Combat.Sdf;
using yvLockstep;

namespace WallMapGen;

/// <summary>Rasterises a room's wall shapes into a mask, bakes it into distances and writes the wall image.</summary>
public static class WallImageWriter
{
    /// <summary>
    /// The wall image: a 28-byte header of big-endian 32-bit integers (bytes 0 to 7 zero, then the scene size
    /// as raw fixed-point values, the width, the height and the maximum distance in whole world units), then
    /// one byte per pixel, row by row from the scene's minimum corner.
    /// </summary>
    public static byte[] Write(RoomShapes room)
    {
        int width = room.Width, height = room.Height;
        byte[] pixels = Mask(room);
        SDFGenerator.Generate(pixels, width, height, room.MaxDistance * room.PixelsPerUnit);

        var image = new byte[SDFMap.BYTE_OFFSET + width * height];
        Span<byte> header = image.AsSpan(0, SDFMap.BYTE_OFFSET);
        BinaryPrimitives.WriteInt32BigEndian(header[8..], room.SceneSize.x.rawValue);
        BinaryPrimitives.WriteInt32BigEndian(header[12..], room.SceneSize.y.rawValue);
        BinaryPrimitives.WriteInt32BigEndian(header[16..], width);
        BinaryPrimitives.WriteInt32BigEndian(header[20..], height);
        BinaryPrimitives.WriteInt32BigEndian(header[24..], room.MaxDistance);
        for (int i = 0; i < width * height; i++)
        {
            image[SDFMap.BYTE_OFFSET + i] = pixels[i * 4 + 3];
        }
        return image;
    }

    // A pixel is a wall pixel when its centre lies inside any shape.
    private static byte[] Mask(RoomShapes room)
    {
        int width = room.Width, height = room.Height;
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var centre = new FVector2(PixelCentre(x, room.PixelsPerUnit), PixelCentre(y, room.PixelsPerUnit));
                if (room.Shapes.Any(shape => shape.Distance(centre) < FScalar.zero))
                {
                    pixels[(x + y * width) * 4 + 3] = 255;
                }
            }
        }
        return pixels;
    }

    // (i + 0.5) / pixelsPerUnit in one division: a rounded pixel size multiplied up drifts by up to several
    // pixels across a room when the pixels per unit do not divide 1024.
    private static FScalar PixelCentre(int i, int pixelsPerUnit) => new FScalar(2 * i + 1) / (2 * pixelsPerUnit);
}
