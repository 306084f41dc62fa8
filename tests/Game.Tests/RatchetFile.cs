namespace Client.Tests;

/// <summary>
/// The data file of a ratchet test: what the code is allowed to keep of something it should have less of. Plain text,
/// one item a line (<c>item</c> or <c>item  # reason</c>), sorted, in <c>[section]</c>s; other lines starting with
/// <c>#</c> are comments. A test compares the file with what it finds in the code and fails on an item that is new and
/// on a listed item that is gone, so the list only shrinks. With <see cref="RewriteVariable"/> set to <c>write</c>
/// the test rewrites the file from the code instead: reasons already given stay, a new item that needs one gets
/// <see cref="TodoReason"/>, which fails the next check until someone gives the real reason.
/// </summary>
internal sealed class RatchetFile(string relativePath, string header, string? root = null)
{
    public const string RewriteVariable = "ARCHITECTURE_BASELINE";

    public const string TodoReason = "TODO reason";

    /// <summary>The one command that rewrites every ratchet file from the current code.</summary>
    public const string RewriteCommand =
        RewriteVariable + "=write dotnet test tests/Game.Tests -c Release --filter Ratchet=architecture";

    // Two tests may keep their own sections in one file; a rewrite of one must not lose the other's.
    private static readonly object WriteLock = new();

    public string RelativePath { get; } = relativePath;

    private string FullPath => Path.Combine(root ?? Repository.Root, RelativePath);

