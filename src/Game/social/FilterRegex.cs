namespace Client.Social;

/// <summary>
/// One compiled pattern of the sensitive-word table: literal text and bracketed character sets ("[0-9]" one
/// character, "[0-9]+" a run of them). Not a general regular expression: a run never gives characters back.
/// </summary>
public sealed class FilterRegex
{
    // Most patterns open with literal text; every position of every text tries every pattern, so their first
    // character turns most tries away before the parts are walked.
    private readonly char? _firstChar;

    public FilterRegex(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var partStart = 0;
        var open = -1;
        for (var i = 0; i < pattern.Length; i++)
        {
            switch (pattern[i])
            {
                case ']':
                    if (open >= 0 && i - open > 1)
                    {
                        AddLiteral(pattern, partStart, open);
                        var set = pattern.AsSpan(open + 1, i - open - 1);
                        if (i + 1 < pattern.Length && pattern[i + 1] == '+')
                        {
                            mRegexList.Add(new RegexMatchAll(set));
                            i++;
                        }
                        else
                        {
                            mRegexList.Add(new RegexMatchOnce(set));
                        }

                        partStart = i + 1;
                    }

                    open = -1;
                    break;
                case '[':
                    open = i;
                    break;
            }
        }

        AddLiteral(pattern, partStart, pattern.Length);
        _firstChar = mRegexList is [RegexEqual first, ..] ? first.Chars[0] : null;
    }

    /// <summary>The parts in pattern order.</summary>
    public List<RegexDataBase> mRegexList { get; } = [];

    /// <summary>The length of the match starting exactly at offset within maxCount characters; 0 when there is none.</summary>
    public int Match(string text, int offset, int maxCount)
    {
        var p = offset;
        var end = Math.Min(offset + maxCount, text.Length);
        if (_firstChar is { } first && (p >= end || text[p] != first))
        {
            return 0;
        }

        foreach (var part in mRegexList)
        {
            var length = part.Match(text, p, end - p);
            if (length == 0 && part.MatchMode != eRegexMatchMode.MatchAll)
            {
                return 0;
            }

            p += length;
        }

        return p - offset;
    }

    private void AddLiteral(string pattern, int from, int to)
    {
        if (to > from)
        {
            mRegexList.Add(new RegexEqual(pattern[from..to]));
        }
    }
}
