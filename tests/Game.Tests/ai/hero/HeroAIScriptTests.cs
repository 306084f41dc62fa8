/*
 * Checks what Lua can reach on LHeroAI and its blackboard. One test compares the registered
 * methods, getters and setters with fixed lists; the other runs a script on a live hero and reads
 * the results back through the Seen table and the C# objects.
 */
using Client.Ai.Hero;
using Client.Core.Script.Binding;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Hero;

[Collection(ScriptCollection.Name)]
public sealed class HeroAIScriptTests(SampleBundles bundles) : IDisposable
{
    private readonly HeroAIWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(nameof(LHeroAI), "Awake,Died,OnDestroy,Revived,Start,Update",
        "AiBlackboard,AlertRadius,AttackRadius,AttackTarget,Life,SelectTargetBT,SpellAbilityBT", "AlertRadius,AttackRadius,AttackTarget,Life")]
    [InlineData(nameof(HeroAIBlackboard), "", "HeroAI,LastAbilityIndex,NextAbility,NextAbilityIndex,SpellCD", "LastAbilityIndex,NextAbility,NextAbilityIndex,SpellCD")]
    public void Scripts_see_exactly_the_listed_members(string name, string methods, string readable, string writable)
    {
        var type = name == nameof(LHeroAI) ? typeof(LHeroAI) : typeof(HeroAIBlackboard);
        // The lists are sorted ordinally and compared whole, so exposing or hiding a member fails
        // here until its row is changed. A name in readable but not in writable, such as HeroAI or
        // SpellAbilityBT, is read-only for scripts.
        var c = Assert.Single(LuaClassRegistry.Classes(), c => c.Name == name && c.Type == type);

        Assert.Equal(methods, string.Join(",", c.Methods.Keys.Order(StringComparer.Ordinal)));
        Assert.Equal(readable, string.Join(",", c.Getters.Keys.Order(StringComparer.Ordinal)));
        Assert.Equal(writable, string.Join(",", c.Setters.Keys.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void A_script_reads_and_writes_the_hero_AI_and_its_blackboard()
    {
        var (hero, ai) = world.Hero(Raw(0, 0));

        // Assigning a read-only member raises a Lua error, which pcall turns into false.
        // NextAbilityIndex reads -1 because no frame has run and nothing is chosen yet.
        hero.OnContainer("""
            local ai = c.cs.gameObject:GetComponent(LHeroAI)
            local bb = ai.AiBlackboard
            bb.SpellCD = 12 bb.LastAbilityIndex = 2
            ai.AlertRadius = FScalar.FromRaw(512)
            Seen = { bb.HeroAI == ai, bb.NextAbilityIndex, pcall(function() bb.HeroAI = nil end), pcall(function() ai.SpellAbilityBT = nil end) }
            """);

        Assert.Equal(new object?[] { true, -1L, false, false }, Enumerable.Range(1, 4).Select(i => world.Actors.Lua($"Seen[{i}]")).ToArray());
        Assert.Equal((12, 2, 512L), (ai.AiBlackboard.SpellCD, ai.AiBlackboard.LastAbilityIndex, ai.AlertRadius.rawValue));
    }
}
