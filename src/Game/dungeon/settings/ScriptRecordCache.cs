namespace Client.Dungeon.Settings;

/// <summary>
/// Records converted once from the scripts and kept by the id asked for; an id the scripts do not know is not cached,
/// so the next lookup asks again.
/// </summary>
internal sealed class ScriptRecordCache<T>(string record)
    where T : class
{
    private readonly SortedDictionary<int, T> _records = new();

    public T? Get<TScript>(int id, Func<TScript?> ask, Func<TScript, T> convert)
        where TScript : class
    {
        if (_records.TryGetValue(id, out var cached))
        {
            return cached;
        }

        var script = ask();
        if (script is null)
        {
            return null;
        }

        var converted = ScriptRecords.Convert(record, id, () => convert(script));
        _records.Add(id, converted);
        return converted;
    }

    public void Clear() => _records.Clear();
}
