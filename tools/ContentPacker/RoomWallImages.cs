using WallMapGen;

namespace ContentPacker;

/// <summary>
/// A room's wall image is made from its shape list at pack time: "rooms/x/walls.shapes" becomes the asset
/// "rooms/x/walls.sdf.bytes" of the room's bundle, so the image can never fall behind the shapes it was drawn from.
/// </summary>
public static class RoomWallImages
{
    public const string ShapesExtension = ".shapes";
    public const string ImageExtension = ".sdf.bytes";

    public static bool IsShapes(string relative) =>
        relative.StartsWith("rooms/", StringComparison.Ordinal) && relative.EndsWith(ShapesExtension, StringComparison.Ordinal);

    public static string ImageNameOf(string shapesPath) => shapesPath[..^ShapesExtension.Length] + ImageExtension;

    /// <exception cref="ContentException">The shapes are not readable; the message names the file and the place.</exception>
    public static RoomShapes Parse(string relative, byte[] shapes)
    {
        try
        {
            return RoomShapes.Parse(System.Text.Encoding.UTF8.GetString(shapes));
        }
        catch (FormatException e)
        {
            throw new ContentException($"content/{relative}: unreadable wall shapes: {e.Message}", e);
        }
    }

    public static byte[] Write(string relative, byte[] shapes) => WallImageWriter.Write(Parse(relative, shapes));
}
