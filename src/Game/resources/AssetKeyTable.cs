namespace Client.Resources;

/// <summary>
/// Small integer keys for (bundle, asset) pairs, handed out in order of first use from 1. Each owner keeps its own
/// table, so the asset manager's keys and the instance pool's keys are separate.
/// </summary>
internal sealed class AssetKeyTable
{
    private readonly Dictionary<string, Dictionary<string, int>> _string2Int = new(StringComparer.Ordinal);
    private int _keyIndex;

    public int MakeKey(string abName, string resName)
    {
        if (!_string2Int.TryGetValue(abName, out var assets))
        {
            assets = new Dictionary<string, int>(StringComparer.Ordinal);
            _string2Int.Add(abName, assets);
        }

        if (!assets.TryGetValue(resName, out var key))
        {
            key = ++_keyIndex;
            assets.Add(resName, key);
        }

        return key;
    }
}
