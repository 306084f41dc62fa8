/*
 * Runs short Lua chunks through a real LuaEnv and checks arithmetic, value crossing, errors in
 * both directions and the lifetime of table handles. xUnit builds a new instance for each test
 * case, so each case has its own environment, released in Dispose. DoString returns the chunk's
 * results by position, so index 0 is the first value returned.
 */
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Tests.Core.Script;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other; the bridge tests share
/// this collection and replace static state.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Raw values count 1024 to the whole, so 3 * half is 3072 * 512 / 1024 = 1536; Fraction counts
    /// 10000, so 5000 * 5000 / 10000 = 2500. Dividing by zero gives 0, a remainder by zero gives
    /// back the left operand, and long.MaxValue + 1 wraps to long.MinValue.
    /// </summary>
    [Theory]
    [InlineData("return (FScalar.New(3) + FScalar.New(1)).rawValue", 4096L)]
    [InlineData("return (FScalar.New(3) * FScalar.half).rawValue", 1536L)]
    [InlineData("return (FScalar.New(3) / FScalar.zero).rawValue", 0L)]
    [InlineData("return (FScalar.FromRaw(1536) * 2).rawValue", 3072L)]
    [InlineData("return (-FScalar.one).rawValue", -1024L)]
    [InlineData("return (FVector2.New(FScalar.one, FScalar.two or FScalar.New(2)) * FScalar.half).y.rawValue", 1024L)]
    [InlineData("return (FVector3.New(FScalar.one, FScalar.one, FScalar.New(5)) - FVector3.zero).z.rawValue", 5120L)]
    [InlineData("return (LuaLong.New(7) / LuaLong.New(0)).Value", 0L)]
    [InlineData("return (LuaLong.New(7) % 0).Value", 7L)]
    [InlineData("return (LuaLong.New(9223372036854775807) + 1).Value", long.MinValue)]
    [InlineData("return (LuaLong.New(10000) * Fraction.New(2500)).Value", 2500L)]
    [InlineData("return (Fraction.New(5000) * Fraction.New(5000)).Value", 2500L)]
    public void Number_types_keep_their_csharp_arithmetic(string chunk, long expected)
    {
        Assert.Equal(expected, Convert.ToInt64(env.DoString(chunk)[0]));
    }

    [Theory]
    [InlineData("return FScalar.New(2) < FScalar.New(3)", true)]
    [InlineData("return FScalar.New(2) == FScalar.FromRaw(2048)", true)]
    [InlineData("return FVector2.New(FScalar.one, FScalar.zero) == FVector2.New(FScalar.one, FScalar.zero)", true)]
    [InlineData("return LuaLong.New(5) <= 4", false)]
    [InlineData("return tostring(FScalar.half) == '0.5'", true)]
    public void Number_types_compare_and_print(string chunk, bool expected)
    {
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    [Fact]
    public void Values_cross_both_ways_unchanged()
    {
        var echo = env.DoString("return function(...) return ... end")[0] as LuaFunction;
        var v = new FVector2(FScalar.FromRaw(-7), FScalar.FromRaw(123456));
        var results = echo!.Call(FScalar.FromRaw(99), v, new LuaLong(long.MaxValue), new Fraction(-3), "text", true, 5L, 0.25);
        Assert.Equal<object?>([FScalar.FromRaw(99), v, new LuaLong(long.MaxValue), new Fraction(-3), "text", true, 5L, 0.25], results);
    }

    [Theory]
    [InlineData("return FScalar.New(1) + {}", "attempt to perform arithmetic '+' on FScalar and table")]
    [InlineData("return FScalar.New('x')", "bad argument #1 (integer expected, got string)")]
    [InlineData("return FVector2.New(1, 2)", "bad argument #1 (FScalar expected, got number)")]
    [InlineData("return LuaLong.FromString('12x')", "FormatException")]
    public void A_csharp_exception_in_a_call_from_lua_is_a_lua_error_the_script_can_catch(string call, string expected)
    {
        // pcall turns the raised error into two ordinary results, false and the message, so
        // DoString itself does not throw here.
        var results = env.DoString($"local ok, message = pcall(function() {call} end) return ok, message");
        Assert.Equal(false, results[0]);
        Assert.Contains(expected, (string)results[1]!);
    }

    [Fact]
    public void A_lua_error_in_a_call_from_csharp_is_a_csharp_exception_with_the_script_position()
    {
        // Loading the chunk only builds the function; the error is raised later, inside Call. The
        // chunk name "mod" supplies the position in the message.
        var f = env.DoString("return function() error('boom') end", "mod")[0] as LuaFunction;
        var exception = Assert.Throws<LuaException>(() => f!.Call());
        Assert.Equal("[string \"mod\"]:1: boom", exception.Message);
        Assert.Contains("stack traceback", exception.LuaTraceback);
    }

    [Fact]
    public void A_table_lent_for_a_call_and_given_back_leaves_every_handle_taken_between_calls_to_its_own_table()
    {
        env.InstallClass(new LuaClass("Lender", typeof(LuaEnvTests)).Static("Read", static (env, lua) =>
        {
            var table = env.LendTable(lua, 1);
            try
            {
                return env.Return(lua, table.Read<long, long>(1));
            }
            finally
            {
                // The finally block gives the table back even when the read throws.
                env.GiveBack(table);
            }
        }));
        var kept = new List<LuaTable>();
        for (long n = 0; n < 32; n++)
        {
            Assert.Equal(n, env.DoString($"return Lender.Read({{ {n} }})")[0]);
            kept.Add((LuaTable)env.DoString($"return {{ {n} }}")[0]!);
        }

        // Checked only after the loop, so that later lending rounds have had their chance to
        // disturb earlier handles: the handle kept in round 3 must still read 3 after round 31.
        Assert.Equal(Enumerable.Range(0, 32).Select(n => (long?)n), kept.Select(table => table.Get<long?>(1L)));
    }
}
