namespace Client.Dungeon.Rooms;

/// <summary>
/// The values of a room's sorted map in key order, for a reader that walks the map every frame: walking a sorted map
/// allocates its walk stack each time, so the values are copied once and copied again only when the map has changed.
/// Whether it has is checked by count and by looking up every copied key, which allocates nothing.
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
        if (!Matches(map))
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

    /// <summary>Same count and every copied key still holding the copied value: the same entries, so the same order.</summary>
    private bool Matches(SortedDictionary<TKey, TValue> map)
    {
        if (map.Count != _keys.Count)
        {
            return false;
        }

        for (int i = 0; i < _keys.Count; i++)
        {
            if (!map.TryGetValue(_keys[i], out var value) || !ReferenceEquals(value, _values[i]))
            {
                return false;
            }
        }

        return true;
    }
}
