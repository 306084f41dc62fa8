/*
 * Pins down the text helpers in Utils and the table extensions built on them: number scanners,
 * list and vector readers, version packing, prefix and suffix checks, and column-name keys. The
 * scanners take a start index by reference, return the value through an out parameter and leave
 * the index where the next scan begins, or at -1 when nothing was found. The array, vector and
 * table-cell cases show the results expected for whole strings of separated numbers. Many rows
 * record surprising results on purpose, so a change to the scanning rules shows up here first.
 */
using System.Numerics;
using Client.Core.Table;
using Client.Core.Utils;

namespace Client.Tests.Core;

public sealed class ScannerTests
{
    /// <summary>
    /// The index ends past the number and one following separator: in "  7,8" the 7 sits at 2 and
    /// the comma at 3, so the next scan starts at 4. A fraction is consumed but dropped ("12.9"
    /// gives 12), a minus inside the digits negates the whole ("3-4" gives -34), and 2147483648
    /// wraps to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("12.9", 0, 12, 4)]
    [InlineData("3-4", 0, -34, 3)]
    [InlineData(",,,", 0, 0, -1)]
    [InlineData("", 0, 0, -1)]
    [InlineData("  7,8", 0, 7, 4)]
    [InlineData("7,8", 2, 8, 3)]
    [InlineData("7,8", 3, 0, -1)]
    [InlineData("7,8", -1, 0, -1)]
    [InlineData("2147483648", 0, int.MinValue, 10)]
    public void ExtractNumber_reads_one_number_and_moves_past_it(string text, int start, int value, int next)
    {
        var index = start;

        Utils.ExtractNumber(text, ref index, out var read, false);

        Assert.Equal((value, next), (read, index));
    }

