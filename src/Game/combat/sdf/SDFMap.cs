using System.Buffers.Binary;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat.Sdf;

/// <summary>
/// A room's static walls as a signed-distance-field byte image: for any point of the room it answers
/// the signed distance to the nearest wall (positive in free space) and the wall normal, sampled
/// bilinearly in fixed point so that every client reads the same values. Dynamic obstacle shapes can be
/// merged in for one movement step.
/// </summary>
public partial class SDFMap : MapBase<byte>
{
    public const int BYTE_OFFSET = 28;

    private static readonly FScalar _maxByte = new(255);
    private static readonly FScalar _halfByte = new(128);

    private int _maxDistance;
    private FScalar _maxPixelDistance;

    /// <summary>The header's maximum distance, in whole world units.</summary>
    public int MaxDistance => _maxDistance;

    /// <summary>The maximum distance in pixels.</summary>
    public FScalar MaxPixelDistance => _maxPixelDistance;

    /// <summary>
    /// Reads a wall image: a 28-byte header of big-endian 32-bit integers (8 and 12 the scene size as raw
    /// fixed-point values, 16 the width, 20 the height, 24 the maximum distance in whole world units), then
    /// one byte per pixel, row by row from the scene's minimum corner. An image that is short or whose
    /// header cannot describe a usable map is refused and leaves the map as it was.
    /// </summary>
    public void SetData(byte[]? bytes)
    {
        if (!TryReadHeader(bytes, out WallImageHeader header))
        {
            Log.Error("Invalide data size!");
            return;
        }
        m_SceneMin = FVector2.zero;
        m_SceneSize = new FVector2(FScalar.FromRaw(header.SceneSizeX), FScalar.FromRaw(header.SceneSizeY));
        m_Width = header.Width;
        m_Height = header.Height;
        _maxDistance = header.MaxDistance;
        m_LocalToMap = header.Width / m_SceneSize.x;
        m_MapToLocal = m_SceneSize.x / header.Width;
        _maxPixelDistance = FScalar.FromRaw(header.MaxDistance * m_LocalToMap.rawValue);
        m_Data = bytes;
        m_Ready = true;
    }

    /// <summary>The normalised value (v − 128) / 255 of one pixel; coordinates outside the image read the border.</summary>
    public FScalar GetPixel(int x, int y)
    {
        byte[] data = m_Data ?? throw NotReady();
        int cx = Math.Clamp(x, 0, m_Width - 1);
        int cy = Math.Clamp(y, 0, m_Height - 1);
        byte v = data[BYTE_OFFSET + cy * m_Width + cx];
        return (new FScalar(v) - _halfByte) / _maxByte;
    }

    /// <summary>The static image sampled at a local position, in map units; pixel centres lie at (i + 0.5) pixels.</summary>
    public FScalar GetPixelBilinearInternal(FScalar x, FScalar y)
    {
        FScalar px = FScalar.Clamp(x * m_LocalToMap - FScalar.half, FScalar.zero, new FScalar(m_Width - 1));
        FScalar py = FScalar.Clamp(y * m_LocalToMap - FScalar.half, FScalar.zero, new FScalar(m_Height - 1));
        int ix = px.rawValue >> FScalar.fractionBits;
        int iy = py.rawValue >> FScalar.fractionBits;
        FScalar fx = px - FScalar.Floor(px);
        FScalar fy = py - FScalar.Floor(py);
        FScalar a = Lerp(GetPixel(ix, iy), GetPixel(ix + 1, iy), fx);
        FScalar b = Lerp(GetPixel(ix, iy + 1), GetPixel(ix + 1, iy + 1), fx);
        return Lerp(a, b, fy);
    }

    /// <summary>The static image combined with the dynamic shapes in effect, in map units.</summary>
    public FScalar GetPixelBilinear(FScalar x, FScalar y) => CombineShapes(GetPixelBilinearInternal(x, y), x, y);

