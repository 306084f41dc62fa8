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
        using var table = Table("{ [10] = 'ten', b = 'b', [-1] = 'minus', 'one', B = 'B', ['a b'] = 's', [2.0] = 'two' }");

        Assert.Equal([-1L, 1L, 2L, 10L, "B", "a b", "b"], table.OrderedPairs<string>().Select(p => p.Key));
        Assert.Equal(["minus", "one", "two", "ten", "B", "s", "b"], table.OrderedValues<string>());
    }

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
}
