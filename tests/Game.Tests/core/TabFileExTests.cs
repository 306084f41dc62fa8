/*
 * Fixes how TabFileEx turns raw tab-separated bytes into rows, columns and typed cells, and how
 * the simpler TableFile splits text. Rows and columns count from 1, and row 1 supplies the names
 * by which columns are found. A getter returns its default for a cell that is out of range or
 * blank, but raises an InvalidCastException for text that is no number. Most tests build a small
 * table through the Table helper, leaving row 2 empty so that data starts at row 3.
 */
using System.Globalization;
using System.Text;
using Client.Core.Table;

namespace Client.Tests.Core;

public sealed class TabFileExTests
{
    /// <summary>
    /// Encodes the text without a byte order mark; the test for the mark builds its own bytes.
    /// </summary>
    private static TabFileEx Table(string text, string name = "test") => new(Encoding.UTF8.GetBytes(text), name);

    /// <summary>
    /// The first row sets the column count: later cells beyond it are dropped and short rows are
    /// filled with blanks. A separator at the very end starts no further row. "\r\n" is one
    /// separator, but "\n\r" is two, which is why "a\n\rb" has an empty row in the middle.
    /// </summary>
    [Theory]
    [InlineData("a\tb\nc", 2, 2, "a|b;c|")]
    [InlineData("a\tb\r\nc\td\r\n", 2, 2, "a|b;c|d")]
    [InlineData("a\tb\n\nc\td", 3, 2, "a|b;|;c|d")]
    [InlineData("a\n\rb", 3, 1, "a;;b")]
    [InlineData("a\rb\r", 2, 1, "a;b")]
    [InlineData("a\tb\nc\td\te\tf\ng\th", 3, 2, "a|b;c|d;g|h")]
    [InlineData("a\tb\t\n1\t2\t3\n", 2, 3, "a|b|;1|2|3")]
    [InlineData("x", 1, 1, "x")]
    [InlineData("\n", 1, 1, "")]
    public void Rows_columns_and_cells_follow_the_separators(string text, int rows, int columns, string cells)
    {
        var table = Table(text);

        // GetHeight and m_nHeight are further names for the row count and have to agree with Rows.
        Assert.Equal((rows, columns, rows, rows), (table.Rows, table.Columns, table.GetHeight(), table.m_nHeight));
        var read = string.Join(";", Enumerable.Range(1, rows)
            .Select(r => string.Join("|", Enumerable.Range(1, columns).Select(c => table.GetString(r, c)))));
        Assert.Equal(cells, read);
    }

