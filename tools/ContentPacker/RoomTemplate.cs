using System.Text.Json;

namespace ContentPacker;

/// <summary>
/// What the room rules need of one room folder (content/rooms/x/): its template x.json with `FGameDL` on the root,
/// the tele and born points the conversion will find in it, and its wall shapes.
/// </summary>
public sealed class RoomTemplate
{
    private RoomTemplate(string folder) => Folder = folder;

    /// <summary>The folder name below rooms/; the bundle is "rooms/" + folder and the template asset is the folder name.</summary>
    public string Folder { get; }

    public string Bundle => "rooms/" + Folder;

    public SortedSet<int> TelePoints { get; } = [];

    /// <summary>(group, number); "" is the group of the ungrouped points.</summary>
    public SortedSet<(string Group, int Number)> BornPoints { get; } = [];

    /// <summary>Faults of the folder itself, each naming the file and the field.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>Every sub-folder of content/rooms/, in name order.</summary>
    public static IReadOnlyList<RoomTemplate> ReadAll(string contentRoot)
    {
        var rooms = Path.Combine(contentRoot, "rooms");
        return !Directory.Exists(rooms)
            ? []
            : [.. Directory.EnumerateDirectories(rooms).Select(Path.GetFileName).Order(StringComparer.Ordinal)
                .Select(folder => Read(contentRoot, folder!))];
    }

    public static RoomTemplate Read(string contentRoot, string folder)
    {
        var room = new RoomTemplate(folder);
        var directory = Path.Combine(contentRoot, "rooms", folder);
        room.ReadTemplate(Path.Combine(directory, folder + ".json"));
        room.ReadShapes(directory);
        return room;
    }

    private void ReadTemplate(string path)
    {
        var name = $"content/rooms/{Folder}/{Folder}.json";
        if (!File.Exists(path))
        {
            Problems.Add($"{name}: missing; a room folder holds its template under the folder's name");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!ComponentTypes(document.RootElement).Contains("FGameDL"))
            {
                Problems.Add($"{name}: the root object has no FGameDL component");
            }
            Collect(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Problems.Add($"{name}: not a readable template: {e.Message}");
        }
    }

    private void ReadShapes(string directory)
    {
        var shapes = Directory.EnumerateFiles(directory, "*" + RoomWallImages.ShapesExtension).Order(StringComparer.Ordinal).ToArray();
        if (shapes.Length == 0)
        {
            Problems.Add($"content/rooms/{Folder}/: no wall shapes (walls{RoomWallImages.ShapesExtension})");
        }
        foreach (var file in shapes)
        {
            var relative = $"rooms/{Folder}/{Path.GetFileName(file)}";
            try
            {
                RoomWallImages.Parse(relative, File.ReadAllBytes(file));
            }
            catch (ContentException e)
            {
                Problems.Add(e.Message);
            }
        }
    }

    // Mirrors the scene conversion: a DontForward object (by component or name) and everything under it stays out, and an inactive
    // object keeps its own points out but not those of its children.
    private void Collect(JsonElement gameObject)
    {
        var types = ComponentTypes(gameObject);
        if (types.Contains("DontForward") || (gameObject.TryGetProperty("name", out var name)
                && string.Equals(name.GetString(), "DontForward", StringComparison.OrdinalIgnoreCase)))
        {
            return;
        }
        var active = !gameObject.TryGetProperty("active", out var flag) || flag.ValueKind != JsonValueKind.False;
        if (active && gameObject.TryGetProperty("components", out var components))
        {
            foreach (var component in components.EnumerateArray())
            {
                switch (TypeOf(component))
                {
                    case "FTelePoint":
                        TelePoints.Add(Int(component, "number"));
                        break;
                    case "FBornPoint":
                        BornPoints.Add((component.TryGetProperty("group", out var g) ? g.GetString() ?? "" : "", Int(component, "number")));
                        break;
                }
            }
        }
        if (gameObject.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Collect(child);
            }
        }
    }

    private static HashSet<string> ComponentTypes(JsonElement gameObject) =>
        gameObject.TryGetProperty("components", out var components)
            ? [.. components.EnumerateArray().Select(TypeOf).OfType<string>()]
            : [];

    private static string? TypeOf(JsonElement component) =>
        component.TryGetProperty("type", out var type) ? type.GetString() : null;

    private static int Int(JsonElement component, string field) =>
        component.TryGetProperty(field, out var value) ? value.GetInt32() : 0;
}
