/*
 * Checks that script tables are read in one fixed order, which the scripts' own hashing does not
 * give. Tables are built from Lua constructors in a private LuaEnv, then read through the ordered
 * walk or through TryReadIntegers, the quick path for short integer lists; where the quick path
 * accepts a table, both must agree.
 */
using Client.Core.Script.Binding;

namespace Client.Tests.Core.Script;

/// <summary>The one walk of a script table that simulation readers use, whatever order the scripts' hashing gives.</summary>
[Collection(ScriptCollection.Name)]
public sealed class OrderedWalkTests : IDisposable
{
    private readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    private LuaTable Table(string constructor) => (LuaTable)env.DoString("return " + constructor)[0]!;

    [Fact]
    public void Integers_come_ascending_then_strings_by_ordinal_comparison()
    {
        // The bare 'one' takes key 1, and Lua turns the float key 2.0 into the integer 2. Ordinal
        // order puts B before the lower-case keys, and "a b" before "b".
        using var table = Table("{ [10] = 'ten', b = 'b', [-1] = 'minus', 'one', B = 'B', ['a b'] = 's', [2.0] = 'two' }");

        Assert.Equal([-1L, 1L, 2L, 10L, "B", "a b", "b"], table.OrderedPairs<string>().Select(p => p.Key));
        Assert.Equal(["minus", "one", "two", "ten", "B", "s", "b"], table.OrderedValues<string>());
    }

    /// <summary>
    /// A bad key is named by its type, a bad value by its key: in { 1, 'x' } the text sits at [2].
    /// </summary>
    [Theory]
    [InlineData("{ [1.5] = 1 }", "number")]
    [InlineData("{ [true] = 1 }", "boolean")]
    [InlineData("{ 1, 'x' }", "[2]")]
    public void A_key_without_a_fixed_place_or_a_value_of_another_kind_is_an_error_naming_it(string constructor, string named)
    {
        using var table = Table(constructor);

        var error = Assert.Throws<ScriptArgumentException>(() => table.OrderedValues<int>());

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    // A short list of integers is read without lists; any other table is left to the ordered walk.
    [Theory]
    [InlineData("{}", true, new long[0])]
    [InlineData("{ 7, 5, 6 }", true, new long[] { 7, 5, 6 })]
    [InlineData("{ [3] = 9, [1] = 7, [2] = 8 }", true, new long[] { 7, 8, 9 })]
    [InlineData("{ 1, 2, 3, 4 }", false, null)]
    [InlineData("{ [2] = 1, [3] = 2, [4] = 3 }", false, null)]
    [InlineData("{ [1] = 1, [3] = 3 }", false, null)]
    [InlineData("{ 1, 2.5 }", false, null)]
    [InlineData("{ 1, k = 2 }", false, null)]
    [InlineData("{ [0] = 1 }", false, null)]
    public void A_short_list_of_integers_is_read_in_key_order_and_any_other_table_is_refused(string constructor, bool read, long[]? values)
    {
        using var table = Table(constructor);
        // The span's length is the limit, so four entries are refused. Keys must also be exactly 1
        // to n: a gap, a zero or a string key refuses the table.
        Span<long> into = stackalloc long[3];

        Assert.Equal(read, table.TryReadIntegers(into, out int count));
        if (read)
        {
            Assert.Equal(values, into[..count].ToArray());
            Assert.Equal(values!, table.OrderedValues<long>());
        }
    }
}
