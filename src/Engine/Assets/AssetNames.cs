namespace Engine.Assets;

/// <summary>
/// The one rule for asset and bundle names. Names later become parts of file paths and download addresses,
/// so anything that could climb out of a folder, name a drive or mean different files on different systems is refused.
/// </summary>
public static class AssetNames
{
    /// <summary>Checks a name; on failure <paramref name="reason"/> says what is wrong with it.</summary>
    public static bool IsValid(string? name, out string reason)
    {
        reason = Check(name) ?? string.Empty;
        return reason.Length == 0;
    }

    public static bool IsValid(string? name) => Check(name) is null;

    /// <summary>The extensions of kinds stored as JSON under a kind word ("x.atlas.json"); both parts name the kind.</summary>
    public static readonly IReadOnlyList<string> TwoPartExtensions = [".atlas.json", ".mat.json", ".mixer.json"];

    /// <summary>
    /// The file name without folders and without its extension: "ui/login/bg.png" gives "bg", and a two-part
    /// extension goes whole, so "art/icons.atlas.json" gives "icons".
    /// </summary>
    public static string ShortName(string name)
    {
        var slash = name.LastIndexOf('/');
        var fileName = slash < 0 ? name : name[(slash + 1)..];
        foreach (var extension in TwoPartExtensions)
        {
            if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return fileName[..^extension.Length];
            }
        }

        var dot = fileName.LastIndexOf('.');
        return dot <= 0 ? fileName : fileName[..dot];
    }

    private static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }
        if (name.Contains('\\'))
        {
            return "it holds a backslash";
        }
        if (name.Contains(':'))
        {
            return "it holds a colon (drive or scheme)";
        }
        if (name.StartsWith('/'))
        {
            return "it is absolute";
        }
        if (name.Contains("..", StringComparison.Ordinal))
        {
            return "it holds \"..\"";
        }
        if (name.EndsWith('/') || name.Contains("//", StringComparison.Ordinal))
        {
            return "it has an empty segment";
        }
        foreach (var c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '.' or '-' or '/'))
            {
                return c is >= 'A' and <= 'Z'
                    ? $"it holds the upper-case letter '{c}' (names are lower case)"
                    : $"it holds the character U+{(int)c:X4}, outside [a-z0-9_.-]";
            }
        }
        return null;
    }
}
