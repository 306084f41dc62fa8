/*
 * Pins down the slot layout, growth and key rules of LDictionary, and the primes HashHelpers
 * supplies for table sizes. TableSize, UsedSlots, FreeSlots and SlotOf expose the inner layout to
 * the tests. UsedSlots still counts slots whose key was removed, so the number of live keys is
 * UsedSlots minus FreeSlots. MapOf builds the usual fixture by adding the keys in order, each with
 * the value "v" plus the key.
 */
using yvLockstep;

namespace Lockstep.Tests.Collections;

public class LDictionaryTests
{
    private sealed class Key
    {
    }

    private static LDictionary<int, string> MapOf(params int[] keys)
    {
        var map = new LDictionary<int, string>();
        foreach (int key in keys)
        {
            map.Add(key, "v" + key);
        }

        return map;
    }

    /// <summary>
    /// The first add creates a table of 3. The fourth finds it full and grows it to 7, the first
    /// prime from 6 up; the eighth grows it to 17, the listed prime that serves 14.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 3, 3, 7, 7, 7, 7, 17 })]
    public void Table_grows_through_the_prime_sizes(int[] tableSizeBeforeEachAdd)
    {
        var map = new LDictionary<int, string>();
        for (int i = 0; i < tableSizeBeforeEachAdd.Length; i++)
        {
            Assert.Equal(tableSizeBeforeEachAdd[i], map.TableSize);
            map.Add(i * 10, "v");
        }

        // Growing changes the bucket of many keys, so each one is looked up again after the last
        // resize.
        for (int i = 0; i < tableSizeBeforeEachAdd.Length; i++)
        {
            Assert.True(map.TryGetValue(i * 10, out var value));
            Assert.Equal("v", value);
        }
    }

    /// <summary>
    /// Capacity 0 allocates no table, although GetPrime(0) gives 3; other capacities round up to a
    /// prime.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(4, 7)]
    [InlineData(1024, 1103)]
    public void Capacity_sizes_the_table_at_construction(int capacity, int expectedSize)
    {
        Assert.Equal(expectedSize, new LDictionary<uint, string>(capacity).TableSize);
    }

