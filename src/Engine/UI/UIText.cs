using System.Globalization;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A character sequence of a label's text that stands for a sprite of the label's symbol atlas.</summary>
public sealed record UIFontSymbol(string Sequence, string SpriteName)
{
    /// <summary>Tinted with the label's colour; otherwise drawn in the sprite's own colours.</summary>
    public bool Colored { get; init; }
}

/// <summary>A stretch of a label's text drawn alike: one colour, bold or not, inside a link or not; or one symbol.</summary>
public readonly record struct UITextRun(string Text, Color Color, bool Bold, string? Url, UIFontSymbol? Symbol);

/// <summary>
/// Reads a label's inline tags: [RRGGBB] and [RRGGBBAA] (colour, the label's alpha applied), [-] (back to the colour
/// before), [b] ... [/b], [url=target] ... [/url], and [[] for a "[" that starts no tag (<see cref="EscapeTags"/>).
/// Anything that is not a complete tag is text as it stands.
/// </summary>
public static class UIText
{
    public static List<UITextRun> Parse(string text, Color baseColor, bool readTags, IReadOnlyList<UIFontSymbol>? symbols = null)
    {
        var runs = new List<UITextRun>();
        var colours = new Stack<Color>();
        var colour = baseColor;
        var bold = 0;
        string? url = null;
        var piece = new System.Text.StringBuilder();

        void Flush()
        {
            if (piece.Length > 0)
            {
                runs.Add(new UITextRun(piece.ToString(), colour, bold > 0, url, null));
                piece.Clear();
            }
        }

        for (var i = 0; i < text.Length;)
        {
            if (symbols is { Count: > 0 } && Match(text, i, symbols) is { } symbol)
            {
                Flush();
                runs.Add(new UITextRun(symbol.Sequence, symbol.Colored ? colour : Color.White with { A = colour.A }, bold > 0, url, symbol));
                i += symbol.Sequence.Length;
                continue;
            }

            if (readTags && text[i] == '[' && TagLength(text, i) is var length and > 0)
            {
                var tag = text.Substring(i + 1, length - 2);
                if (tag == "[")
                {
                    piece.Append('[');
                    i += length;
                    continue;
                }

                Flush();
                switch (tag)
                {
                    case "-":
                        colour = colours.Count > 0 ? colours.Pop() : baseColor;
                        break;
                    case "b":
                        bold++;
                        break;
                    case "/b":
                        bold = Math.Max(0, bold - 1);
                        break;
                    case "/url":
                        url = null;
                        break;
                    default:
                        if (tag.StartsWith("url=", StringComparison.Ordinal))
                        {
                            url = tag[4..];
                        }
                        else
                        {
                            colours.Push(colour);
                            colour = HexColour(tag, baseColor.A);
                        }

                        break;
                }

                i += length;
                continue;
            }

            piece.Append(text[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>
    /// Whether <see cref="Parse"/> would give the text as it stands, as one run in the base colour (none when empty):
    /// no tag can start in it and no symbol's sequence occurs in it.
    /// </summary>
    public static bool IsPlain(string text, bool readTags, IReadOnlyList<UIFontSymbol>? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (readTags && text.Contains('['))
        {
            return false;
        }

        // An index loop: the list is read through its interface, whose enumerator would be allocated.
        for (var i = 0; symbols is not null && i < symbols.Count; i++)
        {
            if (symbols[i].Sequence.Length > 0 && text.Contains(symbols[i].Sequence, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A text that a label with tags shows as it stands: every "[" becomes the tag [[].</summary>
    public static string EscapeTags(string text) => text.Contains('[') ? text.Replace("[", "[[]", StringComparison.Ordinal) : text;

    /// <summary>The text without its tags, as the label shows it (symbols stay as their sequences).</summary>
    public static string StripTags(string text)
    {
        var runs = Parse(text, Color.White, readTags: true);
        return string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>The length of the complete tag starting at the '[' at <paramref name="start"/>, or 0 when none starts there.</summary>
    private static int TagLength(string text, int start)
    {
        var close = text.IndexOf(']', start + 1);
        if (close < 0)
        {
            return 0;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        var known = body is "[" or "-" or "b" or "/b" or "/url"
                    || (body.StartsWith("url=") && body.Length > 4 && !body.Contains('['))
                    || ((body.Length == 6 || body.Length == 8) && IsHex(body));
        return known ? close - start + 1 : 0;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static Color HexColour(string hex, byte alpha)
    {
        var value = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return hex.Length == 6
            ? new Color((byte)(value >> 16), (byte)(value >> 8), (byte)value, alpha)
            : new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)(((value & 0xFF) * alpha) / 255));
    }

    private static UIFontSymbol? Match(string text, int at, IReadOnlyList<UIFontSymbol> symbols)
    {
        UIFontSymbol? best = null;
        for (var i = 0; i < symbols.Count; i++)
        {
            var symbol = symbols[i];
            if (symbol.Sequence.Length > 0 && string.CompareOrdinal(text, at, symbol.Sequence, 0, symbol.Sequence.Length) == 0 &&
                (best is null || symbol.Sequence.Length > best.Sequence.Length))
            {
                best = symbol;
            }
        }

        return best;
    }
}
