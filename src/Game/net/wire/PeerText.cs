namespace Client.Net.Wire;

/// <summary>
/// Makes a text that a peer supplied safe for one log line: bounded length and no control characters, so a peer can
/// neither flood the log nor forge lines in it.
/// </summary>
public static class PeerText
{
    public const int MaxLoggedLength = 128;

    public static string Cut(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var length = Math.Min(text.Length, MaxLoggedLength);
        return string.Create(length + (text.Length > MaxLoggedLength ? 3 : 0), text, static (span, source) =>
        {
            var kept = Math.Min(source.Length, MaxLoggedLength);
            for (var i = 0; i < kept; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }

            span[kept..].Fill('.');
        });
    }
}
