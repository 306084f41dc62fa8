using System.Text;
using System.Text.RegularExpressions;

namespace Client.Tests;

/// <summary>
/// The sections of the repository's .editorconfig and the value a file gets: the last matching section that sets a
/// key wins, as the compiler reads it. The globs are the editorconfig ones that the repository uses: "*", "**", "?"
/// and "{a,b}"; a glob without "/" matches a file name in any folder.
/// </summary>
internal sealed class EditorConfig
{
    private readonly List<(Regex Glob, Dictionary<string, string> Values)> _sections = [];

    private EditorConfig()
    {
    }

    public static EditorConfig Read(string path)
    {
        var config = new EditorConfig();
        Dictionary<string, string>? current = null;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';')
            {
                continue;
            }

            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                current = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                config._sections.Add((GlobToRegex(line[1..^1]), current));
                continue;
            }

            var equals = line.IndexOf('=');
            if (current is not null && equals > 0)
            {
                current[line[..equals].Trim()] = line[(equals + 1)..].Trim();
            }
        }

        return config;
    }

    /// <summary>The value of the key for a file given relative to the repository root (as written, or null when no section sets it).</summary>
    public string? Value(string relativeFile, string key) =>
        _sections.Where(section => section.Glob.IsMatch(relativeFile) && section.Values.ContainsKey(key))
            .Select(section => section.Values[key])
            .LastOrDefault();

    private static Regex GlobToRegex(string glob)
    {
        var pattern = new StringBuilder(glob.Contains('/') ? "^" : "^(.*/)?");
        var text = glob.TrimStart('/');
        var braces = 0;
        for (var i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '*' when i + 1 < text.Length && text[i + 1] == '*':
                    pattern.Append(".*");
                    i++;
                    break;
                case '*':
                    pattern.Append("[^/]*");
                    break;
                case '?':
                    pattern.Append("[^/]");
                    break;
                case '{':
                    pattern.Append("(?:");
                    braces++;
                    break;
                case '}' when braces > 0:
                    pattern.Append(')');
                    braces--;
                    break;
                case ',' when braces > 0:
                    pattern.Append('|');
                    break;
                default:
                    pattern.Append(Regex.Escape(text[i].ToString()));
                    break;
            }
        }

        return new Regex(pattern.Append('$').ToString(), RegexOptions.CultureInvariant);
    }
}
