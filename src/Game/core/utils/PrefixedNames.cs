namespace Client.Core.Utils;

/// <summary>
/// One prefix joined to each name once: a name asked for again gets the same string, so a path that names an object
/// or a bundle at every spawn makes no new text. Main thread only; the set grows with the distinct names, which
/// content bounds.
/// </summary>
public sealed class PrefixedNames(string prefix)
{
    private readonly Dictionary<string, string> _joined = new(StringComparer.Ordinal);

    public string Prefix { get; } = prefix ?? throw new ArgumentNullException(nameof(prefix));

    public string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_joined.TryGetValue(name, out var joined))
        {
            joined = Prefix + name;
            _joined.Add(name, joined);
        }

        return joined;
    }
}
