namespace Client.Social;

/// <summary>The sensitive-word test of texts the player types.</summary>
public static class TextFilterManager
{
    /// <summary>Whether the text holds a character outside the allowed ranges, a listed sensitive word or a pattern match.</summary>
    public static bool StringIsInFilter(string text) =>
        throw new NotSupportedException("the sensitive-word filter is not part of this build yet");
}
