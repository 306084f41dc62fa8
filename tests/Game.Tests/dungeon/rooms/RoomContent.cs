/*
 * Copies chosen content areas into a uniquely named temporary folder, where tests can read,
 * overwrite and delete files by paths relative to the content root. The output folder lies beside
 * the content, so disposing removes both.
 */
namespace Client.Tests.Dungeon.Rooms;

/// <summary>A throw-away content folder holding copies of the repository's room folders, its packaged files and any other areas asked for.</summary>
public sealed class RoomContent : IDisposable
{
    /// <summary>
    /// Files are copied as text, so an area asked for must hold only text files, and it must exist
    /// in the repository or the enumeration throws.
    /// </summary>
    public RoomContent(params string[] moreAreas)
    {
        foreach (var area in moreAreas.Append("rooms").Append("packaged"))
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository.Content, area), "*", SearchOption.AllDirectories))
            {
                Write(Path.GetRelativePath(Repository.Content, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllText(file));
            }
        }
    }

    /// <summary>
    /// Set once by the initialiser, before the constructor body writes files; the paths below are
    /// computed from it.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "room-content-" + Guid.NewGuid().ToString("N"));

    public string Output => Path.Combine(Root, "out");

    public string ContentRoot => Path.Combine(Root, "content");

    public string Read(string relative) => File.ReadAllText(Path.Combine(ContentRoot, relative));

    public void Write(string relative, string text)
    {
        var path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Delete(string relative) => File.Delete(Path.Combine(ContentRoot, relative));

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
