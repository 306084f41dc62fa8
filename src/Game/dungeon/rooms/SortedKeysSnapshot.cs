namespace Client.Dungeon.Rooms;

/// <summary>
/// The keys of a room's sorted map in order, for a reader that walks them every frame while the values change (a
/// counter per group): walking a sorted map allocates its walk stack each time, so the keys are copied once and
/// copied again only when the map's key set has changed, which count and lookups find without allocating.
/// </summary>
public sealed class SortedKeysSnapshot<TKey, TValue>
    where TKey : notnull
{
    private readonly List<TKey> _keys = new();

    /// <summary>The map's keys in order, as the map holds them now.</summary>
    public IReadOnlyList<TKey> Of(SortedDictionary<TKey, TValue> map)
    {
        if (!Matches(map))
        {
            _keys.Clear();
            foreach (var key in map.Keys)
            {
                _keys.Add(key);
            }
        }

        return _keys;
    }

    // The same count and every copied key still there: the same key set, so the same order.
    private bool Matches(SortedDictionary<TKey, TValue> map)
    {
        if (map.Count != _keys.Count)
        {
            return false;
        }

        for (int i = 0; i < _keys.Count; i++)
        {
            if (!map.ContainsKey(_keys[i]))
            {
                return false;
            }
        }

        return true;
    }
}
