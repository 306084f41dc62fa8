using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Diagnostics;

namespace Client.Core.Script;

/// <summary>The script facade; here, text operations.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Patterns come from scripts and their texts often from players; a pattern that backtracks without end must
    /// not hang the main thread.
    /// </summary>
    internal static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    public static int GetUTF8BytesLengh(string text) => Encoding.UTF8.GetByteCount(text);

    /// <summary>The number of UTF-16 code units.</summary>
    public static int GetStringCharCount(string text) => text.Length;

    /// <summary>The text without its first <paramref name="count"/> occurrences of the searched text, found one after another; 0 or less removes all.</summary>
    public static string StringRemove(string text, string find, int count)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrEmpty(find))
        {
            return text;
        }

        for (var removed = 0; count <= 0 || removed < count; removed++)
        {
            var at = text.IndexOf(find, StringComparison.Ordinal);
            if (at < 0)
            {
                break;
            }

            text = text.Remove(at, find.Length);
        }

        return text;
    }

    public static string StringFormat(string format, string[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// True when the pattern matches anywhere in the text. A pattern that is no regular expression, or whose match
    /// runs past <see cref="MatchTimeout"/>, answers false with a warning.
    /// </summary>
    public static bool MatchesRegular(string text, string pattern)
    {
        try
        {
            return Regex.IsMatch(text, pattern, RegexOptions.None, MatchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("the pattern \"{0}\" took longer than {1} ms to match and counts as no match", pattern, MatchTimeout.TotalMilliseconds);
            return false;
        }
        catch (ArgumentException e)
        {
            Log.Warning("the pattern \"{0}\" is not a regular expression: {1}", pattern, e.Message);
            return false;
        }
    }

    /// <summary>The number of an enumeration value; any other value logs an error and gives 0.</summary>
    public static int EnumToInt(object? value)
    {
        if (value is Enum e)
        {
            return Convert.ToInt32(e, CultureInfo.InvariantCulture);
        }

        Log.Error("{0} is not enum", value?.GetType().Name ?? "null");
        return 0;
    }
}
