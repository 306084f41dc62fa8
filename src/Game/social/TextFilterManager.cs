namespace Client.Social;

/// <summary>The sensitive-word test and masking of texts the player types.</summary>
public sealed partial class TextFilterManager
{
    private static readonly List<string> _words = [];

    public static TextFilterManager Instance { get; } = new();

    /// <summary>Whether the text holds a character outside the allowed ranges, a listed sensitive word or a pattern match.</summary>
    public static bool StringIsInFilter(string text) =>
        throw new NotSupportedException("the sensitive-word filter is not part of this build yet");

    public static void AddTextFilter(string word)
    {
        var trimmed = word.Trim();
        if (trimmed.Length > 0)
        {
            _words.Add(trimmed);
        }
    }

    public static void RemoveTextFilter(string word) => _words.Remove(word.Trim());

    /// <summary>The text with every listed word masked: "**" for a word of two or more characters, "*" for one.</summary>
    public static string GetFilterString(string text)
    {
        var masked = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var at = i;
            var word = _words.Find(w => text.AsSpan(at).StartsWith(w, StringComparison.Ordinal));
            masked.Append(word is null ? text[i].ToString() : word.Length > 1 ? "**" : "*");
            i += word?.Length ?? 1;
        }

        return masked.ToString();
    }
}
