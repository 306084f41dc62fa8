/*
 * Checks how PlayerRandName reads its tables and builds names, with FixedDraws supplying the
 * random numbers. Each test loads small tables built by Types and Parts, then calls GetName or
 * GetRandNameType, or looks at the dictionaries filled by the load. The type weights turn into
 * thresholds when a name is asked for, not when the table loads, so tests that need them call
 * GetName first.
 */
using System.Text;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;

namespace Client.Tests.Shell.LoginRoad;

/// <summary>Random role names from small name tables, with the draws given by the test.</summary>
public sealed class PlayerRandNameTests
{
    private readonly FixedDraws _draws = new();
    private readonly PlayerRandName _names;

    public PlayerRandNameTests() => _names = new PlayerRandName(_draws);

    private static byte[] Table(string header, params string[] rows) => Encoding.UTF8.GetBytes(string.Join("\n", [header, .. rows]));

    private static byte[] Types(params string[] rows) => Table("Type\tRight", rows);

    private static byte[] Parts(params string[] rows) => Table("Name\tFaction", rows);

    /// <summary>
    /// Weights 1 and 3 sum to 4, so the first threshold is 10000 / 4 = 2500. Three equal weights
    /// give 3333 and 6666, rounded down, and the last is 10000 although three shares of 3333 make
    /// only 9999.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, new[] { 2500, 10000 })]
    [InlineData(new[] { 1, 1, 1 }, new[] { 3333, 6666, 10000 })]
    [InlineData(new[] { 0, 5 }, new[] { 0, 10000 })]
    public void The_thresholds_are_running_shares_of_10000_and_the_last_is_the_whole(int[] weights, int[] thresholds)
    {
        _names.Load("randname", Types(weights.Select((w, i) => $"{i + 1}\t{w}").ToArray()));

        _names.GetName(1);

        Assert.Equal(thresholds, _names.dicRandNameInfo.Values.Select(info => info.percent));
    }

    /// <summary>
    /// Weights 1 and 3 put the thresholds at 2500 and 10000. A draw of 0.25 scales to 2500 and
    /// still belongs to type 1, since the bound is inclusive; 0.2502 passes it and gives type 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.25f, 1)]
    [InlineData(0.2502f, 2)]
    [InlineData(1f, 2)]
    public void A_draw_picks_the_first_type_whose_threshold_reaches_it(float draw, int type)
    {
        _names.Load("randname", Types("1\t1", "2\t3"));
        // Called before the draw is queued, so that it builds the thresholds without using up the
        // value meant for the next call.
        _names.GetName(1);

        _draws.Units.Enqueue(draw);

        Assert.Equal(type, _names.GetRandNameType());
    }

    [Fact]
    public void Blank_and_zero_types_are_skipped_and_weights_summing_to_nothing_make_every_draw_type_1()
    {
        // Type 0 and the blank type are dropped, while type 4 stays with its blank weight read as
        // 0. The weights then sum to 0, so no thresholds are built.
        _names.Load("randname", Types("0\t5", "\t7", "4\t"));

        Assert.Equal([4], _names.dicRandNameData.Keys);
        Assert.Equal(0, _names.dicRandNameData[4]);
        Assert.Equal("", _names.GetName(1));
        Assert.Empty(_names.dicRandNameInfo);
        Assert.Equal(1, _names.GetRandNameType());
    }

    [Theory]
    [InlineData("midname_1", "lastname_1", "Ashblade")]
    [InlineData("midname_1", "lastname_2", "Ash")]
    [InlineData("midname_2", "lastname_1", "blade")]
    [InlineData("midname_2", "lastname_2", "")]
    public void A_name_is_a_middle_part_without_faction_and_a_last_part_of_the_faction(string midTable, string lastTable, string expected)
    {
        _names.Load("randname", Types("1\t1"));
        // The table ending in 2 neither belongs to type 1 nor holds a fitting row, so its half of
        // the name stays empty.
        _names.Load(midTable, midTable.EndsWith('1') ? Parts("Ash\t", "Cold\t2", "\t-1") : Parts("Cold\t2", "Dawn\t1"));
        _names.Load(lastTable, lastTable.EndsWith('1') ? Parts("blade\t1", "song\t2", "\t1") : Parts("song\t2"));
        // Loaded to show that first names take no part: none of the expected names contains "Al"
        // or "Bre".
        _names.Load("firstname_1", Parts("Al\t", "Bre\t1"));

        Assert.Equal(expected, _names.GetName(1));
    }

