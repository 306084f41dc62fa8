/*
 * Steps hero-side minions and turrets through their state machines one Update at a time, and
 * checks the state they reach, their targets, the blackboard's timers and the movement direction.
 * The Minion helper puts a minion at (5, 5) with its hero a chosen distance along x, while turrets
 * are made in their own tests. A test calls Start, uses UpdateUntil to get to the state it is
 * about, and then judges the following updates exactly. xUnit makes a new instance, and so a new
 * AIWorld, for each test and disposes it afterwards.
 */
using Client.Ai.Monster;
using Client.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>Minions on the heroes' team that guard a hero, and turrets that only cast; stepped by hand at 18 fps.</summary>
[Collection(ScriptCollection.Name)]
public sealed class MinionAndTurretTests : IDisposable
{
    private readonly AIWorld world;

    public MinionAndTurretTests(SampleBundles bundles) => world = new AIWorld(bundles);

    public void Dispose() => world.Dispose();

    public static TheoryData<string, string[]> StateSets => new()
    {
        { nameof(LMonsterAIHeroMinion), ["BornState", "SelectAbilityState", "PatrolState", "SelectTargetState", "FollowState", "GuardState", "ChaseState", "SepllState", "DodgeState"] },
        { nameof(LMonsterAIHeroTurret), ["BornState", "SelectAbilityState", "SelectTargetState", "PatrolState", "SepllState", "DodgeState"] },
    };

    [Theory]
    [MemberData(nameof(StateSets))]
    public void Each_AI_adds_its_states_in_order_and_starts_born(string kind, string[] names)
    {
        // The turret is picked by name and anything else becomes a minion, so a further kind in
        // StateSets needs its own branch here.
        LMonsterAI ai = kind == nameof(LMonsterAIHeroTurret) ? world.Monster<LMonsterAIHeroTurret>(At(5, 5)) : world.Monster<LMonsterAIHeroMinion>(At(5, 5));
        ai.Start();

        // Compared element by element, so a state added in another place fails as surely as a
        // missing one.
        Assert.Equal(names, ai.AIFSM!.AllNodes.Select(n => n.Name));
        Assert.Equal(LMonsterAI.BornState, State(ai));
    }

