/*
 * Runs Lua snippets against the combat classes and compares what the scripts see with what the C#
 * side holds. A snippet usually leaves its results in the global table Seen, which the Seen helper
 * reads back entry by entry. Snippets run through OnContainer reach the fighter's script container
 * as c and its C# component as c.cs.
 */
using Client.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using yvMath;

namespace Client.Tests.Combat;

/// <summary>The actors and the kit classes they are made of, used from a script container as scripts use them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptClassTests(SampleBundles bundles) : IDisposable
{
    private readonly ActorWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_script_adds_and_finds_components_by_class_and_reads_the_object_s_members()
    {
        var f = world.Fighter("Hero:a", 100);
        var bare = new LGameObject("bare");

        // With two dollar signs in front of the string, only doubled braces interpolate, so the
        // single braces remain Lua tables. The last entry keeps the error text of a refused
        // AddComponent, which pcall returns second.
        f.OnContainer($$"""
            local go = c.cs.gameObject
            go.tag = "Player"
            local bare = LObject.FindGameObjectByInstanceID({{bare.GetInstanceID()}})
            Seen = { go:GetComponent(LLife) == c.cs.Life, go:CompareTag("Player"), c.cs:CompareTag("Player"), go.childCount,
                     go.activeInHierarchy, c.cs.isActiveAndEnabled, bare:AddComponent(LMovement) == bare:GetComponent(LMovement),
                     not pcall(function() return go.m_layer end), go.name, select(2, pcall(bare.AddComponent, bare, LObstacle)) }
            """);

        Assert.Equal(new object?[] { true, true, true, 0L, true, true, true, true, "Hero:a" }, Seen(9));
        Assert.Contains("a component class expected", (string)world.Lua("Seen[10]")!);
        Assert.NotNull(bare.GetComponent<LMovement>());
    }

    [Fact]
    public void The_clock_s_rate_is_written_and_the_generator_draws_as_the_kit_s_own()
    {
        // The twin generator must draw in the same order as the script, Random and then
        // BoundedRandom, since each draw moves the state on. Its Rounds is read only after both.
        var expected = new PCG32Random(42, 54);
        uint first = expected.Random();
        uint bounded = expected.BoundedRandom(10);

        world.Scripts.Scripts.DoString("""
            LTime.targetFrameRate = 20
            local r = PCG32Random.New(42, 54)
            Seen = { LTime.deltaTime == FScalar.FromRaw(51), r:Random(), r:BoundedRandom(10), r.Rounds, r.InitSeq, PCG32Random.Default ~= nil, LTime.Tick == nil }
            """);

        // At 20 frames a second the delta is 1024 / 20 = 51.2, held as raw 51. Lua integers come
        // back as long, hence the casts.
        Assert.Equal(new object?[] { true, (long)first, (long)bounded, (long)expected.Rounds, 54L, true, true }, Seen(7));
        Assert.Equal(20u, LTime.targetFrameRate);
    }

    [Fact]
    public void A_script_damage_filter_changes_the_damage_until_it_is_removed()
    {
        var f = world.Fighter("Hero:a", 100);
        // Filter is a global so that the later snippet can pass the very same function to
        // remove_BeforeHurt.
        f.OnContainer("Filter = function(damage) return LuaLong.New(7) end c.cs.Life:add_BeforeHurt(Filter)");

        f.Life.Hurt(new LuaLong(3));
        f.OnContainer("c.cs.Life:remove_BeforeHurt(Filter)");
        f.Life.Hurt(new LuaLong(3));

        // The filter turns the first hurt of 3 into 7, leaving 93, and the second takes its plain
        // 3. A filter that never ran would leave 94, and one never removed 86.
        Assert.Equal(90, f.Life.HP.Value);
    }

    [Fact]
    public void The_script_container_reaches_scripts_as_its_own_table()
    {
        var f = world.Fighter("Hero:a", 100);

        // rawequal bypasses any __eq metamethod, so only the identical table passes.
        f.OnContainer("Seen = { rawequal(c.cs.LuaContainer, c) }");

        Assert.Equal(new object?[] { true }, Seen(1));
    }

    private object?[] Seen(int count) =>
        Enumerable.Range(1, count).Select(i => world.Lua($"Seen[{i}]")).ToArray();
}
