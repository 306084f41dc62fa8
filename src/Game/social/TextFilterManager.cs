using System.Text;
using Client.Core.Table;

namespace Client.Social;

/// <summary>
/// The sensitive-word filter of texts the player types: whether a text may be used at all, and the text with every
/// listed word and pattern match masked. The word lists and patterns are process-wide and filled by the "chatfilter"
/// table; main thread only, since one shared builder does all masking.
/// </summary>
public sealed partial class TextFilterManager
{
    private const int WordKeyCapacity = 3800;

    // Row 1 names the column and row 2 gives its type; neither is a word ("Id" and "int" would be masked everywhere).
    private const int FirstEntryRow = 3;

    private const int EntryColumn = 1;

    private const string LongMask = "**";

    private const string ShortMask = "*";

    // Words by their first character, each list in load order: a text position only compares the words that can start there.
    private static readonly Dictionary<char, List<string>> _chatFilter = new(WordKeyCapacity);

    private static readonly List<FilterRegex> _chatFilterRegexList = [];

    private static readonly StringBuilder _filterBuilder = new();

    private TextFilterManager()
    {
    }

    public static TextFilterManager Instance { get; } = new();

    /// <summary>
    /// Reader of the "chatfilter" table: every entry of its first column replaces the words and patterns loaded before.
    /// </summary>
    public static void LoadFilter(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        _chatFilter.Clear();
        _chatFilterRegexList.Clear();
        for (var row = FirstEntryRow; row <= table.Rows; row++)
        {
            AddTextFilter(table.GetString(row, EntryColumn));
        }
    }

    /// <summary>Adds one word or pattern, trimmed; a blank entry is ignored and a duplicate stays.</summary>
    public static void AddTextFilter(string word)
    {
        word = word.Trim();
        if (word.Length == 0)
        {
            return;
        }

        if (IsRegexString(word))
        {
            _chatFilterRegexList.Add(new FilterRegex(word));
            return;
        }

        if (!_chatFilter.TryGetValue(word[0], out var words))
        {
            _chatFilter[word[0]] = words = [];
        }

        words.Add(word);
    }

    /// <summary>Removes the first equal plain word; patterns stay.</summary>
    public static void RemoveTextFilter(string word)
    {
        word = word.Trim();
        if (word.Length > 0 && _chatFilter.TryGetValue(word[0], out var words))
        {
            words.Remove(word);
        }
    }

    /// <summary>Whether an entry holds a bracket with at least one character inside, which makes it a pattern.</summary>
    public static bool IsRegexString(string word)
    {
        var open = -1;
        for (var i = 0; i < word.Length; i++)
        {
            if (word[i] == '[')
            {
                open = i;
            }
            else if (word[i] == ']' && open >= 0 && i - open > 1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the text holds a character outside the allowed ranges, a listed sensitive word or a pattern match.</summary>
    public static bool StringIsInFilter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            if (!IsAllowed(text[i]) || WordAt(text, i) is not null || StringIsInRegex(text, i, text.Length - i))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The text with each listed word masked (the first word of its list that fits wins) and each pattern match in the
    /// stretches between words masked; the text itself when nothing matched.
    /// </summary>
    public static string GetFilterString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _filterBuilder.Clear();
        if (text.Length == 0)
        {
            return text;
        }

        var masked = false;
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            var word = WordAt(text, i);
            if (word is null)
            {
                i++;
                continue;
            }

            RegexReplace(text, start, i - start);
            _filterBuilder.Append(word.Length >= 2 ? LongMask : ShortMask);
            masked = true;
            i += word.Length;
            start = i;
        }

        masked |= RegexReplace(text, start, text.Length - start);
        var result = masked ? _filterBuilder.ToString() : text;
        _filterBuilder.Clear();
        return result;
    }

    /// <summary>Whether any pattern matches starting at offset within count characters.</summary>
    public static bool StringIsInRegex(string text, int offset, int count)
    {
        foreach (var regex in _chatFilterRegexList)
        {
            if (regex.Match(text, offset, count) > 0)
            {
                return true;
            }
        }

        return false;
    }

    // Tab, line feed and carriage return among the controls; no surrogate (so nothing beyond U+FFFF), no U+FFFE or U+FFFF.
    private static bool IsAllowed(char c) =>
        c is '\0' or '\t' or '\n' or '\r' or (>= '\u0020' and <= '\uD7FF') or (>= '\uE000' and <= '\uFFFD');

    private static string? WordAt(string text, int i)
    {
        if (!_chatFilter.TryGetValue(text[i], out var words))
        {
            return null;
        }

        var rest = text.AsSpan(i);
        foreach (var word in words)
        {
            if (rest.StartsWith(word))
            {
                return word;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends the stretch with each pattern match masked; a match never reaches past the stretch, so it cannot mask
    /// into the word that ends it. True when something was masked.
    /// </summary>
    private static bool RegexReplace(string text, int offset, int count)
    {
        var end = offset + count;
        var emitted = offset;
        var masked = false;
        var p = offset;
        while (p < end)
        {
            var length = FirstMatch(text, p, end - p);
            if (length == 0)
            {
                p++;
                continue;
            }

            _filterBuilder.Append(text, emitted, p - emitted).Append(LongMask);
            masked = true;
            p += length;
            emitted = p;
        }

        _filterBuilder.Append(text, emitted, end - emitted);
        return masked;
    }

    private static int FirstMatch(string text, int offset, int count)
    {
        foreach (var regex in _chatFilterRegexList)
        {
            var length = regex.Match(text, offset, count);
            if (length > 0)
            {
                return length;
            }
        }

        return 0;
    }
}
