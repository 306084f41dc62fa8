namespace ContentPacker;

/// <summary>Closes direct bundle dependencies transitively; a cycle is refused, since a loader following it would never end.</summary>
public static class DependencyGraph
{
    /// <summary>For every bundle, all bundles it needs directly or indirectly, sorted by name.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Close(IReadOnlyDictionary<string, IReadOnlySet<string>> direct)
    {
        var closed = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var bundle in direct.Keys.Order(StringComparer.Ordinal))
        {
            Visit(bundle);
        }
        return closed;

        IReadOnlyList<string> Visit(string bundle)
        {
            if (closed.TryGetValue(bundle, out var done))
            {
                return done;
            }
            var at = path.IndexOf(bundle);
            if (at >= 0)
            {
                throw new ContentException($"The bundles depend on each other in a cycle: {string.Join(" -> ", path.Skip(at).Append(bundle))}");
            }
            path.Add(bundle);
            var all = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var dependency in direct.TryGetValue(bundle, out var deps) ? deps : new HashSet<string>())
            {
                all.Add(dependency);
                all.UnionWith(Visit(dependency));
            }
            path.RemoveAt(path.Count - 1);
            var list = all.ToArray();
            closed[bundle] = list;
            return list;
        }
    }
}
