using System.Globalization;

namespace Client.Resources;

/// <summary>The "rand" query that keeps caches between the client and the file server from answering an old copy.</summary>
internal static class CacheBreaker
{
    /// <summary>"{url}?rand={value}", joined with "&amp;" when the address already holds a query so its last parameter stays whole.</summary>
    public static string Append(string url, long value) => Append(url, value.ToString(CultureInfo.InvariantCulture));

    public static string Append(string url, string value) =>
        string.Concat(url, url.Contains('?', StringComparison.Ordinal) ? "&rand=" : "?rand=", value);
}
