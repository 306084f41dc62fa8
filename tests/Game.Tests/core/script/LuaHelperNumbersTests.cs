/*
 * Checks the fixed-point numbers that LuaHelper hands to scripts, comparing raw values in which
 * 1.0 is 1024. The conversion depends on the force flag and on the mode of the current run, and
 * the random calls draw from that run. Tests therefore put a FixedRun into the static
 * LuaHelper.Run, evaluate a Lua expression and read its rawValue.
 */
using Client.Core.Script;
using Client.Core.Script.Binding;
using yvLockstep;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperNumbersTests : IDisposable
{
    /// <summary>
    /// LuaHelper.Run is static and outlives the test, so the value found here is put back in
    /// Dispose.
    /// </summary>
    private readonly ILuaHelperRun? saved = LuaHelper.Run;
    private readonly FixedRun run = new();
    private readonly LuaEnv env;

    public LuaHelperNumbersTests()
    {
        ScriptLuaClasses.Register();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        env.Dispose();
        LuaHelper.Run = saved;
    }

    /// <summary>
    /// The value is cut down to whole thousandths and then scaled by 1024/1000: 1.9999 gives 1999,
    /// and 1999 * 1024 / 1000 = 2046.98 becomes 2046. Negative values go down first, so -1.0005
    /// gives -1001 and then -1025. NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.5", true, false, 1536)]
    [InlineData("1.9999", true, false, 2046)]
    [InlineData("1.9999", false, true, 2046)]
    [InlineData("-1.0005", true, false, -1025)]
    [InlineData("0/0", true, false, 0)]
    public void Forced_or_in_a_multi_player_run_the_thousandths_are_converted_in_integers(string value, bool force, bool multiMode, int raw)
    {
        run.MultiMode = multiMode;
        LuaHelper.Run = run;

        Assert.Equal((long)raw, Raw($"LuaHelper.GetFScalar({value}, {(force ? "true" : "false")})"));
    }

    /// <summary>
    /// Force has no effect at 3000.5 in either direction. A null multiMode stands for having no run
    /// at all, which converts like a single-player run.
    /// </summary>
    [Theory]
    [InlineData(3000.5, true, true)]
    [InlineData(-3000.5, true, true)]
    [InlineData(1.9999, false, false)]
    [InlineData(1.9999, false, null)]
    public void Beyond_the_exact_range_or_outside_a_multi_player_run_the_conversion_is_direct(double value, bool force, bool? multiMode)
    {
        run.MultiMode = multiMode == true;
        LuaHelper.Run = multiMode is null ? null : run;

        Assert.Equal((long)FScalar.FromDouble(value).rawValue, Raw($"LuaHelper.GetFScalar({value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {(force ? "true" : "false")})"));
    }

    /// <summary>
    /// With raw numbers, FRandom(2, -2) and a draw of 1023 give 2048 + (-4096 * 1023 / 1024) =
    /// -2044, so a reversed span is allowed. Equal bounds still use up one draw, which keeps the
    /// generator's sequence independent of the arguments.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.FScalarRandom(FScalar.New(3), FScalar.New(3))", 512, 3072)]
    [InlineData("LuaHelper.FScalarRandom(FScalar.New(1), FScalar.New(3))", 512, 2048)]
    [InlineData("LuaHelper.FRandom(0, 2)", 256, 512)]
    [InlineData("LuaHelper.FRandom(2, -2)", 1023, -2044)]
    public void A_random_value_is_a_plus_the_span_times_one_draw(string call, int fraction, int raw)
    {
        run.Next = FScalar.FromRaw(fraction);
        LuaHelper.Run = run;

        Assert.Equal((long)raw, Raw(call));
        Assert.Equal(1, run.Draws);
    }

    [Fact]
    public void Inside_the_simulation_the_run_generator_draws_while_lua_s_own_raises()
    {
        run.Next = FScalar.half;
        LuaHelper.Run = run;

        object?[] results;
        // While this scope is open math.random raises, which pcall turns into false; FRandom still
        // works and gives 0 + 4 * 0.5 = 2, raw 2048.
        using (env.Simulation())
        {
            results = env.DoString("local ok = pcall(math.random) return ok, LuaHelper.FRandom(0, 4).rawValue");
        }

        Assert.Equal(false, results[0]);
        Assert.Equal(2048L, Convert.ToInt64(results[1]));
    }

    [Fact]
    public void Without_a_run_a_random_value_is_a_script_error()
    {
        LuaHelper.Run = null;

        var results = env.DoString("return pcall(LuaHelper.FRandom, 0, 1)");

        Assert.Equal(false, results[0]);
        Assert.Contains("no dungeon run", (string)results[1]!);
    }

    private long Raw(string call) => Convert.ToInt64(env.DoString($"return ({call}).rawValue")[0]);

    /// <summary>
    /// Returns the same preset fraction on every draw and counts the draws, which makes the
    /// expected values computable by hand.
    /// </summary>
    private sealed class FixedRun : ILuaHelperRun
    {
        public bool MultiMode { get; set; }

        public FScalar Next { get; set; }

        public int Draws { get; private set; }

        public bool IsMultiModeDungeon => MultiMode;

        public FScalar NextFScalar()
        {
            Draws++;
            return Next;
        }
    }
}
