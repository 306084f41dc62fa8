namespace Client.Dungeon.Rooms;

/// <summary>
/// The keys of a room's sorted map in order, for a reader that walks them every frame while the values change (a
/// counter per group): walking a sorted map allocates its walk stack each time, so the keys are copied once and
/// copied again only when a key was added. Keys the map no longer holds are dropped from the copy, which keeps its
/// order, without a walk; count and lookups find either change without allocating.
/// </summary>
public sealed class SortedKeysSnapshot<TKey, TValue>
    where TKey : notnull
{
    private readonly List<TKey> _keys = new();

    /// <summary>The map's keys in order, as the map holds them now.</summary>
    public IReadOnlyList<TKey> Of(SortedDictionary<TKey, TValue> map)
    {
        if (!KeepHeld(map))
        {
            _keys.Clear();
            foreach (var key in map.Keys)
            {
                _keys.Add(key);
            }
        }

        return _keys;
    }

    // Keeps, in order, the copied keys the map still holds; true when they are all the map holds.
    private bool KeepHeld(SortedDictionary<TKey, TValue> map)
    {
        if (map.Count > _keys.Count)
        {
            return false;
        }

        int kept = 0;
        for (int i = 0; i < _keys.Count; i++)
        {
            if (map.ContainsKey(_keys[i]))
            {
                _keys[kept++] = _keys[i];
            }
        }

        _keys.RemoveRange(kept, _keys.Count - kept);
        return kept == map.Count;
    }
}
