/*
 * Covers the text helpers of LuaHelper: removing substrings, measuring lengths, formatting,
 * matching patterns and turning enumerations into numbers. Most cases call the C# methods
 * directly; the last goes through a LuaEnv, where enumerations arrive as plain numbers. Helpers
 * that reject their input return a default and write to the log, which a capturing sink records
 * for each test.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperTextTests : IDisposable
{
    private readonly CapturingLogSink log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A count of zero or less removes each occurrence, and an empty search text changes nothing.
    /// Matches do not overlap: in "aXXXb" the first two X go and the single one left stays.
    /// </summary>
    [Theory]
    [InlineData("aXbXcX", "X", 2, "abcX")]
    [InlineData("aXbXcX", "X", 0, "abc")]
    [InlineData("aXbXcX", "X", -1, "abc")]
    [InlineData("aXbXcX", "", 2, "aXbXcX")]
    [InlineData("abc", "X", 1, "abc")]
    [InlineData("aXXXb", "XX", 0, "aXb")]
    [InlineData("aXYYb", "XY", 0, "aYb")]
    public void StringRemove_takes_out_first_occurrences_up_to_the_count(string text, string find, int count, string expected) =>
        Assert.Equal(expected, LuaHelper.StringRemove(text, find, count));

    /// <summary>
    /// é takes two bytes and 中 three, but one UTF-16 unit each. The emoji takes four bytes and, as
    /// a surrogate pair, two units.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, 3)]
    [InlineData("é中", 5, 2)]
    [InlineData("\U0001F600", 4, 2)]
    [InlineData("", 0, 0)]
    public void Lengths_count_utf8_bytes_and_utf16_units(string text, int bytes, int units)
    {
        Assert.Equal(bytes, LuaHelper.GetUTF8BytesLengh(text));
        Assert.Equal(units, LuaHelper.GetStringCharCount(text));
    }

    [Fact]
    public void StringFormat_places_the_array_s_texts_by_index() =>
        Assert.Equal("b-a-b", LuaHelper.StringFormat("{1}-{0}-{1}", ["a", "b"]));

    [Theory]
    [InlineData("role123", @"\d+", true)]
    [InlineData("role123", "^\\d", false)]
    [InlineData("a.b", @"\.", true)]
    public void A_pattern_matches_anywhere_in_the_text(string text, string pattern, bool expected) =>
        Assert.Equal(expected, LuaHelper.MatchesRegular(text, pattern));

    [Theory]
    [InlineData("(a+)+$", "took longer than 100 ms")]
    [InlineData("[a-", "is not a regular expression")]
    public void A_pattern_that_runs_too_long_or_does_not_parse_answers_false_with_a_warning(string pattern, string warning)
    {
        // The final "!" keeps (a+)+$ from matching, so the engine tries the exponentially many
        // ways to split forty a's until the time limit ends it. The second pattern fails at
        // parsing, whatever the text.
        Assert.False(LuaHelper.MatchesRegular(new string('a', 40) + "!", pattern));

        Assert.True(log.Contains(LogLevel.Warning, warning));
    }

    [Theory]
    [InlineData(LogLevel.Warning, (int)LogLevel.Warning, null)]
    [InlineData(DayOfWeek.Friday, 5, null)]
    [InlineData("Friday", 0, "String is not enum")]
    [InlineData(5, 0, "Int32 is not enum")]
    [InlineData(null, 0, "null is not enum")]
    public void EnumToInt_gives_an_enumeration_s_number_and_for_anything_else_logs_and_gives_0(object? value, int expected, string? error)
    {
        Assert.Equal(expected, LuaHelper.EnumToInt(value));

        // Where no error is expected, the search falls back to the part common to the messages, so
        // any such complaint would fail the case.
        Assert.Equal(error is not null, log.Contains(LogLevel.Error, error ?? "is not enum"));
    }

    [Fact]
    public void Scripts_hold_enumerations_as_their_numbers_so_a_script_integer_passes_through()
    {
        ScriptLuaClasses.Register();
        using var env = new LuaEnv();

        // The same kind of argument differs by route: an int passed from C# is refused, while the
        // script's 3 comes back as 3. A script text is still refused, with 0 and an error.
        var results = env.DoString("return LuaHelper.EnumToInt(3), LuaHelper.EnumToInt('Friday'), LuaHelper.StringRemove('aXbXcX', 'X', 2)");

        Assert.Equal<object?>([3L, 0L, "abcX"], results);
        Assert.True(log.Contains(LogLevel.Error, "String is not enum"));
    }
}