    public FScalar Lerp(FScalar a, FScalar b, FScalar t) => ((FScalar.one - t) * a) + (t * b);

    /// <summary>Map units to world units.</summary>
    public FScalar ScaleToWorld(FScalar v) => (v * _maxPixelDistance) * m_MapToLocal;

    /// <summary>World units to map units.</summary>
    public FScalar ScaleToMap(FScalar s) => FScalar.Clamp(s / _maxPixelDistance, -FScalar.half, FScalar.half) * m_LocalToMap;

    /// <summary>The signed distance from a world point to the nearest wall, in world units.</summary>
    public FScalar QueryWorld(FVector2 worldPos) => ScaleToWorld(GetPixelBilinear(worldPos.x - m_SceneMin.x, worldPos.y - m_SceneMin.y));

    /// <summary>The same distance in map units.</summary>
    public FScalar QueryLocal(FVector2 worldPos) => GetPixelBilinear(worldPos.x - m_SceneMin.x, worldPos.y - m_SceneMin.y);

    /// <summary>
    /// The unit gradient of the field by central differences one world unit to each side; (0, 0) where
    /// the field is flat.
    /// </summary>
    public FVector2 QueryNormal(FVector2 worldPos)
    {
        FVector2 l = worldPos - m_SceneMin;
        FScalar gx = FScalar.half * (GetPixelBilinear(l.x + FScalar.one, l.y) - GetPixelBilinear(l.x - FScalar.one, l.y));
        FScalar gy = FScalar.half * (GetPixelBilinear(l.x, l.y + FScalar.one) - GetPixelBilinear(l.x, l.y - FScalar.one));
        return new FVector2(gx, gy).normalized;
    }

    /// <summary>Whether a disk of this radius stays within the distances the image can represent.</summary>
    public bool IsRadiusValide(FScalar radius) => radius <= new FScalar(_maxDistance);

    private static InvalidOperationException NotReady() => new("The wall map has no accepted image.");

    private static bool TryReadHeader(byte[]? bytes, out WallImageHeader header)
    {
        header = default;
        if (bytes is null || bytes.Length < BYTE_OFFSET)
        {
            return false;
        }
        ReadOnlySpan<byte> span = bytes;
        header = new WallImageHeader(
            BinaryPrimitives.ReadInt32BigEndian(span[8..]),
            BinaryPrimitives.ReadInt32BigEndian(span[12..]),
            BinaryPrimitives.ReadInt32BigEndian(span[16..]),
            BinaryPrimitives.ReadInt32BigEndian(span[20..]),
            BinaryPrimitives.ReadInt32BigEndian(span[24..]));
        return header.IsUsable(bytes.Length);
    }

    private readonly record struct WallImageHeader(int SceneSizeX, int SceneSizeY, int Width, int Height, int MaxDistance)
    {
        // Sizes are checked in 64 bits: a header whose width times height wraps in 32 bits would pass a
        // 32-bit length check and send pixel reads outside the buffer. The scales must come out non-zero and
        // unwrapped too, or every query would read one pixel or a distance of 0. Samples clamp pixel
        // coordinates to the last column and row and compare radii with the maximum distance as whole
        // fixed-point numbers, so those must fit one as well.
        public bool IsUsable(int length)
        {
            if (Width <= 0 || Height <= 0 || SceneSizeX <= 0 || MaxDistance <= 0)
            {
                return false;
            }
            if (Width - 1 > FScalar.maxWholeValue || Height - 1 > FScalar.maxWholeValue || MaxDistance > FScalar.maxWholeValue)
            {
                return false;
            }
            if ((long)Width * Height + BYTE_OFFSET > length)
            {
                return false;
            }
            long localToMap = ((long)Width << (2 * FScalar.fractionBits)) / SceneSizeX;
            long mapToLocal = SceneSizeX / Width;
            return localToMap is > 0 and <= int.MaxValue
                && mapToLocal > 0
                && MaxDistance * localToMap <= int.MaxValue;
        }
    }
}
