/*
 * Drives the monster state machine through single updates and checks when it changes state and
 * what it leaves on the blackboard. A typical test places a monster, and a hero if a target is
 * needed, calls Start, runs UpdateUntil to reach a state, then disturbs the monster with a life
 * state such as Stun and updates again. Start has to come before the updates, since the tests read
 * the state it enters. Phase times on world.Bite are set before the monster is made.
 */
using System.Numerics;
using Client.Ai.Monster;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

[Collection(ScriptCollection.Name)]
public sealed class StateMachineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so the world is built
    /// anew and disposed each time.
    /// </summary>
    private readonly AIWorld world;

    public StateMachineTests(SampleBundles bundles) => world = new AIWorld(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A refused name returns null and logs an error, while the state first added stays the only
    /// node. Lookup is case-sensitive, and GetState also returns null when the name exists but the
    /// state has another type.
    /// </summary>
    [Fact]
    public void A_taken_or_blank_name_adds_nothing_and_names_are_found_only_as_written()
    {
        using var log = new CapturingLogSink();
        var fsm = new MonsterAIFSM();
        var first = fsm.AddState<MonsterBornState>("BornState");

        Assert.Null(fsm.AddState<MonsterDodgeState>("BornState"));
        Assert.Null(fsm.AddState<MonsterDodgeState>(" "));
        Assert.Same(first, fsm.GetStateByName("BornState"));
        Assert.Null(fsm.GetStateByName("bornstate"));
        Assert.Null(fsm.GetState<MonsterDodgeState>("BornState"));
        Assert.Single(fsm.AllNodes);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Duplicated stateName BornState");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Invalid stateName");
    }

    /// <summary>
    /// The failed lookup must not leave the machine between states: BornState is still current
    /// after the exception.
    /// </summary>
    [Fact]
    public void A_change_to_an_unknown_state_raises_and_the_machine_stays()
    {
        var ai = world.Monster(At(5, 5), bornTime: 5);
        ai.Start();

        var error = Assert.Throws<InvalidOperationException>(() => ai.AIFSM!.ChangeState("bornstate"));

        Assert.Equal("Can't find state by name bornstate", error.Message);
        Assert.Equal(LMonsterAI.BornState, State(ai));
    }

    /// <summary>
    /// The exit comes one update after the timer has run down, so leftOn is bornTime + 1: three
    /// frames are left on update 4, and zero frames still take one update.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void The_born_state_is_left_on_the_update_after_its_frames_and_keeps_the_model_at_its_origin(int bornTime, int leftOn)
    {
        var ai = world.Monster(At(5, 5), bornTime: bornTime);
        var model = ai.GetComponent<Client.Combat.LMonster>()!.View!.model!;
        ai.Start();
        // Moves the model away first, so that the zero position below can only come from the born
        // state.
        model.Transform.LocalPosition = new Vector3(1, 2, 0);

        Assert.Equal(leftOn, UpdateUntil(ai, LMonsterAI.SelectAbilityState));
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
    }

    /// <summary>
    /// Ten feared updates leave the timer at 2. Once Fear is gone the usual count applies: two
    /// updates to run down and a third to leave.
    /// </summary>
    [Fact]
    public void Fear_holds_the_born_timer_until_it_ends()
    {
        var ai = world.Monster(At(5, 5), bornTime: 2);
        ai.Start();
        ai.Life!.AddState("Fear");
        for (int i = 0; i < 10; i++)
        {
            ai.Update();
        }

        Assert.Equal((LMonsterAI.BornState, 2), (State(ai), ai.AIBlackboard!.BornAnimationTimer));
        ai.Life.RemoveState("Fear");
        Assert.Equal(3, UpdateUntil(ai, LMonsterAI.SelectAbilityState));
    }

    [Fact]
    public void Death_disappearance_and_destruction_stop_the_machine_once()
    {
        var ai = world.Monster(At(5, 5), bornTime: 5);
        var monster = ai.GetComponent<Client.Combat.LMonster>()!;
        ai.Start();
        monster.BornAnimation = "rise";

        ai.Died();
        Assert.Null(monster.BornAnimation);
        // BornAnimation serves as a probe. Died clears it by leaving the born state; set again, it
        // must survive Disappeared, OnDestroy and a late Update, which shows that the exit does
        // not run twice.
        monster.BornAnimation = "rise";
        ai.Disappeared();
        ai.OnDestroy();
        ai.Update();

        Assert.False(ai.AIFSM!.IsRunning);
        Assert.Equal("rise", monster.BornAnimation);
        Assert.Empty(ai.AbilityData!);
    }

    /// <summary>
    /// The hero 5 units away is seen and becomes ChaseTarget, yet a monster with speed 0 goes to
    /// patrol instead of chase. There it picks no patrol point and its movement direction stays
    /// zero.
    /// </summary>
    [Fact]
    public void Without_speed_a_monster_that_sees_a_target_out_of_spell_range_patrols_and_does_nothing()
    {
        var ai = world.Monster(At(5, 5), speed: 0);
        world.Hero(At(10, 5));
        ai.Start();

        UpdateUntil(ai, LMonsterAI.SelectTargetState);
        ai.Update();
        Assert.NotNull(ai.ChaseTarget);
        Assert.Equal(LMonsterAI.PatrolState, State(ai));
        for (int i = 0; i < 5; i++)
        {
            ai.Update();
        }

        Assert.Null(ai.AIBlackboard!.PatrolPoint);
        Assert.Equal(FVector2.zero, ai.GetComponent<Client.Combat.LMovement>()!.Dir);
    }

    /// <summary>
    /// The limit is 36 updates, twice 18 frames per second. The counter reads 35 with the point
    /// still held, then the 36th update drops the point and sets the counter back to 0.
    /// </summary>
    [Fact]
    public void A_patrol_point_held_for_twice_the_frame_rate_of_updates_is_dropped_on_the_last_and_the_count_carries_over()
    {
        var ai = world.Monster(At(5, 5));
        var board = ai.AIBlackboard!;
        ai.Start();
        UpdateUntil(ai, LMonsterAI.PatrolState);
        var point = At(9, 9);
        // A long patrol time keeps the state from ending during the 36 counted updates.
        board.PatrolStateTimer = 1000;

        for (int i = 1; i <= 36; i++)
        {
            // Both points are written before each update because the counter rises only while the
            // current point equals the last one.
            board.PatrolPoint = board.LastPatrolPoint = point;
            ai.Life!.AddState("Stun");
            ai.Update();
            ai.Life.RemoveState("Stun");
            Assert.Equal(i == 36 ? 0 : i, board.PatrolCounter);
            if (i == 35)
            {
                Assert.Equal(point, board.PatrolPoint);
            }
        }

        Assert.Null(board.PatrolPoint);
        board.PatrolPoint = board.LastPatrolPoint = At(8, 8);
        board.PatrolCounter = 20;
        // With no last point to compare, the update neither raises nor clears the counter, so 20
        // carries over to the new point.
        board.LastPatrolPoint = null;
        ai.Update();
        Assert.Equal(20, board.PatrolCounter);
    }

    /// <summary>
    /// A stun in the pre-spell phase cancels without breaking: the monster returns to target
    /// selection with NextAbility untouched. The call log holds two pre calls and no break between
    /// them, so the same ability was begun twice.
    /// </summary>
    [Fact]
    public void Stunned_before_the_cast_the_ability_is_kept_and_cast_again()
    {
        world.Bite.PreSpellTime = 3;
        var ai = world.Monster(At(5, 5));
        world.Hero(At(6, 5));
        ai.Start();
        UpdateUntil(ai, LMonsterAI.SpellState);
        var ability = ai.AIBlackboard!.NextAbility;

        ai.Life!.AddState("Stun");
        ai.Update();

        Assert.Equal(LMonsterAI.SelectTargetState, State(ai));
        Assert.Same(ability, ai.AIBlackboard.NextAbility);
        ai.Life.RemoveState("Stun");
        UpdateUntil(ai, LMonsterAI.SpellState, most: 3);
        Assert.Equal("pre10;pre10;", world.Calls(ai));
    }

    /// <summary>
    /// Once the spell phase has begun, a stun counts as a break. The container receives a break
    /// call, SpellBroke is set, the choice is cleared to null and -1, and the monster goes to
    /// DodgeState rather than back to target selection.
    /// </summary>
    [Fact]
    public void Stunned_while_casting_the_spell_breaks_the_monster_dodges_and_chooses_anew()
    {
        world.Bite.SpellTime = 3;
        var ai = world.Monster(At(5, 5));
        world.Hero(At(6, 5));
        ai.Start();
        UpdateUntil(ai, LMonsterAI.SpellState);
        ai.Update();
        Assert.Equal(MonsterSpellState.SpellingState, Phase(ai));

        ai.Life!.AddState("Stun");
        ai.Update();

        Assert.Equal(LMonsterAI.DodgeState, State(ai));
        Assert.Equal((true, (object?)null, -1), (ai.AIBlackboard!.SpellBroke, (object?)ai.AIBlackboard.NextAbility, ai.AIBlackboard.NextAbilityIndex));
        Assert.EndsWith("spell10;break;", world.Calls(ai), StringComparison.Ordinal);
        ai.Life.RemoveState("Stun");
        UpdateUntil(ai, LMonsterAI.SelectAbilityState, most: 2);
    }

    /// <summary>
    /// Phases of zero length still cost one update each: the first reaches the spell phase, the
    /// second the post-spell phase and the third leaves for DodgeState.
    /// </summary>
    [Fact]
    public void A_cast_without_phase_times_ends_on_the_third_update_after_the_spell_state_was_entered()
    {
        var ai = world.Monster(At(5, 5));
        world.Hero(At(6, 5));
        ai.Start();
        UpdateUntil(ai, LMonsterAI.SpellState);

        Assert.Equal(3, UpdateUntil(ai, LMonsterAI.DodgeState, most: 3));
        Assert.True(ai.AIBlackboard!.SpellFinished);
    }

    /// <summary>
    /// The phase time alone does not end the spell phase. While the container reports spelling, ten
    /// updates change nothing; the first update after it stops moves on.
    /// </summary>
    [Fact]
    public void The_cast_waits_while_the_container_is_still_spelling()
    {
        var ai = world.Monster(At(5, 5));
        world.Hero(At(6, 5));
        world.Spelling(ai, true);
        ai.Start();
        UpdateUntil(ai, LMonsterAI.SpellState);
        for (int i = 0; i < 10; i++)
        {
            ai.Update();
        }

        Assert.Equal(MonsterSpellState.SpellingState, Phase(ai));
        world.Spelling(ai, false);
        ai.Update();
        Assert.Equal(MonsterSpellState.PostSpellState, Phase(ai));
    }

    /// <summary>
    /// BaTi is counted, not a flag: the test adds one, entering the spell state adds a second, and
    /// each way out must take back exactly one. Clearing the state outright would lose the
    /// monster's own count.
    /// </summary>
    [Theory]
    [InlineData("finished")]
    [InlineData("broken")]
    [InlineData("canceled")]
    public void An_ability_that_needs_BaTi_leaves_the_BaTi_count_as_it_found_it(string outcome)
    {
        world.Bite.PreSpellTime = 2;
        world.Bite.SpellTime = 2;
        var ai = world.Monster(At(5, 5), abilityFlags: ", NeedBaTi = true");
        world.Hero(At(6, 5));
        ai.Life!.AddState("BaTi");
        ai.Start();
        UpdateUntil(ai, LMonsterAI.SpellState);
        Assert.Equal(2, ai.Life.States["BaTi"]);

        if (outcome == "finished")
        {
            UpdateUntil(ai, LMonsterAI.DodgeState, most: 6);
        }
        else
        {
            if (outcome == "broken")
            {
                // Two updates use up PreSpellTime = 2, so the stun hits the spell phase and breaks
                // it. The canceled case skips them and is stunned before the spell phase.
                ai.Update();
                ai.Update();
                Assert.Equal(MonsterSpellState.SpellingState, Phase(ai));
            }

            ai.Life.AddState("Stun");
            ai.Update();
            ai.Life.RemoveState("Stun");
        }

        Assert.Equal(outcome == "canceled" ? LMonsterAI.SelectTargetState : LMonsterAI.DodgeState, State(ai));
        Assert.Equal(1, ai.Life.States["BaTi"]);
    }

    /// <summary>
    /// Forces SpellState without going through ability selection. Entering it logs the error and
    /// marks the spell broken at once; the machine moves to DodgeState only on the following
    /// update.
    /// </summary>
    [Fact]
    public void A_cast_without_a_chosen_ability_is_logged_after_the_object_s_name_and_counts_as_broken()
    {
        using var log = new CapturingLogSink();
        var ai = world.Monster(At(5, 5));
        ai.Start();
        ai.AIFSM!.ChangeState(LMonsterAI.SpellState);

        Assert.True(ai.AIBlackboard!.SpellBroke);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "monster NextAbilityKey is null");
        ai.Update();
        Assert.Equal(LMonsterAI.DodgeState, State(ai));
    }

    [Fact]
    public void Scripts_see_the_AI_and_its_blackboard_with_their_listed_members()
    {
        var ai = world.Monster(At(5, 5), bornTime: 4);

        // The two pcall entries must be false: scripts may neither replace MonsterAI nor read
        // SpellState through the instance. The last pcall also returns its error text as a tenth
        // entry, which is why only nine are read.
        world.Tasks.OnAbilities(ai, """
            local ai = c.cs.gameObject:GetComponent(LMonsterAI)
            local bb = ai.AIBlackboard
            bb:SetInt('n', 3) bb:SetBool('b', true) bb:SetString('s', 'x') bb:SetLong('l', 9)
            bb.PatrolCounter = 5
            ai.DodgeFrames = 7
            Seen = { bb:GetInt('n'), bb:GetBool('b'), bb:GetString('s'), bb:GetLong('l'), bb:GetInt('missing'), ai.BornAnimationTime,
                     bb.MonsterAI == ai, pcall(function() bb.MonsterAI = nil end), pcall(function() return ai.SpellState end) }
            """);

        // Lua integers arrive as long, hence the L suffixes; a key that was never set reads as 0.
        Assert.Equal(new object?[] { 3L, true, "x", 9L, 0L, 4L, true, false, false }, Enumerable.Range(1, 9).Select(i => world.Tasks.Actors.Lua($"Seen[{i}]")).ToArray());
        Assert.Equal((5, 7), (ai.AIBlackboard!.PatrolCounter, ai.DodgeFrames));
    }
}
