/*
 * Checks the named, typed variables of MonsterAIBlackboard and the values a new one starts with.
 * Each test works on its own board, since xUnit creates the class anew per test. The typed setters
 * and getters share one set of names, so the tests also cover what happens when a name is used
 * through a type other than the one it was first written with.
 */
using Client.Ai.Monster;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Ai;

public sealed class BlackboardTests
{
    private readonly MonsterAIBlackboard _board = new(new LMonsterAI());

    [Fact]
    public void Names_never_written_read_as_the_defaults_of_their_types()
    {
        Assert.Equal((0, false, string.Empty, 0L), (_board.GetInt("a"), _board.GetBool("a"), _board.GetString("a"), _board.GetLong("a")));
        // Reading an unknown name must not create a variable for it.
        Assert.Empty(_board.Variables);
    }

    [Fact]
    public void A_second_write_replaces_the_value_of_the_same_variable_object()
    {
        _board.SetInt("Index", 3);
        var first = _board.Variables["Index"];
        _board.SetInt("Index", 7);

        Assert.Equal(7, _board.GetInt("Index"));
        // Code that holds on to the variable object sees later writes, because a write changes its
        // value instead of putting a new object under the name.
        Assert.Same(first, _board.Variables["Index"]);
        Assert.Equal("Index", first.Name);
    }

    [Theory]
    [InlineData("long", 5L)]
    [InlineData("bool", true)]
    [InlineData("string", "x")]
    public void Each_typed_pair_reads_back_what_it_wrote(string kind, object value)
    {
        // Boxing the result lets one assertion serve the three types; the casts unbox the exact
        // type given in InlineData, so 5L must stay a long.
        object read = kind switch
        {
            "long" => Write(b => b.SetLong("v", (long)value), b => b.GetLong("v")),
            "bool" => Write(b => b.SetBool("v", (bool)value), b => b.GetBool("v")),
            _ => Write(b => b.SetString("v", (string)value), b => b.GetString("v")),
        };

        Assert.Equal(value, read);
    }

    [Fact]
    public void A_name_read_through_another_type_gives_the_default_and_warns_with_the_name_and_both_types()
    {
        using var log = new CapturingLogSink();
        _board.SetInt("Count", 4);

        // The mismatched read gives false and the mismatched write below is dropped, so the int 4
        // survives both. Each logs one warning, in this order, which the indexes into the array
        // rely on.
        Assert.False(_board.GetBool("Count"));
        _board.SetString("Count", "x");

        Assert.Equal(4, _board.GetInt("Count"));
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("Count", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        // Int32 is the type the variable was stored with, so both warnings name it next to the
        // type that was asked for.
        Assert.All(warnings, w => Assert.Contains("Int32", w.Message, StringComparison.Ordinal));
        Assert.Contains("Boolean", warnings[0].Message, StringComparison.Ordinal);
        Assert.Contains("String", warnings[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_four_value_types_are_accepted()
    {
        var error = Assert.Throws<NotSupportedException>(() => _board.GetValue<FScalar>("v"));

        // The text is compared exactly, including the full-width colon and the space after it, so
        // a change to the message must be made here too.
        Assert.Equal("不支持的类型： FScalar", error.Message);
    }

    [Fact]
    public void A_new_blackboard_has_no_chosen_ability_no_stage_and_no_points()
    {
        // With -1 as the starting value, "nothing chosen" stays distinct from index 0.
        Assert.Equal((-1, -1, -1), (_board.LastAbilityIndex, _board.NextAbilityIndex, _board.HpPercentsIndex));
        Assert.Null(_board.NextAbility);
        Assert.False(_board.PatrolPoint.HasValue || _board.LastPatrolPoint.HasValue || _board.DodgePoint.HasValue || _board.GuardPoint.HasValue || _board.LastGuardPoint.HasValue);
    }

    /// <summary>
    /// Writes and then reads on the same board, returning the value boxed so that the calling
    /// switch has one result type.
    /// </summary>
    private object Write(Action<MonsterAIBlackboard> write, Func<MonsterAIBlackboard, object> read)
    {
        write(_board);
        return read(_board);
    }
}