    [Fact]
    public void The_part_entry_is_drawn_among_the_matching_ones_only()
    {
        _names.Load("randname", Types("1\t1"));
        _names.Load("midname_1", Parts("Ash\t", "Cold\t2", "Dawn\t-1"));
        _names.Load("lastname_1", Parts("blade\t1", "song\t2", "heart\t1"));
        // The middle candidates are Ash and Dawn, since a blank faction and -1 both mean none; the
        // last ones are blade and heart. Index 1 picks the second of each, and the recorded counts
        // of 2 show that Cold and song were left out before the draw.
        _draws.Indexes.Enqueue(1);
        _draws.Indexes.Enqueue(1);

        Assert.Equal("Dawnheart", _names.GetName(1));
        Assert.Equal([2, 2], _draws.Counts);
    }

    [Fact]
    public void A_type_without_tables_of_its_own_gives_an_empty_name()
    {
        // Type 3 is the only type, and the tables of type 1 are not borrowed for it.
        _names.Load("randname", Types("3\t1"));
        _names.Load("midname_1", Parts("Ash\t"));
        _names.Load("lastname_1", Parts("blade\t1"));

        Assert.Equal("", _names.GetName(1));
    }

    [Fact]
    public void Each_table_goes_to_its_part_under_its_own_name_and_other_tables_are_ignored()
    {
        _names.Load("firstname_2", Parts("Al\t"));
        _names.Load("midname_2", Parts("Ash\t"));
        _names.Load("lastname_1", Parts("blade\t1"));
        _names.Load("surname_1", Parts("Zed\t"));

        // Sorted before comparing, so the check does not rest on the dictionary's order.
        Assert.Equal(["firstname_2", "lastname_1", "midname_2"], _names.dicPartNameInfo.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(NamePart.emFirstPart, _names.dicPartNameInfo["firstname_2"].Keys.Single());
        Assert.Equal(NamePart.emMidPart, _names.dicPartNameInfo["midname_2"].Keys.Single());
        Assert.Equal(new NamePartInfo("blade", 1), _names.dicPartNameInfo["lastname_1"][NamePart.emLastPart].Single());
    }

    [Fact]
    public void A_whole_table_loads_as_all_three_parts_and_a_part_without_prefix_is_refused()
    {
        using var log = new CapturingLogSink();

        // The same rows are stored under each of the three parts.
        Assert.True(_names.LoadTypeNameData(Parts("Ash\t", "Bo\t1"), "names_9"));
        Assert.False(_names.LoadPartName(Parts("Ash\t"), NamePart.emPartNum, "names_9"));

        Assert.Equal([NamePart.emFirstPart, NamePart.emMidPart, NamePart.emLastPart], _names.dicPartNameInfo["names_9"].Keys.Order());
        Assert.Equal(new NamePartInfo("Bo", 1), _names.dicPartNameInfo["names_9"][NamePart.emLastPart][1]);
        Assert.True(log.Contains(LogLevel.Error, "[PlayerRandName]no this part!!!"));
    }

    /// <summary>
    /// Rows and columns in the message count from 1 and the header is row 1, so the first data row
    /// is row[2].
    /// </summary>
    [Theory]
    [InlineData("randname", "Type\tRight", "2\tmany", "Can't parse [many] to int32, TableFile randname, row[2], column[2].")]
    [InlineData("randname", "Type\tRight", "one\t1", "Can't parse [one] to int32, TableFile randname, row[2], column[1].")]
    [InlineData("lastname_1", "Name\tFaction", "blade\tx", "Can't parse [x] to int32, TableFile lastname_1, row[2], column[2].")]
    public void A_non_integer_cell_fails_the_table_with_the_reader_s_error(string table, string header, string row, string message)
    {
        var error = Assert.Throws<InvalidCastException>(() => _names.Load(table, Table(header, row)));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_type_listed_twice_fails_the_load_and_keeps_the_rows_before_it()
    {
        // The third row repeats type 1 and throws, but the two rows before it are not rolled back.
        Assert.Throws<ArgumentException>(() => _names.Load("randname", Types("1\t1", "2\t1", "1\t4")));

        Assert.Equal([1, 2], _names.dicRandNameData.Keys);
    }

    /// <summary>Unit draws and index draws in the order queued; an index draw records the count it was asked for.</summary>
    private sealed class FixedDraws : INameRandom
    {
        public Queue<float> Units { get; } = new();

        public Queue<int> Indexes { get; } = new();

        public List<int> Counts { get; } = [];

        /// <summary>
        /// With nothing queued the draw is 0, which lands on the first type, so tests queue only
        /// the draws they care about.
        /// </summary>
        public float NextUnit() => Units.TryDequeue(out var unit) ? unit : 0f;

        public int NextIndex(int count)
        {
            // The count is recorded even when the queue is empty and index 0, the first candidate,
            // is returned.
            Counts.Add(count);
            return Indexes.TryDequeue(out var index) ? index : 0;
        }
    }
}