    [Fact]
    public void Negative_capacity_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LDictionary<int, int>(-1));
    }

    [Fact]
    public void Duplicate_add_raises_and_keeps_the_old_value()
    {
        var map = MapOf(1, 2, 3);
        // The map is full at 3 of 3, so an unchanged table size shows that the duplicate is found
        // before any growth.
        Assert.Throws<ArgumentException>(() => map.Add(2, "other"));
        Assert.True(map.TryGetValue(2, out var value));
        Assert.Equal("v2", value);
        Assert.Equal(3, map.UsedSlots);
        Assert.Equal(3, map.TableSize);
    }

    [Fact]
    public void Null_class_keys_are_refused_everywhere()
    {
        // The map has no table yet, so the null check must come before the empty-table shortcut in
        // lookups and before the allocation in Add.
        var map = new LDictionary<Key, int>();
        Assert.Throws<ArgumentNullException>(() => map.Add(null!, 1));
        Assert.Throws<ArgumentNullException>(() => map.ContainsKey(null!));
        Assert.Throws<ArgumentNullException>(() => map.TryGetValue(null!, out _));
        Assert.Throws<ArgumentNullException>(() => map.Remove(null!));
        Assert.Equal(0, map.TableSize);
    }

    [Fact]
    public void Freed_slots_are_reused_last_freed_first_before_the_table_grows()
    {
        // Five keys sit in a table of 7, leaving two slots untouched. The freed ones still go
        // first, newest first: 60 takes the slot of 40, then 70 that of 20, and UsedSlots stays at
        // 5.
        var map = MapOf(10, 20, 30, 40, 50);
        int slotOf20 = map.SlotOf(20);
        int slotOf40 = map.SlotOf(40);

        Assert.True(map.Remove(20));
        Assert.True(map.Remove(40));
        Assert.Equal(2, map.FreeSlots);

        map.Add(60, "v60");
        map.Add(70, "v70");

        Assert.Equal(slotOf40, map.SlotOf(60));
        Assert.Equal(slotOf20, map.SlotOf(70));
        Assert.Equal(5, map.UsedSlots);
        Assert.Equal(0, map.FreeSlots);
        Assert.False(map.ContainsKey(20));
        Assert.False(map.ContainsKey(40));
        Assert.True(map.ContainsKey(50));
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, 3, false)]
    [InlineData(new int[0], 3, false)]
    [InlineData(new[] { 1, 2, 3 }, 3, true)]
    public void Remove_reports_whether_the_key_was_present(int[] keys, int key, bool expected)
    {
        var map = MapOf(keys);
        Assert.Equal(expected, map.Remove(key));
        Assert.False(map.ContainsKey(key));
        // Removing 3 from 1, 2, 3 lowers the live count from 3 to 2; a miss leaves it unchanged.
        Assert.Equal(keys.Length - (expected ? 1 : 0), map.UsedSlots - map.FreeSlots);
    }

    [Fact]
    public void Missing_keys_yield_the_default_value()
    {
        var map = MapOf(1);
        Assert.False(map.TryGetValue(2, out var value));
        Assert.Null(value);
        Assert.False(new LDictionary<int, int>().TryGetValue(2, out var number));
        Assert.Equal(0, number);
    }

    [Fact]
    public void Clear_keeps_the_table_size_and_forgets_every_key()
    {
        var never = new LDictionary<int, string>();
        never.Clear();
        Assert.Equal(0, never.TableSize);

        var map = MapOf(1, 2, 3, 4, 5);
        // The removal puts a slot on the free list, which Clear must also reset; otherwise the add
        // below would land in that old slot instead of slot 0.
        map.Remove(3);
        map.Clear();
        Assert.Equal(7, map.TableSize);
        Assert.Equal(0, map.UsedSlots);
        Assert.Equal(0, map.FreeSlots);
        for (int key = 1; key <= 5; key++)
        {
            Assert.False(map.ContainsKey(key));
        }

        map.Add(3, "again");
        Assert.Equal(0, map.SlotOf(3));
    }

    [Fact]
    public void Keys_that_differ_only_in_the_sign_bit_share_a_bucket_and_stay_apart()
    {
        var map = new LDictionary<int, string>();
        // An int is its own hash code, so these two hashes differ in the sign bit alone and become
        // equal once it is masked off. Only comparing the keys separates them, and Remove must
        // unlink just one of the two.
        map.Add(5, "plus");
        map.Add(5 | int.MinValue, "minus");
        Assert.True(map.TryGetValue(5, out var plus));
        Assert.True(map.TryGetValue(5 | int.MinValue, out var minus));
        Assert.Equal("plus", plus);
        Assert.Equal("minus", minus);
        Assert.True(map.Remove(5));
        Assert.True(map.ContainsKey(5 | int.MinValue));
    }

    [Fact]
    public void Type_and_unsigned_keys_use_their_default_equality()
    {
        var byType = new LDictionary<Type, string>();
        byType.Add(typeof(Key), "key");
        byType.Add(typeof(string), "string");
        Assert.True(byType.TryGetValue(typeof(Key), out var key));
        Assert.Equal("key", key);

        var byId = new LDictionary<uint, string>();
        // As hash codes these two keys also differ only in the sign bit, so they collide in the
        // same way.
        byId.Add(uint.MaxValue, "max");
        byId.Add(int.MaxValue, "int max");
        Assert.True(byId.TryGetValue(uint.MaxValue, out var max));
        Assert.Equal("max", max);
    }

    [Fact]
    public void A_given_comparer_decides_key_equality()
    {
        // The comparer must supply the hash as well as the equality, or differently cased keys
        // would be sought in different buckets.
        var map = new LDictionary<string, int>(0, StringComparer.OrdinalIgnoreCase);
        map.Add("Key", 1);
        Assert.Throws<ArgumentException>(() => map.Add("kEY", 2));
        Assert.True(map.TryGetValue("KEY", out var value));
        Assert.Equal(1, value);
        Assert.True(map.Remove("key"));
        Assert.False(map.ContainsKey("Key"));
    }

    /// <summary>
    /// 7199369 is still answered from the table; from 7199370 on the odd numbers are tried, and
    /// 7199371 is already prime.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(1024, 1103)]
    [InlineData(7199369, 7199369)]
    [InlineData(7199370, 7199371)]
    public void GetPrime_picks_the_table_entry_or_scans_odd_numbers(int min, int expected)
    {
        Assert.Equal(expected, HashHelpers.GetPrime(min));
    }

    [Fact]
    public void GetPrime_refuses_a_negative_minimum()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => HashHelpers.GetPrime(-1));
        Assert.Equal("min", error.ParamName);
    }

    /// <summary>
    /// The old size is doubled and passed on to the next prime: 1103 gives 2206, then 2333.
    /// Doubling 1073741824 overflows int, so the result is capped at 2146435069.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(7, 17)]
    [InlineData(1103, 2333)]
    [InlineData(1073741824, 2146435069)]
    public void ExpandPrime_roughly_doubles(int oldSize, int expected)
    {
        Assert.Equal(expected, HashHelpers.ExpandPrime(oldSize));
    }

    /// <summary>
    /// 9 is the square of 3, so divisors must be tried up to and including the root. 7199373 is
    /// divisible by 3.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    [InlineData(7199371, true)]
    [InlineData(7199373, false)]
    public void IsPrime_tests_odd_divisors(int candidate, bool expected)
    {
        Assert.Equal(expected, HashHelpers.IsPrime(candidate));
    }
}