    /// <summary>
    /// After the first point, a further one is skipped and its digits go on extending the fraction,
    /// so "1.2.3" reads as 1.23.
    /// </summary>
    [Theory]
    [InlineData("1.25", 1.25f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("1.2.3", 1.23f)]
    [InlineData("x12.5y", 12.5f)]
    public void ExtractFloat_keeps_the_fraction(string text, float value)
    {
        var index = 0;

        Utils.ExtractFloat(text, ref index, out var read, false);

        Assert.Equal(value, read, 5);
    }

    [Fact]
    public void Scanners_with_errors_name_the_text_and_the_start()
    {
        var index = 2;
        // From index 2 the text "1, " holds just a space, so nothing can be read although a digit
        // stands earlier.
        var number = Assert.Throws<ArgumentException>(() => Utils.ExtractNumber("1, ", ref index, out _, true));
        index = 0;
        var fraction = Assert.Throws<ArgumentException>(() => Utils.ExtractFloat("", ref index, out _, true));

        Assert.Equal("Can't parse num from \"1, \" at start index:2", number.Message);
        Assert.Equal("Can't parse float from \"\" at start index:0", fraction.Message);
        // The index is set to -1 even when the call throws, so it no longer holds the start that
        // the message names.
        Assert.Equal(-1, index);
    }

    /// <summary>
    /// Runs of separators add no zero entries, and letters such as the x in "x4" separate as well.
    /// </summary>
    [Theory]
    [InlineData("1,2;;-3 x4", new[] { 1, 2, -3, 4 })]
    [InlineData("", new int[0])]
    [InlineData("|5|", new[] { 5 })]
    public void String2IntArray_reads_every_number(string text, int[] numbers) =>
        Assert.Equal(numbers, Utils.String2IntArray(text));

    [Fact]
    public void String2FloatArray_reads_every_number() =>
        Assert.Equal([1.5f, -2f, 0.25f], Utils.String2FloatArray("1.5;-2,0.25"));

    [Fact]
    public void Vectors_fill_missing_components_with_zero()
    {
        Assert.Equal(new Vector3(1, 2, 0), Utils.String2Vector3("1,2"));
        // Components beyond the size of the vector are dropped, here the 9.
        Assert.Equal(new Vector2(-1.5f, 4), Utils.String2Vector2("-1.5|4|9"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Utils.String2Vector4("(1, 2, 3, 4)"));
    }

    /// <summary>
    /// Each part multiplies the sum so far: "1.2.3" by 100 gives (1 * 100 + 2) * 100 + 3 = 10203.
    /// An empty last part counts as 0, while one bad part makes the whole version 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 100, 10203)]
    [InlineData("1.2.", 100, 10200)]
    [InlineData("", 100, 0)]
    [InlineData("1.2a", 100, 0)]
    [InlineData("2.10", 1000, 2010)]
    [InlineData("17", 100, 17)]
    public void String2Version_joins_the_parts(string text, int multiplier, int version) =>
        Assert.Equal(version, Utils.String2Version(text, multiplier));

    /// <summary>
    /// A negative start behaves like 0, a prefix that would run past the end fails, and an empty
    /// prefix matches even at an index beyond the text.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "cd", 2, true)]
    [InlineData("abcdef", "cd", 1, false)]
    [InlineData("abcdef", "ab", -4, true)]
    [InlineData("abcdef", "efg", 4, false)]
    [InlineData("abc", "", 9, true)]
    public void FastStartsWith_at_an_index(string text, string prefix, int start, bool expected) =>
        Assert.Equal(expected, text.FastStartsWith(prefix, start));

    /// <summary>
    /// The end is the index of the last character compared, not one past it: "cd" ends at 3 in
    /// "abcdef". An end beyond the text is pulled back to its last character, so 99 still finds
    /// "ef".
    /// </summary>
    [Theory]
    [InlineData("abcdef", "cd", 3, true)]
    [InlineData("abcdef", "ef", 99, true)]
    [InlineData("abcdef", "ab", 0, false)]
    [InlineData("abcdef", "cd", -1, false)]
    [InlineData("", "a", 0, false)]
    [InlineData("", "", 0, true)]
    public void FastEndsWith_at_an_index(string text, string suffix, int end, bool expected) =>
        Assert.Equal(expected, text.FastEndsWith(suffix, end));

    [Theory]
    [InlineData("abc", "abcd", false)]
    [InlineData("abc", "", true)]
    [InlineData("Abc", "a", false)]
    [InlineData("ab.abpack", "ab", true)]
    public void FastStartsWith_is_ordinal(string text, string prefix, bool expected) =>
        Assert.Equal(expected, text.FastStartsWith(prefix));

    [Theory]
    [InlineData("ui.abpack", ".abpack", true)]
    [InlineData("ui.ABPACK", ".abpack", false)]
    [InlineData("k", "ok", false)]
    [InlineData("x", "", true)]
    public void FastEndsWith_is_ordinal(string text, string suffix, bool expected) =>
        Assert.Equal(expected, text.FastEndsWith(suffix));

    [Fact]
    public void Table_cells_read_as_vectors()
    {
        // The Scale cell after the last tab is empty, which must read as a zero vector and not
        // raise an error.
        var table = new TabFileEx("Pos\tScale\n\n1,2,3\t\n"u8.ToArray(), "camera");

        Assert.Equal(new Vector3(1, 2, 3), table.GetVector3(3, "Pos"));
        Assert.Equal(Vector2.Zero, table.GetVector2(3, "Scale"));
        Assert.Equal(new Vector4(1, 2, 3, 0), table.GetVector4(3, "Pos"));
    }

    [Fact]
    public void Attribute_column_names()
    {
        Assert.Equal("Magic3Name", TabFileExtention.GetMagicNameKey(3));
        Assert.Equal("Magic12Name", TabFileExtention.GetMagicNameKey(12));
        var first = TabFileExtention.GetMagicValueKey(2, 5);

        Assert.Equal("Magic2Value5", first);
        // The same pair has to give the same string instance, so repeated lookups build no new
        // key. The swapped pair below must not collide with it.
        Assert.Same(first, TabFileExtention.GetMagicValueKey(2, 5));
        Assert.Equal("Magic5Value2", TabFileExtention.GetMagicValueKey(5, 2));
    }
}
