/*
 * Compares two ways of reading a hero definition from Lua: the written-out bridge and the general
 * interface proxy. Both read tables built from the same field text, and each member is reduced to
 * a string holding its value or its exception, so failures are compared as strictly as successes.
 * A second test measures that reading the shield numbers through the bridge allocates nothing.
 */
using Client.Combat;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using Engine.Tests.Loop;

namespace Client.Tests.Combat;

/// <summary>The written-out hero definition against the general proxy over the same script table.</summary>
[Collection(ScriptCollection.Name)]
public sealed class HeroDefineBridgeTests : IDisposable
{
    private readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("PreShieldHp = 0.5, MaxShieldNum = 2")]
    [InlineData("PreShieldHp = 3, MaxShieldNum = 2.0")]
    [InlineData("")]
    [InlineData("PreShieldHp = 'half'")]
    [InlineData("MaxShieldNum = {}")]
    [InlineData("MoveCenterRadius = FScalar.half, MoveCenterOffset = FVector2.New(FScalar.one, FScalar.half), HitColliderRadius = FScalar.one")]
    [InlineData("FirePosOffset = FVector2.New(FScalar.half, FScalar.one), HitPosOffset = FVector2.New(FScalar.one, FScalar.one)")]
    [InlineData("MoveCenterRadius = 'far', FirePosOffset = 7")]
    [InlineData("XianQiOffset = { 1, 2 }")]
    [InlineData("XianQiOffset = 5")]
    public void Every_member_reads_as_through_the_general_proxy(string fields)
    {
        // The field text is expanded twice, giving each reader a table of its own; an empty text
        // makes two empty tables and so covers missing fields.
        env.DoString($"Written, General = {{ {fields} }}, {{ {fields} }}");
        var written = env.Get<LuaHeroDefine>("Written")!;
        var general = env.Get<IGeneralHeroDefine>("General")!;
        // Without these type checks the comparison could pass by running the same implementation
        // twice.
        Assert.IsType<LuaHeroDefineBridge>(written);
        Assert.IsAssignableFrom<LuaInterfaceProxy>(general);

        Assert.Equal(Members(general), Members(written));
    }

    [Fact]
    public void The_shield_numbers_read_without_allocating()
    {
        env.DoString("Define = { PreShieldHp = 0.5, MaxShieldNum = 2 }");
        var define = env.Get<LuaHeroDefine>("Define")!;
        double sum = 0;
        void Reads()
        {
            for (var i = 0; i < 200; i++)
            {
                sum += define.PreShieldHp + define.MaxShieldNum;
            }
        }

        // An unmeasured first pass keeps one-time costs, such as compiling the local function, out
        // of the windows.
        Reads();
        var windows = AllocationWindows.Measure(Reads);

        // The smallest window counts, so an unrelated allocation in another window does not fail
        // the test.
        Assert.Equal(0, windows.Min());
        Assert.True(sum > 0);
    }

    /// <summary>
    /// Each read is a lambda, so one that throws becomes a text of its own and the following
    /// members are still read.
    /// </summary>
    private static string[] Members(LuaHeroDefine define) =>
    [
        Outcome(() => define.PreShieldHp),
        Outcome(() => define.MaxShieldNum),
        Outcome(() => define.MoveCenterRadius.rawValue),
        Outcome(() => define.MoveCenterOffset.x.rawValue + "," + define.MoveCenterOffset.y.rawValue),
        Outcome(() => define.FirePosOffset.x.rawValue + "," + define.FirePosOffset.y.rawValue),
        Outcome(() => define.HitPosOffset.x.rawValue + "," + define.HitPosOffset.y.rawValue),
        Outcome(() => define.HitColliderRadius.rawValue),
        Outcome(() => define.XianQiOffset is { } table ? "table " + table.Length : "none"),
    ];

    private static string Outcome(Func<object> read)
    {
        try
        {
            // The invariant culture keeps a value such as 0.5 written alike on every machine.
            return Convert.ToString(read(), System.Globalization.CultureInfo.InvariantCulture) ?? "null";
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>The hero definition on an interface that names no bridge class, so the general proxy serves it.</summary>
    public interface IGeneralHeroDefine : LuaHeroDefine;
}
