/*
 * Covers ColorManager, which reads the "adjustcolor" table into two packed colours for each name,
 * gives them out as tags and rewrites the tags in a text from one set to the other. Loaded feeds
 * it in-memory rows behind a name row and a type row. The last test reads the sample file instead.
 */
using System.Text;
using Client.Ui;
using Engine.Diagnostics;

namespace Client.Tests.Ui;

public sealed class ColorManagerTests
{
    private const string Header = "Name\tAlpha1\tRed1\tGreen1\tBlue1\tAlpha2\tRed2\tGreen2\tBlue2\nstring\tint\tint\tint\tint\tint\tint\tint\tint\n";

    /// <summary>
    /// Columns put alpha first, tags put it last: blue's second colour, 128 0 0 255, becomes
    /// [0000FF80].
    /// </summary>
    private static readonly string[] Rows =
    [
        "white\t255\t255\t255\t255\t255\t0\t0\t0",
        "blue\t255\t0\t0\t170\t128\t0\t0\t255",
    ];

    /// <summary>
    /// With true, a tag of the second set becomes the first set's tag of the same colour; false
    /// goes the other way. Six digits mean alpha FF, so [000000] is white's second colour while
    /// [000000FE] is unknown and stays. Lower case is accepted; seven digits, a non-hex letter or a
    /// missing bracket make no tag.
    /// </summary>
    public static TheoryData<string, bool, string> Rewrites => new()
    {
        { "x[000000]y", true, "x[FFFFFFFF]y" },
        { "x[000000FE]y", true, "x[000000FE]y" },
        { "[0000aa]", false, "[0000FF80]" },
        { "[0000AAff]", false, "[0000FF80]" },
        { "[[000000]", true, "[[FFFFFFFF]" },
        { "a[000000]b[000000FF]c", true, "a[FFFFFFFF]b[FFFFFFFF]c" },
        { "[0000000]", true, "[0000000]" },
        { "[00000G]", true, "[00000G]" },
        { "[000000", true, "[000000" },
        { "000000]", true, "000000]" },
        { "[FFFFFF]", false, "[000000FF]" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Known_tags_turn_into_the_other_set_s_tag_and_everything_else_stays(string text, bool toLight, string expected)
    {
        var colours = Loaded(Rows);

        Assert.Equal(expected, colours.ReplaceColor(text, toLight));
    }

    [Theory]
    [InlineData("no tags here")]
    [InlineData("[123456] an unknown colour")]
    public void A_text_without_a_known_tag_comes_back_as_the_same_object(string text)
    {
        var colours = Loaded(Rows);

        // Same rather than Equal: with nothing to rewrite, no new string may be built.
        Assert.Same(text, colours.ReplaceColor(text, true));
    }

    /// <summary>
    /// Names are case-sensitive, and an unknown name or a set other than 1 and 2 gives [00000000].
    /// </summary>
    [Theory]
    [InlineData("white", 1, "[FFFFFFFF]")]
    [InlineData("white", 2, "[000000FF]")]
    [InlineData("blue", 2, "[0000FF80]")]
    [InlineData("White", 1, "[00000000]")]
    [InlineData("white", 3, "[00000000]")]
    public void A_colour_s_tag_is_its_packed_value_in_eight_upper_case_digits(string name, int set, string tag)
    {
        Assert.Equal(tag, Loaded(Rows).GetColorStr(name, set));
    }

    [Fact]
    public void An_absent_colour_gives_the_default_value()
    {
        var colours = Loaded(Rows);

        Assert.Equal((0xFFFFFFFFu, 7u), (colours.GetColorValue("white", 1, 7), colours.GetColorValue("grey", 1, 7)));
    }

    [Fact]
    public void A_row_with_a_cell_that_is_not_an_integer_is_logged_and_left_out_while_the_rest_load()
    {
        using var log = new CapturingLogSink();

        // One row has a word for a number and one has an empty name; white, between them, must
        // still load.
        var colours = Loaded("green\t255\t0\tlots\t0\t255\t0\t0\t0", Rows[0], "\t255\t1\t1\t1\t255\t1\t1\t1");

        Assert.Equal(("[00000000]", "[FFFFFFFF]"), (colours.GetColorStr("green", 1), colours.GetColorStr("white", 1)));
        Assert.True(log.Contains(LogLevel.Error, "colour \"green\" left out: Can't parse [lots] to int32, TableFile adjustcolor"));
    }

    [Fact]
    public void The_sample_table_names_every_item_quality_and_the_last_instance_made_is_the_one_in_use()
    {
        var colours = new ColorManager();
        colours.OnConfigLoad("adjustcolor", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "adjustcolor.txt")));

        Assert.Same(colours, ColorManager.Instance);
        foreach (var name in (string[])["white", "green", "blue", "purple", "orange", "red", "pink", "rainbow", "black", "locked", "null"])
        {
            // 1 is passed as the default, so getting 1 back means that the name is missing from
            // that set.
            Assert.True(colours.GetColorValue(name, 1, 1) != 1 && colours.GetColorValue(name, 2, 1) != 1, name);
        }
    }

    private static ColorManager Loaded(params string[] rows)
    {
        var colours = new ColorManager();
        colours.OnConfigLoad("adjustcolor", Encoding.UTF8.GetBytes(Header + string.Join('\n', rows) + "\n"));
        return colours;
    }
}
