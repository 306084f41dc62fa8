namespace Client.Social;

/// <summary>How a part of a <see cref="FilterRegex"/> matches.</summary>
public enum eRegexMatchMode
{
    Equal = 0,
    MatchOnce = 1,
    MatchAll = 2,
}

/// <summary>One part of a <see cref="FilterRegex"/>.</summary>
public abstract class RegexDataBase
{
    protected RegexDataBase(eRegexMatchMode matchMode) => MatchMode = matchMode;

    public eRegexMatchMode MatchMode { get; }

    /// <summary>How many characters the part takes from offset, within maxCount and the text.</summary>
    public virtual int Match(string text, int offset, int maxCount) => 0;
}

/// <summary>Literal characters, compared exactly.</summary>
public sealed class RegexEqual(string chars) : RegexDataBase(eRegexMatchMode.Equal)
{
    public string Chars { get; } = chars;

    public override int Match(string text, int offset, int maxCount) =>
        Chars.Length != 0 && Chars.Length <= maxCount && offset >= 0 && offset + Chars.Length <= text.Length
            && text.AsSpan(offset, Chars.Length).SequenceEqual(Chars)
            ? Chars.Length
            : 0;
}

/// <summary>An inclusive range of characters inside a set.</summary>
public readonly record struct CharRange(char Min, char Max);

/// <summary>One character of a bracketed set.</summary>
public class RegexMatchOnce : RegexDataBase
{
    public RegexMatchOnce(ReadOnlySpan<char> set)
        : this(set, eRegexMatchMode.MatchOnce)
    {
    }

    protected RegexMatchOnce(ReadOnlySpan<char> set, eRegexMatchMode matchMode)
        : base(matchMode)
    {
        var chars = new System.Text.StringBuilder();
        var i = 0;
        while (i < set.Length)
        {
            if (i + 2 < set.Length && set[i + 1] == '-' && SameClass(set[i], set[i + 2]))
            {
                // Written either way round, "z-a" as "a-z".
                CharRangeList.Add(new CharRange((char)Math.Min(set[i], set[i + 2]), (char)Math.Max(set[i], set[i + 2])));
                i += 3;
            }
            else
            {
                chars.Append(set[i]);
                i++;
            }
        }

        Chars = chars.ToString();
    }

    /// <summary>The single characters of the set, a lone "-" among them.</summary>
    public string Chars { get; }

    public List<CharRange> CharRangeList { get; } = [];

    public virtual bool IsInRange(char c)
    {
        if (Chars.Contains(c, StringComparison.Ordinal))
        {
            return true;
        }

        foreach (var range in CharRangeList)
        {
            if (c >= range.Min && c <= range.Max)
            {
                return true;
            }
        }

        return false;
    }

    public override int Match(string text, int offset, int maxCount) =>
        maxCount > 0 && offset >= 0 && offset < text.Length && IsInRange(text[offset]) ? 1 : 0;

    // A range joins two digits, two lower-case or two upper-case ASCII letters; anything else is literal.
    private static bool SameClass(char a, char b) =>
        (char.IsAsciiDigit(a) && char.IsAsciiDigit(b))
        || (char.IsAsciiLetterLower(a) && char.IsAsciiLetterLower(b))
        || (char.IsAsciiLetterUpper(a) && char.IsAsciiLetterUpper(b));
}

/// <summary>A run of zero or more characters of a bracketed set, as long as the window allows; it never gives one back.</summary>
public sealed class RegexMatchAll(ReadOnlySpan<char> set) : RegexMatchOnce(set, eRegexMatchMode.MatchAll)
{
    public override int Match(string text, int offset, int maxCount)
    {
        var end = Math.Min(offset + maxCount, text.Length);
        var p = Math.Max(offset, 0);
        while (p < end && IsInRange(text[p]))
        {
            p++;
        }

        return Math.Max(p - offset, 0);
    }
}
