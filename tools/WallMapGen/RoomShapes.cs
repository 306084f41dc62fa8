/*
 * Turns the JSON text of a room into checked, fixed-point wall shapes and the pixel size of the
 * image to draw them on. Parse is the only way in: it reads the room's measures, checks them, then
 * converts the shapes one by one through small helpers. Each helper is handed the path of its
 * value, so an error can name the exact place. Malformed input is reported as FormatException,
 * which callers can treat as a mistake in the file.
 */
using System.Text.Json;
using yvLockstep;

namespace WallMapGen;

/// <summary>
/// A room's wall shapes as authored:
/// <c>{"sceneSize": [w, h], "pixelsPerUnit": n, "maxDistance": d, "shapes": [...]}</c>, where a shape is
/// <c>{"type": "box", "center": [x, y], "size": [w, h], "angle": degrees}</c> or
/// <c>{"type": "circle", "center": [x, y], "radius": r}</c>. Sizes and positions are in world units with the
/// scene's minimum corner at (0, 0); the angle turns a box counter-clockwise and may be left out.
/// </summary>
public sealed class RoomShapes
{
    // The pixel byte spans about ± half the maximum distance; beyond a few thousand pixels a side the
    // image stops being a room's wall map and starts being a mistake.
    private const int MaxSide = 4096;

    /// <summary>
    /// Private so that an instance exists only after Parse has checked its values.
    /// </summary>
    private RoomShapes(FVector2 sceneSize, int pixelsPerUnit, int maxDistance, IReadOnlyList<WallShape> shapes)
    {
        SceneSize = sceneSize;
        PixelsPerUnit = pixelsPerUnit;
        MaxDistance = maxDistance;
        Shapes = shapes;
    }

    public FVector2 SceneSize { get; }

    public int PixelsPerUnit { get; }

    /// <summary>In whole world units.</summary>
    public int MaxDistance { get; }

    /// <summary>
    /// In file order; an empty list is accepted and gives a room without walls.
    /// </summary>
    public IReadOnlyList<WallShape> Shapes { get; }

    /// <summary>
    /// Taking the whole part loses nothing, since Parse refuses fractions, and the product lies
    /// between 1 and 4096. A scene 20 units wide at 32 pixels per unit is 640 pixels wide.
    /// </summary>
    public int Width => SceneSize.x.whole * PixelsPerUnit;

    public int Height => SceneSize.y.whole * PixelsPerUnit;

    /// <exception cref="FormatException">The text is not a valid room shape list; the message says where.</exception>
    public static RoomShapes Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message}", e);
        }
        // Elements read from the document's memory, so everything is converted into shapes and
        // numbers before it is disposed.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the root must be an object");
            }
            FVector2 sceneSize = Pair(Required(root, "sceneSize"), "sceneSize");
            int ppu = Whole(Required(root, "pixelsPerUnit"), "pixelsPerUnit", 1, 64);
            int maxDistance = Whole(Required(root, "maxDistance"), "maxDistance", 1, 1024);
            // Width and Height use only the whole part, so a fraction would silently lose pixels:
            // 10.5 units at 2 pixels per unit would give 20 instead of 21.
            if (sceneSize.x.fraction != 0 || sceneSize.y.fraction != 0 || sceneSize.x.whole < 1 || sceneSize.y.whole < 1)
            {
                throw new FormatException("sceneSize must be two whole numbers of at least 1");
            }
            // Widened to long so a large scene cannot wrap around and pass. At 64 pixels per unit,
            // 64 units make exactly 4096 and are accepted; 65 make 4160 and are refused.
            if ((long)sceneSize.x.whole * ppu > MaxSide || (long)sceneSize.y.whole * ppu > MaxSide)
            {
                throw new FormatException($"sceneSize times pixelsPerUnit must stay within {MaxSide} pixels a side");
            }
            JsonElement list = Required(root, "shapes");
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("shapes must be an array");
            }
            var shapes = new List<WallShape>();
            int index = 0;
            foreach (JsonElement shape in list.EnumerateArray())
            {
                // The index makes the path used in messages, so a bad second coordinate in the
                // third shape is reported as shapes[2].center[1].
                shapes.Add(Shape(shape, $"shapes[{index++}]"));
            }
            return new RoomShapes(sceneSize, ppu, maxDistance, shapes);
        }
    }

    private static WallShape Shape(JsonElement shape, string where)
    {
        if (shape.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where} must be an object");
        }
        JsonElement type = Required(shape, "type", where);
        FVector2 center = Pair(Required(shape, "center", where), where + ".center");
        // GetString throws InvalidOperationException on a number or an object, so such a type
        // becomes null and ends in the default case with the usual message.
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "box":
                FVector2 size = Pair(Required(shape, "size", where), where + ".size");
                // Tested after conversion, so a size that becomes zero in fixed point is refused
                // as well.
                if (size.x <= FScalar.zero || size.y <= FScalar.zero)
                {
                    throw new FormatException($"{where}.size must be positive");
                }
                // Only a missing angle means zero; one that is present but not a number, null
                // included, is an error.
                FScalar angle = shape.TryGetProperty("angle", out JsonElement a) ? Number(a, where + ".angle") : FScalar.zero;
                return WallShape.Box(center, size, angle);
            case "circle":
                FScalar radius = Number(Required(shape, "radius", where), where + ".radius");
                if (radius <= FScalar.zero)
                {
                    throw new FormatException($"{where}.radius must be positive");
                }
                return WallShape.Circle(center, radius);
            default:
                throw new FormatException($"{where}.type must be \"box\" or \"circle\"");
        }
    }

    /// <summary>
    /// The element must already be known to be an object, because TryGetProperty throws on other
    /// kinds. Without a path the name is reported alone, as for the root's members. If a name
    /// occurs twice, the last one counts.
    /// </summary>
    private static JsonElement Required(JsonElement element, string name, string? where = null)
    {
        return element.TryGetProperty(name, out JsonElement value)
            ? value
            : throw new FormatException(where is null ? $"{name} is missing" : $"{where}.{name} is missing");
    }

    private static FVector2 Pair(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2)
        {
            throw new FormatException($"{where} must be an array of two numbers");
        }
        return new FVector2(Number(element[0], where + "[0]"), Number(element[1], where + "[1]"));
    }

    private static FScalar Number(JsonElement element, string where)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The range
        // is tested on the double, before FromDouble has to fit it into fixed point.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double value)
            || value < FScalar.minWholeValue || value > FScalar.maxWholeValue)
        {
            throw new FormatException($"{where} must be a number within ±{FScalar.maxWholeValue}");
        }
        return FScalar.FromDouble(value);
    }

    private static int Whole(JsonElement element, string where, int min, int max)
    {
        // TryGetInt32 fails on fractions such as 2.5 and on values beyond 32 bits, so these get
        // the same message as a number outside the limits, which are both inclusive.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int value) || value < min || value > max)
        {
            throw new FormatException($"{where} must be a whole number from {min} to {max}");
        }
        return value;
    }
}
