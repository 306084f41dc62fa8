/*
 * Checks how the facade's random and fixed-point functions depend on the current run's generator.
 * The facade's Run and the client's generator are reached through statics, so each test sets the
 * generator itself, and Dispose restores the saved Run.
 */
using Client.Combat.Random;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Host;
using Client.Shell.Facade;
using Client.Tests.Dungeon.Host;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Shell.Facade;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperRunTests : IDisposable
{
    private readonly ILuaHelperRun? savedRun = LuaHelper.Run;
    private readonly GameClientDLFixture host = new();
    private readonly LuaEnv env;

    public LuaHelperRunTests()
    {
        ScriptLuaClasses.Register();
        LuaHelper.Run = new LuaHelperRun();
        env = new LuaEnv();
    }

    public void Dispose()
    {
        env.Dispose();
        LuaHelper.Run = savedRun;
        host.Dispose();
    }

    [Fact]
    public void The_scripts_draw_from_the_run_generator_in_its_order()
    {
        GameClientDL.Instance.Random = new TarnRandom(11);
        // A second generator with the same seed yields the same sequence, so its first two draws
        // predict the script's two calls, which Lua evaluates from left to right.
        var expected = new TarnRandom(11);
        var first = expected.NextFScalar();
        var second = expected.NextFScalar();

        var results = env.DoString("return LuaHelper.FScalarRandom(FScalar.zero, FScalar.one), LuaHelper.FRandom(0, 1)");

        Assert.Equal<object?>([first, second], results);
    }

    [Fact]
    public void Without_a_run_the_numbers_convert_directly_and_cannot_draw()
    {
        // With no generator, converting a number still works, while drawing raises an error that
        // pcall reports as false.
        GameClientDL.Instance.Random = null;

        var results = env.DoString("return LuaHelper.GetFScalar(1.9999).rawValue, pcall(LuaHelper.FRandom, 0, 1)");

        // Raw values are compared, so the fraction must match exactly.
        Assert.Equal((long)FScalar.FromDouble(1.9999).rawValue, Convert.ToInt64(results[0]));
        Assert.Equal(false, results[1]);
    }
}
