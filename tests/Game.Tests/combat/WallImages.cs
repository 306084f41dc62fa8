using System.Buffers.Binary;
using Client.Combat.Sdf;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>Wall images written byte by byte, so that the reader is checked against the file layout itself.</summary>
internal static class WallImages
{
    public static byte[] Header(int sceneSizeRawX, int sceneSizeRawY, int width, int height, int maxDistance, int totalLength)
    {
        var bytes = new byte[totalLength];
        bytes.AsSpan(0, 8).Fill(0xAB);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), sceneSizeRawX);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), sceneSizeRawY);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(24), maxDistance);
        return bytes;
    }

    public static byte[] Image(int sceneSize, int width, int height, int maxDistance, Func<int, int, byte> pixel)
    {
        byte[] bytes = Header(sceneSize * 1024, sceneSize * 1024, width, height, maxDistance, 28 + width * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bytes[28 + y * width + x] = pixel(x, y);
            }
        }
        return bytes;
    }

    public static SDFMap Map(byte[] image)
    {
        var map = new SDFMap();
        map.SetData(image);
        Assert.True(map.Ready);
        return map;
    }

    /// <summary>
    /// A 64 x 64 room of 256 x 256 pixels (4 per unit) with a maximum distance of 8, whose field is the exact
    /// distance to the union of the given walls, rounded to the nearest byte.
    /// </summary>
    public static SDFMap Room(params Func<double, double, double>[] walls)
    {
        return Map(Image(64, 256, 256, 8, (x, y) =>
        {
            double cx = (x + 0.5) / 4, cy = (y + 0.5) / 4;
            double d = walls.Min(w => w(cx, cy));
            return (byte)Math.Clamp(Math.Round(128 + d / 8 * 255), 0, 255);
        }));
    }

    /// <summary>Free space for x below the given line, wall beyond it.</summary>
    public static Func<double, double, double> WallRightOf(double line) => (x, _) => line - x;

    public static Func<double, double, double> WallAbove(double line) => (_, y) => line - y;

    public static FVector2 V(double x, double y) => new(FScalar.FromDouble(x), FScalar.FromDouble(y));
}
