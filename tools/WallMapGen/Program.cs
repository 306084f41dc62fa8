namespace WallMapGen;

/// <summary>Generates a room's wall image from its shape list: <c>WallMapGen &lt;shapes file&gt; &lt;image file&gt;</c>.</summary>
public static class Program
{
    private const string Usage = "usage: WallMapGen <shapes file> <image file>";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args.Any(string.IsNullOrEmpty))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            RoomShapes room = RoomShapes.Parse(File.ReadAllText(args[0]));
            byte[] image = WallImageWriter.Write(room);
            WriteReplacing(args[1], image);
            Console.WriteLine($"WallMapGen: {room.Shapes.Count} shapes into {room.Width} x {room.Height} pixels: {args[1]}");
            return 0;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"WallMapGen : error : {args[0]}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"WallMapGen : error : {e.Message}");
            return 1;
        }
    }

    // A half-written image would be read as a wall map that is short; write beside it and move it in.
    private static void WriteReplacing(string path, byte[] image)
    {
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, image);
        File.Move(temporary, path, overwrite: true);
    }
}
