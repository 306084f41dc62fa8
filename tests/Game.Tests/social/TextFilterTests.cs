/*
 * Exercises the static TextFilterManager: LoadFilter takes a table's bytes, GetFilterString masks
 * a text and StringIsInFilter tells whether a text is refused. Most tests go through the Load
 * helper and then compare results. A load replaces the earlier words and patterns, so a test
 * depends on its own latest load. The last test instead brings the sample table in through the
 * table manager of a ScriptWorld.
 */
using System.Text;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Social;

/// <summary>
/// The sensitive-word filter over tables given as the "chatfilter" reader gets them. The filter is process-wide, so
/// these tests share the script host's collection with every other test that loads the tables.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TextFilterTests(SampleBundles bundles)
{
    /// <summary>
    /// Entries apply in table order: with "ab" first, "abcd" becomes "**cd" and "abc" finds
    /// nothing, while the reverse order gives "**d". A longer match shrinks to two asterisks, a
    /// one-letter word to one. The + also accepts no digit at all, so "q" alone matches. "[a-z]+z"
    /// misses "abz" because the repeated set takes the z too and does not give it back, as a
    /// backtracking regular expression would.
    /// </summary>
    [Theory]
    [InlineData("bad", "a bad b", "a ** b")]
    [InlineData("x", "axb", "a*b")]
    [InlineData("ab, abc", "abcd", "**cd")]
    [InlineData("abc, ab", "abcd", "**d")]
    [InlineData("q[0-9]", "aq1b", "a**b")]
    [InlineData("q[0-9]", "aqb", "aqb")]
    [InlineData("q[0-9]+", "aqb", "a**b")]
    [InlineData("q[0-9]+", "aq123b", "a**b")]
    [InlineData("[a-z]+z", "abz", "abz")]
    public void Words_and_patterns_are_masked_in_load_order(string entries, string text, string masked)
    {
        Load(entries.Split(", "));

        Assert.Equal(masked, TextFilterManager.GetFilterString(text));
    }

    [Fact]
    public void A_set_written_z_to_a_covers_every_lower_case_letter_and_a_to_Z_holds_just_its_three_characters()
    {
        Load("[z-a]");
        Assert.All("abcdefghijklmnopqrstuvwxyz", c => Assert.True(TextFilterManager.StringIsInFilter(c.ToString()), c.ToString()));
        Assert.Equal("A-0", TextFilterManager.GetFilterString("A-0"));

        Load("[a-Z]");
        // Each of a, - and Z is a match of its own worth two asterisks, hence six; b and Y lie
        // outside the set.
        Assert.Equal("******b Y", TextFilterManager.GetFilterString("a-Zb Y"));
    }

    [Fact]
    public void An_empty_or_unclosed_bracket_leaves_the_entry_a_plain_word()
    {
        Load("ab[]c", "ab[c");

        Assert.False(TextFilterManager.IsRegexString("ab[]c"));
        Assert.False(TextFilterManager.IsRegexString("ab[c"));
        // The bracket counts as ordinary text: "ab[cd" loses just "ab[c" and keeps its d, and
        // "abc" does not match.
        Assert.Equal("x** **d abc", TextFilterManager.GetFilterString("xab[]c ab[cd abc"));

        // Only plain words can be removed, so the removal shows where the entries went.
        TextFilterManager.RemoveTextFilter(" ab[]c ");
        // The earlier removal passes its word with spaces around it and this one without; both
        // must find their entry.
        TextFilterManager.RemoveTextFilter("ab[c");
        Assert.False(TextFilterManager.StringIsInFilter("xab[]c ab[cd"));
    }

    [Theory]
    [InlineData(0x0000, false)]
    [InlineData(0x0009, false)]
    [InlineData(0x000A, false)]
    [InlineData(0x000D, false)]
    [InlineData(0x0001, true)]
    [InlineData(0x001F, true)]
    [InlineData(0x007F, false)]
    [InlineData(0xD7FF, false)]
    [InlineData(0xD800, true)]
    [InlineData(0xDFFF, true)]
    [InlineData(0xE000, false)]
    [InlineData(0xFFFD, false)]
    [InlineData(0xFFFE, true)]
    [InlineData(0xFFFF, true)]
    public void A_character_outside_the_allowed_ranges_refuses_the_text_and_stays_in_the_masked_text(int code, bool refused)
    {
        Load("bad");
        var text = "say " + (char)code + " bad";

        // The question leaves out the listed word, which would refuse the text by itself and hide
        // the effect of the character.
        Assert.Equal(refused, TextFilterManager.StringIsInFilter("say " + (char)code));
        Assert.Equal("say " + (char)code + " **", TextFilterManager.GetFilterString(text));
    }

    [Fact]
    public void An_emoji_refuses_a_text_without_listed_words_and_the_masking_keeps_it()
    {
        Load("bad");

        // This emoji lies above U+FFFF, so a string holds it as two surrogates, and those fall in
        // the refused range D800 to DFFF.
        Assert.True(TextFilterManager.StringIsInFilter("nice \U0001F600"));
        Assert.Equal("\U0001F600 ** \u0001", TextFilterManager.GetFilterString("\U0001F600 bad \u0001"));
    }

    [Fact]
    public void A_pattern_match_before_a_word_stops_where_the_word_starts()
    {
        Load("q[0-9]+", "12");

        // The digits could run on to 3412, but the word 12 bounds them: "q34" and "12" give two
        // asterisks each, where one match of "q3412" would leave "**x".
        Assert.Equal("****x", TextFilterManager.GetFilterString("q3412x"));
        Assert.True(TextFilterManager.StringIsInFilter("q"));
    }

    [Fact]
    public void An_empty_text_is_neither_refused_nor_changed_and_a_clean_text_comes_back_as_it_is()
    {
        Load("bad", "q[0-9]");
        const string clean = "a good day";

        Assert.False(TextFilterManager.StringIsInFilter(""));
        Assert.Equal("", TextFilterManager.GetFilterString(""));
        Assert.False(TextFilterManager.StringIsInFilter(clean));
        Assert.Same(clean, TextFilterManager.GetFilterString(clean));
    }

    [Fact]
    public void The_column_name_and_type_rows_are_no_words_and_a_second_load_replaces_words_and_patterns()
    {
        // The third row has spaces around its pattern and the table ends in a blank line; the
        // pattern must still match and the blank must not become a word.
        TextFilterManager.LoadFilter("chatfilter", Encoding.UTF8.GetBytes("Id\nint\n q[0-9] \nbad\n\n"));
        Assert.Equal("Id int a**b **", TextFilterManager.GetFilterString("Id int aq1b bad"));

        TextFilterManager.LoadFilter("chatfilter", Encoding.UTF8.GetBytes("Id\nint\nworse\n"));

        Assert.Equal("aq1b bad **", TextFilterManager.GetFilterString("aq1b bad worse"));
    }

    [Fact]
    public void The_sample_table_loads_through_the_table_manager()
    {
        SocialSettingTables.Register();
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);

        // A failed load would show up as this log line, so its absence is checked before the
        // words.
        Assert.False(world.Log.Contains(LogLevel.Error, "load chatfilter failed!"));
        Assert.True(TextFilterManager.StringIsInFilter("so bad"));
        Assert.False(TextFilterManager.StringIsInFilter("Id int"));
        Assert.Equal("a ** day", TextFilterManager.GetFilterString("a bad day"));
    }

    /// <summary>
    /// Puts a name row and a type row in front, since the loader skips the first two lines and
    /// would otherwise lose the first two entries.
    /// </summary>
    private static void Load(params string[] entries) =>
        TextFilterManager.LoadFilter("chatfilter", Encoding.UTF8.GetBytes("Id\nint\n" + string.Join('\n', entries)));
}
