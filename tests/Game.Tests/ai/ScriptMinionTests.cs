/*
 * Checks the script-aware variants of the minion, protector and hero AIs, whose behaviour name
 * selects the Lua tables that take over single states or the whole AI. Run defines those tables
 * and Make creates the actor at (5, 5) on team 0. The tables have to exist before Make is called,
 * because the AI and its states look them up while the actor is being made. The tests then step
 * the actor and look at its state, or let Lua itself report what it can see.
 */
using Client.Ai.Monster;
using Client.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>The script-defined minion, protector and hero AIs: their states, first states, script classes and script members.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptMinionTests : IDisposable
{
    private readonly AIWorld world;

    public ScriptMinionTests(SampleBundles bundles) => world = new AIWorld(bundles);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(nameof(LMonsterAIHeroMinionScript), "BornState", 9)]
    [InlineData(nameof(LMonsterAIHeroProtector), "SelectTargetState", 9)]
    [InlineData(nameof(LMonsterAIHeroScript), "SelectTargetState", 7)]
    public void Each_script_AI_starts_in_its_first_state_with_its_script_aware_set(string kind, string first, int count)
    {
        var ai = Make(kind, "Plain");
        ai.Start();

        Assert.Equal(first, State(ai));
        Assert.Equal(count, ai.AIFSM!.AllNodes.Count);
        Assert.All(ai.AIFSM.AllNodes, n => Assert.StartsWith("Script", n.GetType().Name));
        // Having nine states has to go together with having both follow and guard. For the hero's
        // seven, GetStateByName finds neither, the type tests are false, and false is what is
        // expected.
        Assert.Equal(count == 9, ai.AIFSM.GetStateByName(LMonsterAIHeroMinionScript.FollowState) is ScriptFollowState
            && ai.AIFSM.GetStateByName(LMonsterAIHeroMinionScript.GuardState) is ScriptGuardState);
    }

    // "Pet" has a select-target table that never changes state by itself; "Plain" has no script class at all.
    [Theory]
    [InlineData(nameof(LMonsterAIHeroMinionScript), "Pet", 4)]
    [InlineData(nameof(LMonsterAIHeroMinionScript), "Pet", 15)]
    [InlineData(nameof(LMonsterAIHeroMinionScript), "Plain", 15)]
    [InlineData(nameof(LMonsterAIHeroProtector), "Pet", 15)]
    public void A_script_minion_whose_target_search_does_not_change_state_never_follows_or_guards(string kind, string behaviour, int heroAt)
    {
        // The table name is the behaviour name followed by the state name, so this one applies to
        // the Pet rows and leaves the Plain row without any script.
        Run("PetSelectTargetState = { GetTreeData = function(self) return { { 'BTSequencer', { { 'BTActionNode', { { 'ResetMovement' } } } } } } end }");
        var ai = Make(kind, behaviour);
        ai.GuardTarget = world.Hero(At(5 + heroAt, 5));
        ai.Start();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 300; i++)
        {
            ai.Update();
            seen.Add(State(ai));
        }

        // Reaching patrol shows that the search was left in the ordinary way, so the two absences
        // below do not come from an actor stuck in its first state.
        Assert.Contains(LMonsterAI.PatrolState, seen);
        Assert.DoesNotContain(LMonsterAIHeroMinionScript.FollowState, seen);
        Assert.DoesNotContain(LMonsterAIHeroMinionScript.GuardState, seen);
        Assert.Empty(world.Tasks.Errors);
    }

    [Fact]
    public void A_script_minion_sent_following_by_its_script_walks_to_its_hero_with_the_built_in_follow_steps()
    {
        // SetCSInstance hands the table its C# state, which OnUpdate needs to ask for the change;
        // this OnUpdate stands in place of the built-in search step.
        Run("""
            GoSelectTargetState = { OnUpdate = function(self) self.cs:ChangeState('FollowState') end,
                                    SetCSInstance = function(self, cs) self.cs = cs end }
            """);
        var ai = Make(nameof(LMonsterAIHeroMinionScript), "Go");
        var hero = world.Hero(At(20, 5));
        // The script only changes the state and picks no target, so the test supplies the hero
        // that the follow state is to walk to.
        ai.FollowTarget = hero;
        ai.Start();

        UpdateUntil(ai, LMonsterAIHeroMinionScript.FollowState);
        Assert.Same(hero, ai.FollowTarget);
        Assert.InRange(ai.AIBlackboard!.FollowStateTimer, 6, 9);
        ai.Update();
        Assert.True(ai.GetComponent<LMovement>()!.Dir.x > FScalar.zero);
    }

    [Fact]
    public void The_hero_script_AI_takes_its_class_from_HeroAi_and_offers_its_start_beside_the_inherited_members()
    {
        // Both names are defined on purpose. MonsterAiKnight is empty, so if it were chosen SeenAI
        // would stay unset and the chunk below would fail.
        Run("""
            MonsterAiKnight = { }
            HeroAiKnight = { SetCSInstance = function(self, cs) if cs then SeenAI = cs end end, OnInit = function(self) end,
                             OnRelease = function(self) end, TriggerEvent = function(self, code, arg) end }
            """);
        var ai = (LMonsterAIHeroScript)Make(nameof(LMonsterAIHeroScript), "Knight");
        // Start is called from Lua and nowhere in C#, so the state checked next proves that the
        // script can reach it.
        Run("SeenAI:Start() Seen = { SeenAI.DodgeFrames, type(SeenAI.CopyTable), SeenAI._copiedLuaName, SeenAI.LuaMonsterAIScript ~= nil }");

        Assert.Equal(LMonsterAI.SelectTargetState, State(ai));
        // Lua integers arrive as long, hence 2L for DodgeFrames.
        Assert.Equal(new object?[] { 2L, "function", ai._copiedLuaName, true }, Enumerable.Range(1, 4).Select(i => world.Tasks.Actors.Lua($"Seen[{i}]")).ToArray());
        Assert.Contains(".HeroAiKnight_", ai._copiedLuaName);
    }

    /// <summary>
    /// A kind that is not named here falls through to the minion script AI, so a new kind must get
    /// its own arm.
    /// </summary>
    private LMonsterAI Make(string kind, string behaviour)
    {
        LMonsterAI ai = kind switch
        {
            nameof(LMonsterAIHeroProtector) => world.Monster<LMonsterAIHeroProtector>(At(5, 5), behaviour: behaviour),
            nameof(LMonsterAIHeroScript) => world.Monster<LMonsterAIHeroScript>(At(5, 5), behaviour: behaviour),
            _ => world.Monster<LMonsterAIHeroMinionScript>(At(5, 5), behaviour: behaviour),
        };
        ai.Life!.Team = 0;
        return ai;
    }

    private void Run(string chunk) => world.Tasks.Actors.Scripts.Scripts.DoString(chunk);
}