    [Fact]
    public void An_empty_text_has_no_rows_and_every_getter_answers_its_default()
    {
        var table = Table("");

        Assert.Equal((0, 0), (table.Rows, table.Columns));
        Assert.Equal(-1, table.FindColumn(""));
        Assert.Equal("d", table.GetString(1, 1, "d"));
        Assert.Equal(5, table.GetInt32(1, 1, 5));
        Assert.Equal(6L, table.GetInt64(1, "x", 6L));
        // Without an explicit default a missing float reads as float.Epsilon, not 0, so a caller
        // comparing with 0 does not see a missing cell.
        Assert.Equal(float.Epsilon, table.GetFloat(1, 1));
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_first_column_name()
    {
        // The three bytes of the UTF-8 mark would otherwise become part of the name "Id", and
        // looking that column up would fail.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("Id\tName\n\n7\tseven")).ToArray();

        var table = new TabFileEx(bytes, "bom");

        Assert.Equal(1, table.FindColumn("Id"));
        Assert.Equal("Id", table.GetString(1, 1));
        Assert.Equal(7, table.GetInt32(3, "Id"));
        // A file holding just the mark counts as empty and has no row.
        Assert.Equal(0, new TabFileEx([0xEF, 0xBB, 0xBF], "only mark").Rows);
    }

    /// <summary>
    /// The table has three rows and two columns, so these are one step outside on each side, plus
    /// the cell at 3, 2 that holds only spaces. Blank and missing cells are treated alike, even by
    /// GetString.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(4, 1)]
    [InlineData(1, 3)]
    [InlineData(3, 2)]
    public void Cells_out_of_range_or_blank_give_the_default(int row, int column)
    {
        var table = Table("Id\tName\n\n1\t   \n");

        Assert.Equal("dflt", table.GetString(row, column, "dflt"));
        Assert.Equal("", table.GetString(row, column));
        Assert.Equal(-3, table.GetInt32(row, column, -3));
        Assert.Equal(0, table.GetInt32(row, column));
        Assert.Equal(0L, table.GetInt64(row, column));
        // The bit pattern 1 is the smallest positive float, the same value as float.Epsilon.
        Assert.Equal(BitConverter.Int32BitsToSingle(1), table.GetFloat(row, column));
        Assert.Equal(2.5f, table.GetFloat(row, column, 2.5f));
    }

    [Fact]
    public void Column_names_are_exact_and_a_later_duplicate_wins()
    {
        // Columns 1 and 3 share a name; the lookup must give 3, so reading by name yields 2 and
        // not 1.
        var table = Table("Id\tName\tId\n\n1\tone\t2\n");

        Assert.Equal(3, table.FindColumn("Id"));
        Assert.Equal(2, table.GetInt32(3, "Id"));
        Assert.Equal(-1, table.FindColumn("id"));
        Assert.Equal("none", table.GetString(3, "id", "none"));
        Assert.Equal(9, table.GetInt32(3, "Missing", 9));
        Assert.True(table.TryFindHeader("Name", out var name));
        Assert.Equal(2, name);
        Assert.False(table.TryFindHeader("name", out _));
    }

    /// <summary>
    /// The cells hold a backslash followed by the letter n, which becomes a line break in texts and
    /// in column names. A backslash in front of that pair does not protect it: it stays, and the
    /// pair is still replaced. Numbers are parsed from the raw cell, so "1\n" fails and the message
    /// shows it unconverted.
    /// </summary>
    [Fact]
    public void Backslash_n_is_a_newline_in_text_and_names_but_not_a_number()
    {
        var table = Table("Line\\nTwo\n\na\\nb\\\\n\n1\\n");

        Assert.Equal("Line\nTwo", table.GetString(1, 1));
        Assert.Equal(1, table.FindColumn("Line\nTwo"));
        Assert.Equal("a\nb\\\n", table.GetString(3, 1));
        var error = Assert.Throws<InvalidCastException>(() => table.GetInt32(4, 1));
        Assert.Equal("Can't parse [1\\n] to int32, TableFile test, row[4], column[1].", error.Message);
    }

    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    [InlineData("2147483647", int.MaxValue)]
    public void Integers_allow_surrounding_white_space_and_a_sign(string cell, int value)
    {
        var table = Table($"V\n\n{cell}");

        Assert.Equal(value, table.GetInt32(3, 1));
        Assert.Equal(value, table.GetInt64(3, "V"));
        // Only the number parsing ignores the spaces; the text getter returns the cell with them.
        Assert.Equal(cell, table.GetString(3, 1));
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -0.25 ", -0.25f)]
    [InlineData("1e3", 1000f)]
    [InlineData("3", 3f)]
    public void Floats_read_with_a_plain_decimal_point(string cell, float value)
    {
        Assert.Equal(value, Table($"V\n\n{cell}").GetFloat(3, 1));
    }

    /// <summary>
    /// Group separators are refused for whole numbers and floats alike, and 2147483648 is refused
    /// as an int32 instead of wrapping. The message names the type, table, row and column, even
    /// when the column was asked for by name.
    /// </summary>
    [Theory]
    [InlineData("abc", "int32")]
    [InlineData("1.5", "int32")]
    [InlineData("1,000", "int32")]
    [InlineData("2147483648", "int32")]
    [InlineData("12x", "int64")]
    [InlineData("1,000", "int64")]
    [InlineData("1,5", "float")]
    [InlineData("1,000.5", "float")]
    [InlineData("x", "float")]
    public void Cells_that_are_no_number_raise_the_parse_error(string cell, string type)
    {
        var table = Table($"A\tV\n\n-\t{cell}", "item");

        // The int64 case reads by column number and the others by name, so both overloads must
        // report column 2.
        Func<object> read = type switch
        {
            "int32" => () => table.GetInt32(3, "V"),
            "int64" => () => table.GetInt64(3, 2),
            _ => () => table.GetFloat(3, "V", 0f),
        };

        var error = Assert.Throws<InvalidCastException>(read);
        Assert.Equal($"Can't parse [{cell}] to {type}, TableFile item, row[3], column[2].", error.Message);
    }

    [Fact]
    public void Numbers_ignore_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // In this culture the roles are reversed: a parser using it would take "1,5" as one and a
        // half and "1.5" as a grouped whole number.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var table = Table("V\n\n1.5\n1,5");

            Assert.Equal(1.5f, table.GetFloat(3, 1));
            Assert.Throws<InvalidCastException>(() => table.GetFloat(4, 1));
        }
        finally
        {
            // The culture belongs to the running thread, so leaving it changed would leak into
            // tests that run there later.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// In UTF-8 the bytes of a multi-byte character are all 0x80 or above, so none can be mistaken
    /// for a tab or a line break.
    /// </summary>
    [Fact]
    public void Cells_decode_as_utf8_and_high_bytes_never_separate()
    {
        var table = Table("名字\t值\n\n剑\t十\n");

        Assert.Equal((3, 2), (table.Rows, table.Columns));
        Assert.Equal("十", table.GetString(3, "值"));
        Assert.Equal(1, table.FindColumn("名字"));
    }

    /// <summary>
    /// The error takes the name at the moment of the failed read, not the one given at
    /// construction.
    /// </summary>
    [Fact]
    public void Name_is_used_in_errors_and_can_be_changed()
    {
        var table = Table("V\n\nx", "first");
        table.Name = "second";

        var error = Assert.Throws<InvalidCastException>(() => table.GetInt32(3, 1));
        Assert.Contains("TableFile second,", error.Message);
    }

    /// <summary>
    /// Returns whether the offset moved, so a last line without a separator still gives true with
    /// the offset at the end. Only empty input gives false. After "a" the pair "\n\r" is passed by
    /// its first character alone.
    /// </summary>
    [Theory]
    [InlineData("", 0, false)]
    [InlineData("a", 1, true)]
    [InlineData("a\r\nb", 3, true)]
    [InlineData("a\n\rb", 2, true)]
    [InlineData("ab", 2, true)]
    public void GoNextLine_passes_one_separator(string text, int next, bool moved)
    {
        var offset = 0;

        Assert.Equal(moved, TabFileEx.GoNextLine(Encoding.ASCII.GetBytes(text), ref offset));
        Assert.Equal(next, offset);
    }

    /// <summary>
    /// Unlike TabFileEx, this reader skips empty lines and lets each row keep its own width. Rows
    /// pile up in the object: the second call returns the two earlier rows together with its own.
    /// </summary>
    [Fact]
    public void TableFile_splits_rows_skipping_empty_lines_and_keeps_earlier_rows()
    {
        var file = new TableFile("simple");

        file.AnalyzeString("a\tb\r\n\r\nc\n");
        var rows = file.AnalyzeString("d\te\tf");

        Assert.Equal([["a", "b"], ["c"], ["d", "e", "f"]], rows);
    }
}
