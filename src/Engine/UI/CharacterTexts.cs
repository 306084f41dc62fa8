using System.Collections.Concurrent;

namespace Engine.UI;

/// <summary>
/// One string per character, made the first time it is asked for: a label measures its text a character at a time,
/// and a string cut out for each would be garbage at every layout. The set grows to the characters ever measured.
/// </summary>
internal static class CharacterTexts
{
    private static readonly ConcurrentDictionary<char, string> _texts = new();

    public static string Of(char character) => _texts.GetOrAdd(character, static c => c.ToString());
}