    // Distances from the minion at (5, 5) with vision 10; the enemy's reach is 2.
    [Theory]
    [InlineData("nothing around", 2, -1, -1, "PatrolState")]
    [InlineData("an enemy in sight at speed 0", 0, -1, 8, "ChaseState")]
    [InlineData("an enemy in spell range", 2, 4, 1, "SepllState")]
    [InlineData("the hero in vision", 2, 4, -1, "GuardState")]
    [InlineData("the hero just at vision", 2, 10, -1, "FollowState")]
    [InlineData("the hero beyond vision", 2, 15, -1, "FollowState")]
    [InlineData("an enemy beats the hero", 2, 15, 8, "ChaseState")]
    public void The_minion_s_target_search_casts_chases_guards_follows_or_patrols(string why, int speed, int heroAt, int enemyAt, string expected)
    {
        var (ai, hero) = Minion(speed, heroAt);
        if (enemyAt >= 0)
        {
            world.Tasks.Monster("foe", At(5 + enemyAt, 5));
        }

        ai.Start();
        // UpdateUntil stops once the search is entered, so the single Update after it is the one
        // that makes the choice; a further one would already act in the chosen state.
        UpdateUntil(ai, LMonsterAI.SelectTargetState);
        ai.Update();

        Assert.True(expected == State(ai), $"{why}: {State(ai)}");
        // The follow target goes with the follow choice alone: with the hero at 15 and an enemy at
        // 8 the minion chases, and the target stays null.
        Assert.Same(expected == LMonsterAIHeroMinion.FollowState ? hero : null, ai.FollowTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Following_ends_when_the_hero_comes_into_sight_or_after_six_to_nine_updates(bool heroComes)
    {
        var (ai, hero) = Minion(2, 15);
        ai.Start();
        UpdateUntil(ai, LMonsterAIHeroMinion.FollowState);
        // Read on entry, because its length varies between runs of the state and the expected
        // number of updates below depends on it.
        int timer = ai.AIBlackboard!.FollowStateTimer;
        Assert.InRange(timer, 6, 9);
        if (heroComes)
        {
            var heroTransform = hero?.transform;
            Assert.NotNull(heroTransform);
            // This brings the hero from 15 away to 4 away, well inside the vision of 10.
            heroTransform.position = At(9, 5);
        }

        int updates = 0;
        do
        {
            ai.Update();
            updates++;
        }
        while (State(ai) == LMonsterAIHeroMinion.FollowState);

        // A hero in sight ends the state on the very next update; otherwise the timer is used up
        // exactly, so a timer of 7 gives 7 updates.
        Assert.Equal(heroComes ? 1 : timer, updates);
        Assert.Null(ai.FollowTarget);
        Assert.Equal(FVector2.zero, ai.GetComponent<LMovement>()!.Dir);
    }

    [Fact]
    public void A_following_minion_walks_towards_its_hero()
    {
        var (ai, _) = Minion(2, 15);
        ai.Start();
        UpdateUntil(ai, LMonsterAIHeroMinion.FollowState);
        ai.Update();

        var dir = ai.GetComponent<LMovement>()!.Dir;
        // The hero stands at (20, 5), on the minion's own row, so the direction must have a
        // positive x and no y at all.
        Assert.True(dir.x > FScalar.zero && dir.y == FScalar.zero, dir.ToString());
    }

    [Fact]
    public void A_guard_point_held_for_twice_the_frame_rate_of_updates_is_dropped_on_the_last()
    {
        var (ai, _) = Minion(2, 4);
        var board = ai.AIBlackboard!;
        ai.Start();
        UpdateUntil(ai, LMonsterAIHeroMinion.GuardState);
        var point = At(9, 9);
        // Far more than the 36 updates below, so the guard state cannot run out by its own timer
        // while the counter is being tested.
        board.GuardStateTimer = 1000;
        board.GuardCounter = 0;

        for (int i = 1; i <= 36; i++)
        {
            // Both fields are written again before each update, so the point looks unchanged and
            // the counter goes up by one instead of starting over.
            board.GuardPoint = board.LastGuardPoint = point;
            ai.Life!.AddState("Stun");
            ai.Update();
            ai.Life.RemoveState("Stun");
            // Twice 18 fps is 36: updates 1 to 35 leave the counter at i and the point in place,
            // and the 36th clears both.
            Assert.Equal(i == 36 ? 0 : i, board.GuardCounter);
            Assert.Equal(i == 36 ? null : point, board.GuardPoint);
        }

        // Only GuardPoint is set this time, so it differs from the last point, and one update
        // takes the counter from 20 to 0 rather than to 21.
        board.GuardPoint = At(8, 8);
        board.GuardCounter = 20;
        ai.Update();
        Assert.Equal(0, board.GuardCounter);
    }

    [Fact]
    public void A_minion_leaving_the_guard_state_keeps_its_last_direction()
    {
        var (ai, _) = Minion(2, 4);
        var board = ai.AIBlackboard!;
        ai.Start();
        UpdateUntil(ai, LMonsterAIHeroMinion.GuardState);
        // The point is straight below the minion, which gives the direction (0, -1), and a timer
        // of 1 makes the next update the last of the guard state.
        board.GuardPoint = board.LastGuardPoint = At(5, 1);
        board.GuardStateTimer = 1;

        ai.Update();

        Assert.Equal(LMonsterAI.SelectTargetState, State(ai));
        // Leaving the follow state sets the direction to zero; leaving the guard state must not.
        Assert.Equal(new FVector2(FScalar.zero, -FScalar.one), ai.GetComponent<LMovement>()!.Dir);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(30)]
    public void A_turret_never_chases_or_moves_and_cycles_between_target_search_and_waiting(int enemyAt)
    {
        var turret = world.Monster<LMonsterAIHeroTurret>(At(5, 5));
        turret.Life!.Team = 0;
        world.Tasks.Monster("foe", At(5 + enemyAt, 5));
        turret.Start();
        var seen = new List<string> { State(turret) };
        // An enemy at 8 is inside the vision of 10 and one at 30 is not, but both are beyond the
        // reach of 2, so the same cycle is expected. The list grows only when the state changes.
        for (int i = 0; i < 200; i++)
        {
            turret.Update();
            if (seen[^1] != State(turret))
            {
                seen.Add(State(turret));
            }
        }

        Assert.Null(turret.AIFSM!.GetStateByName(LMonsterAI.ChaseState));
        Assert.Null(turret.ChaseTarget);
        Assert.Equal(At(5, 5), (FVector2)turret.transform!.position);
        Assert.Equal(["BornState", "SelectAbilityState"], seen.Take(2));
        var cycle = seen.Skip(2).ToList();
        // Without a minimum length the two alternation checks below would also pass on an empty
        // list.
        Assert.True(cycle.Count > 10, string.Join(",", cycle));
        Assert.All(cycle.Where((_, i) => i % 2 == 0), s => Assert.Equal(LMonsterAI.SelectTargetState, s));
        Assert.All(cycle.Where((_, i) => i % 2 == 1), s => Assert.Equal(LMonsterAI.PatrolState, s));
    }

    [Fact]
    public void A_turret_casts_at_a_target_in_range_and_stays_where_it_stands()
    {
        var turret = world.Monster<LMonsterAIHeroTurret>(At(5, 5), dodgeFrames: 3);
        turret.Life!.Team = 0;
        world.Tasks.Monster("foe", At(6, 5));
        turret.Start();

        // Each call carries on from the state the last one reached, so together they check the
        // order: cast, dodge, then a new choice of ability.
        UpdateUntil(turret, LMonsterAI.SpellState);
        UpdateUntil(turret, LMonsterAI.DodgeState);
        UpdateUntil(turret, LMonsterAI.SelectAbilityState);

        Assert.Equal(At(5, 5), (FVector2)turret.transform!.position);
        Assert.Equal(FVector2.zero, turret.GetComponent<LMovement>()!.Dir);
    }

    /// <summary>A minion on the heroes' team at (5, 5) guarding a hero that far along x, or nothing for a negative distance.</summary>
    private (LMonsterAIHeroMinion Ai, LLife? Hero) Minion(int speed, int heroAt)
    {
        var ai = world.Monster<LMonsterAIHeroMinion>(At(5, 5), speed);
        // Team 0 is the heroes' side; it has to be set before the first update, since the target
        // search tells friend from enemy.
        ai.Life!.Team = 0;
        var hero = heroAt < 0 ? null : world.Hero(At(5 + heroAt, 5));
        ai.GuardTarget = hero;
        return (ai, hero);
    }
}
