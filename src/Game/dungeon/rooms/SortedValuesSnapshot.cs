namespace Client.Dungeon.Rooms;

/// <summary>
/// The values of a room's sorted map in key order, for a reader that walks the map every frame: walking a sorted map
/// allocates its walk stack each time, so the values are copied once and copied again only when an entry was added
/// or replaced. Entries the map no longer holds (a death) are dropped from the copy, which keeps its order, so the
/// map is not walked for them. Whether the map has changed is found by count and by looking up every copied key,
/// which allocates nothing.
/// </summary>
public sealed class SortedValuesSnapshot<TKey, TValue>
    where TKey : notnull
    where TValue : class
{
    private readonly List<TKey> _keys = new();
    private readonly List<TValue> _values = new();

    /// <summary>The map's values in key order, as the map holds them now.</summary>
    public IReadOnlyList<TValue> Of(SortedDictionary<TKey, TValue> map)
    {
        if (!KeepHeld(map))
        {
            _keys.Clear();
            _values.Clear();
            foreach (var (key, value) in map)
            {
                _keys.Add(key);
                _values.Add(value);
            }
        }

        return _values;
    }

    // Keeps, in order, the copied entries the map still holds; true when they are all the map holds, so that no
    // entry was added or replaced and the copy is the map's.
    private bool KeepHeld(SortedDictionary<TKey, TValue> map)
    {
        if (map.Count > _keys.Count)
        {
            return false;
        }

        int kept = 0;
        for (int i = 0; i < _keys.Count; i++)
        {
            if (map.TryGetValue(_keys[i], out var value) && ReferenceEquals(value, _values[i]))
            {
                _keys[kept] = _keys[i];
                _values[kept] = _values[i];
                kept++;
            }
        }

        _keys.RemoveRange(kept, _keys.Count - kept);
        _values.RemoveRange(kept, _values.Count - kept);
        return kept == map.Count;
    }
}
