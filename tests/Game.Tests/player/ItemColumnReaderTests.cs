/*
 * Checks how text cells become item indexes (four numbers) and materials (an index and a count).
 * The static readers in ItemColumnReaders are tried on plain strings first, then through the
 * table's cell methods, and last from Lua on the same small table. The cases set apart the inputs
 * that give an empty result from those that raise the number scanner's error.
 */
using Client.Core.Script.Binding;
using Client.Core.Table;
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Player;

[Collection(ScriptCollection.Name)]
public sealed class ItemColumnReaderTests
{
    /// <summary>
    /// Semicolon, bar, space and comma all separate numbers. In the second row 3.9 is read as 3
    /// with its fraction skipped, and the fifth number is ignored. Three numbers give the empty
    /// index, not a partly filled one.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4", 1, 2, 3, 4)]
    [InlineData(" 1;-2|3.9 4,5", 1, -2, 3, 4)]
    [InlineData("1,2,3", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0)]
    public void String2ItemIndex_reads_four_numbers_or_answers_the_empty_index(string? text, int genre, int detail, int particular, int level) =>
        Assert.Equal(new ItemIndex(genre, detail, particular, level), ItemColumnReaders.String2ItemIndex(text));

    [Fact]
    public void An_index_cut_short_is_logged_with_its_text_and_makes_none()
    {
        using var log = new CapturingLogSink();

        // CreateNew answers null and logs the text, where String2ItemIndex quietly answers the
        // empty index for too few numbers.
        Assert.Null(ItemIndex.CreateNew("7,8"));
        Assert.True(log.Contains(LogLevel.Error, "failed to CreateNew ItemIndex,sGDPL=7,8"));
    }

    [Theory]
    [InlineData("1,2,3,4;5,6,7,8", new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData("", new int[0])]
    [InlineData(";;", new int[0])]
    public void String2ItemIndexs_reads_groups_of_four(string text, int[] numbers) =>
        Assert.Equal(numbers, ItemColumnReaders.String2ItemIndexs(text).SelectMany(i => new[] { i.nGenre, i.nDetailType, i.nParticular, i.nLevel }));

    [Theory]
    [InlineData("1,2,3,4,5", "1,2,3,4,5")]
    [InlineData("1,2,3,4,-5 9", "1,2,3,4,-5")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void String2CommonMaterialData_reads_an_index_and_a_count(string? text, string? expected) =>
        Assert.Equal(expected, ItemColumnReaders.String2CommonMaterialData(text)?.ToString());

    [Fact]
    public void String2CommonMaterialDatas_reads_groups_of_five() =>
        Assert.Equal(["1,2,3,4,5", "6,7,8,9,10"], ItemColumnReaders.String2CommonMaterialDatas("1,2,3,4,5|6,7,8,9,10").Select(m => m.ToString()));

    /// <summary>
    /// The start index in the message equals the length of the text (5 and 7), the place where the
    /// scanner looked for the next number. Only empty or null text counts as no material; a partial
    /// one throws.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", "Can't parse num from \"1,2,3\" at start index:5")]
    [InlineData("1,2,3,4", "Can't parse num from \"1,2,3,4\" at start index:7")]
    public void An_incomplete_material_raises_the_scanner_s_error(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ItemColumnReaders.String2CommonMaterialData(text)).Message);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ItemColumnReaders.String2CommonMaterialDatas(text)).Message);
    }

    /// <summary>
    /// The group reader throws on the very text, "1,2,3", for which the single reader answers the
    /// empty index.
    /// </summary>
    [Fact]
    public void An_incomplete_index_group_raises_the_scanner_s_error() =>
        Assert.Equal("Can't parse num from \"1,2,3\" at start index:5",
            Assert.Throws<ArgumentException>(() => ItemColumnReaders.String2ItemIndexs("1,2,3")).Message);

    [Fact]
    public void The_cell_readers_parse_the_cell_and_an_empty_cell_has_no_material()
    {
        var table = ItemsTable();

        // Row numbers count the two heading lines, names and types, so 3 is the first data row and
        // 4 is the row of empty cells.
        Assert.Equal(new ItemIndex(1, 2, 3, 4), table.GetItemIndex(3, "Item"));
        Assert.Equal(ItemIndex.Empty, table.GetItemIndex(4, "Item"));
        Assert.Equal("1,2,3,4,5", table.GetCommonMaterialData(3, "Cost")?.ToString());
        Assert.Null(table.GetCommonMaterialData(4, "Cost"));
        Assert.Equal(2, table.GetItemIndexs(3, "Items").Length);
        Assert.Equal(["1,1,1,1,2"], table.GetCommonMaterialDatas(3, "Costs").Select(m => m.ToString()));
    }

    [Fact]
    public void Scripts_find_the_item_readers_on_a_configuration_table()
    {
        // The table class and the item readers are both registered before the environment is
        // created.
        TableLuaClasses.Register();
        PlayerLuaClasses.Register();
        using var env = new LuaEnv();
        // The chunk returns a function, so the table can be handed over as an argument. The final
        // GetString shows that the table's own members still answer beside the added item readers.
        var read = (LuaFunction)env.DoString("""
            return function(t)
              return t:GetItemIndex(3, 'Item'), t:GetCommonMaterialData(4, 'Cost'), t:GetItemIndexs(3, 'Items'), t:GetString(3, 'Item')
            end
            """)[0]!;

        var values = read.Call(ItemsTable());

        // The Lua results arrive in return order; the empty material cell comes back as null.
        Assert.Equal(new ItemIndex(1, 2, 3, 4), values[0]);
        Assert.Null(values[1]);
        Assert.Equal(2, Assert.IsType<ItemIndex[]>(values[2]).Length);
        Assert.Equal("1,2,3,4", values[3]);
    }

    /// <summary>
    /// The second line gives each column's type, and the last line has only tabs, which makes four
    /// empty cells.
    /// </summary>
    private static TabFileEx ItemsTable() => new(
        "Item\tCost\tItems\tCosts\nstring\tstring\tstring\tstring\n1,2,3,4\t1,2,3,4,5\t1,2,3,4;5,6,7,8\t1,1,1,1,2\n\t\t\t\n"u8.ToArray(), "items");
}
