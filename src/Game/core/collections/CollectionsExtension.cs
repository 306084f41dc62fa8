namespace Client.Core.Collections;

public static class CollectionsExtension
{
    /// <summary>The value under <paramref name="key"/>, or the value type's default when the key is absent.</summary>
    public static TValue GetValue<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) =>
        dict.TryGetValue(key, out var value) ? value : default!;

    /// <summary>Stores each pair of <paramref name="values"/> in order; an existing key keeps its value unless replaced.</summary>
    public static IDictionary<TKey, TValue> AddRange<TKey, TValue>(
        this IDictionary<TKey, TValue> dict, IEnumerable<KeyValuePair<TKey, TValue>> values, bool replaceExisted)
    {
        foreach (var (key, value) in values)
        {
            if (replaceExisted || !dict.ContainsKey(key))
            {
                dict[key] = value;
            }
        }

        return dict;
    }

    public static List<TValue> AsList<TKey, TValue>(this IDictionary<TKey, TValue> dict) => [.. dict.Values];

    public static void ForEach<T>(this T[] array, Action<T> action)
    {
        for (var i = 0; i < array.Length; i++)
        {
            action(array[i]);
        }
    }
}
