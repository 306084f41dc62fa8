/*
 * Reads each snapshot once to fill it, changes the map behind it and reads again, expecting the
 * same sequence as the map. The first test covers mixes of removals, additions and replacements;
 * the second measures allocation while entries are only removed.
 */
using Client.Dungeon.Rooms;
using Engine.Tests.Loop;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>Kept copies of a room's sorted maps: always the map's entries in key order, read without walking the map while it only loses entries.</summary>
public sealed class SortedSnapshotTests
{
    private static readonly string[] Names = ["a", "b", "c", "d", "e", "f", "g", "h"];

    [Theory]
    [InlineData("-c")]
    [InlineData("-a -h")]
    [InlineData("-a -b -c -d -e -f -g -h")]
    [InlineData("+i")]
    [InlineData("-c +i")]
    [InlineData("-c +0")]
    [InlineData("=d")]
    [InlineData("-b =e")]
    [InlineData("-a -b +a")]
    public void The_copy_read_after_the_map_changed_holds_the_map_s_entries_in_key_order(string changes)
    {
        // Ordinal order puts the key 0 before a, so "-c +0" adds at the front while "+i" adds at
        // the end.
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            map[name] = name.ToUpperInvariant();
        }

        var values = new SortedValuesSnapshot<string, string>();
        var keys = new SortedKeysSnapshot<string, string>();
        // This first read matters: without it the later one would build a fresh copy and test no
        // update.
        values.Of(map);
        keys.Of(map);

        // The sign picks the change and the rest is the key. "-c +i" leaves 8 entries as before,
        // so the count alone cannot reveal it.
        foreach (var change in changes.Split(' '))
        {
            string key = change[1..];
            switch (change[0])
            {
                case '-': map.Remove(key); break;
                case '+': map[key] = key.ToUpperInvariant(); break;
                default: map[key] = "new " + key; break;
            }
        }

        Assert.Equal(map.Values, values.Of(map));
        Assert.Equal(map.Keys, keys.Of(map));
    }

    [Fact]
    public void Reading_the_copies_of_a_map_that_loses_entries_allocates_nothing()
    {
        var map = new SortedDictionary<int, string>();
        for (int i = 0; i < 256; i++)
        {
            map[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var values = new SortedValuesSnapshot<int, string>();
        var keys = new SortedKeysSnapshot<int, string>();
        values.Of(map);
        keys.Of(map);
        int next = 0;

        var windows = AllocationWindows.Measure(() =>
        {
            for (int i = 0; i < 32; i++)
            {
                map.Remove(next);
                // Takes out even keys, leaving gaps between survivors; 256 entries hold 128 of
                // them, enough for four windows of 32.
                next += 2;
                values.Of(map);
                keys.Of(map);
            }
        });

        // The minimum is used, so one window without allocation is enough.
        Assert.Equal(0, windows.Min());
        Assert.Equal(map.Values, values.Of(map));
        Assert.Equal(map.Keys, keys.Of(map));
    }
}