    /// <summary>Whether this run rewrites the files rather than checking them; a CI run only ever checks.</summary>
    public static bool Rewriting
    {
        get
        {
            var value = Environment.GetEnvironmentVariable(RewriteVariable);
            if (string.IsNullOrEmpty(value))
            {
                return false;
            }

            if (value != "write")
            {
                throw new InvalidOperationException($"{RewriteVariable} is \"{value}\": \"write\" rewrites the ratchet files, unset it to check them");
            }

            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                throw new InvalidOperationException($"{RewriteVariable}=write in a CI run: CI checks the ratchet files and never rewrites them");
            }

            return true;
        }
    }

    /// <summary>
    /// Compares a section with the items found in the code, or, while <see cref="Rewriting"/>, rewrites the section
    /// to them and reports no difference. A rewrite gives a new item the reason of a gone item with the same rename
    /// key (the keys tried in order, each only where it pairs one new item with one gone item), so a renamed or moved
    /// member keeps its reason.
    /// </summary>
    public RatchetDifference Hold(string section, IEnumerable<string> found, bool reasonRequired, params Func<string, string>[] renameKeys) =>
        Hold(section, found, reasonRequired, Rewriting, renameKeys);

    internal RatchetDifference Hold(string section, IEnumerable<string> found, bool reasonRequired, bool rewrite, params Func<string, string>[] renameKeys)
    {
        var current = found.Distinct().Order(StringComparer.Ordinal).ToList();
        var present = current.ToHashSet(StringComparer.Ordinal);
        lock (WriteLock)
        {
            var sections = Read();
            var listed = sections.GetValueOrDefault(section) ?? [];
            var gone = listed.Keys.Where(item => !present.Contains(item)).Order(StringComparer.Ordinal).ToList();
            if (rewrite)
            {
                var carried = CarriedReasons(listed, current.Where(item => !listed.ContainsKey(item)).ToList(), gone, renameKeys);
                sections[section] = current.ToDictionary(
                    item => item,
                    item => listed.GetValueOrDefault(item) is { Length: > 0 } reason ? reason
                        : carried.GetValueOrDefault(item) ?? (reasonRequired ? TodoReason : ""),
                    StringComparer.Ordinal);
                Write(sections);
                return new RatchetDifference([], [], []);
            }

            var added = current.Where(item => !listed.ContainsKey(item)).ToList();
            var unreasoned = reasonRequired
                ? listed.Where(entry => present.Contains(entry.Key) && entry.Value is "" or TodoReason).Select(entry => entry.Key).Order(StringComparer.Ordinal).ToList()
                : [];
            return new RatchetDifference(added, gone, unreasoned);
        }
    }

    /// <summary>
    /// Fails when any part names an item: each non-empty part with what is wrong with its items and what to do, then
    /// how to rewrite the files.
    /// </summary>
    public static void AssertNone(params (IEnumerable<string> Items, string What)[] parts)
    {
        var found = parts.Select(part => (Items: part.Items.ToList(), part.What)).Where(part => part.Items.Count > 0).ToList();
        Assert.True(
            found.Count == 0,
            string.Join("\n", found.Select(part => $"{part.What} ({part.Items.Count}):\n  " + string.Join("\n  ", part.Items)))
            + $"\n(Once the table and the code are as they should be, the ratchet files can be rewritten with: {RewriteCommand})");
    }

    private static Dictionary<string, string> CarriedReasons(
        Dictionary<string, string> listed, List<string> newcomers, List<string> gone, Func<string, string>[] renameKeys)
    {
        var carried = new Dictionary<string, string>(StringComparer.Ordinal);
        var unmatched = gone.Where(item => listed[item].Length > 0 && listed[item] != TodoReason).ToList();
        foreach (var key in renameKeys)
        {
            var old = unmatched.GroupBy(key, StringComparer.Ordinal).Where(items => items.Count() == 1)
                .ToDictionary(items => items.Key, items => items.Single(), StringComparer.Ordinal);
            var pairs = newcomers.Where(item => !carried.ContainsKey(item))
                .GroupBy(key, StringComparer.Ordinal).Where(items => items.Count() == 1 && old.ContainsKey(items.Key))
                .Select(items => (New: items.Single(), Old: old[items.Key]))
                .ToList();
            foreach (var (newItem, oldItem) in pairs)
            {
                carried[newItem] = listed[oldItem];
                unmatched.Remove(oldItem);
            }
        }

        return carried;
    }

    private Dictionary<string, Dictionary<string, string>> Read()
    {
        var sections = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (!File.Exists(FullPath))
        {
            return sections;
        }

        var section = "";
        foreach (var raw in File.ReadLines(FullPath))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                section = line[1..^1].Trim();
                continue;
            }

            var hash = line.IndexOf('#');
            var item = (hash < 0 ? line : line[..hash]).Trim();
            var reason = hash < 0 ? "" : line[(hash + 1)..].Trim();
            if (!(sections.TryGetValue(section, out var entries) ? entries : sections[section] = new(StringComparer.Ordinal)).TryAdd(item, reason))
            {
                throw new InvalidDataException($"{RelativePath}: \"{item}\" is listed twice under [{section}]");
            }
        }

        return sections;
    }

    private void Write(Dictionary<string, Dictionary<string, string>> sections)
    {
        var lines = new List<string>(header.Split('\n').Select(line => line.Length == 0 ? "#" : "# " + line))
        {
            "#",
            "# Rewrite from the current code (reasons given stay; a new item that needs one gets \"" + TodoReason + "\"):",
            "#   " + RewriteCommand,
        };
        foreach (var (name, entries) in sections.OrderBy(section => section.Key, StringComparer.Ordinal))
        {
            lines.Add("");
            if (name.Length > 0)
            {
                lines.Add($"[{name}]");
            }

            lines.AddRange(entries.OrderBy(entry => entry.Key, StringComparer.Ordinal)
                .Select(entry => entry.Value.Length == 0 ? entry.Key : $"{entry.Key}  # {entry.Value}"));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(FullPath)!);
        File.WriteAllText(FullPath, string.Join('\n', lines) + "\n");
    }
}

/// <summary>What a ratchet file and the code disagree on: new items, listed items that are gone, items still without a reason.</summary>
internal sealed record RatchetDifference(IReadOnlyList<string> Added, IReadOnlyList<string> Gone, IReadOnlyList<string> Unreasoned)
{
    public bool None => Added.Count == 0 && Gone.Count == 0 && Unreasoned.Count == 0;
}
