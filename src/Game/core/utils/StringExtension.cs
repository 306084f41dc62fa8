namespace Client.Core.Utils;

/// <summary>Ordinal prefix and suffix tests: code unit by code unit, no culture rules.</summary>
public static class StringExtension
{
    public static bool FastStartsWith(this string text, string prefix) => text.StartsWith(prefix, StringComparison.Ordinal);

    /// <summary>Whether <paramref name="prefix"/> occurs in the text at <paramref name="startIndex"/> (negative counts as 0).</summary>
    public static bool FastStartsWith(this string text, string prefix, int startIndex)
    {
        if (prefix.Length == 0)
        {
            return true;
        }

        startIndex = Math.Max(startIndex, 0);
        return startIndex + prefix.Length <= text.Length &&
               text.AsSpan(startIndex, prefix.Length).SequenceEqual(prefix);
    }

    public static bool FastEndsWith(this string text, string suffix) => text.EndsWith(suffix, StringComparison.Ordinal);

    /// <summary>Whether <paramref name="suffix"/> occurs in the text ending at position min(endIndex, last position).</summary>
    public static bool FastEndsWith(this string text, string suffix, int endIndex)
    {
        if (suffix.Length == 0)
        {
            return true;
        }

        var end = Math.Min(endIndex, text.Length - 1);
        var start = end - suffix.Length + 1;
        return end >= 0 && start >= 0 && text.AsSpan(start, suffix.Length).SequenceEqual(suffix);
    }
}
