/*
 * Tests how the AI target searches choose a victim in a small room. A test places an owner and
 * candidates at raw coordinates, where 1024 raw is one unit, runs a search task on the owner's
 * blackboard and reads the returned status and the target field the task wrote. Most tests go
 * through Select, which sets the owner's vision and supplies the enemy camp. Candidates without a
 * collider size make the expected distances plain centre distances.
 */
using Client.Ai.Monster;
using Client.Ai.Tasks;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Tasks;

/// <summary>
/// The world changes process-wide state such as GameClientDL.Instance, so these tests share the
/// script collection and do not run in parallel with its other classes.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TargetSelectionTests : IDisposable
{
    private readonly TaskWorld world;

    public TargetSelectionTests(SampleBundles bundles) => world = new TaskWorld(bundles);

    public void Dispose() => world.Dispose();

    // One of each kind of actor at its own distance from the owner at the origin; the nearest allowed one is chosen.
    [Theory]
    [InlineData(2, "other hero")]
    [InlineData(10, "other hero")]
    [InlineData(0, "monster")]
    [InlineData(1, null)]
    public void Each_team_looks_for_its_own_enemies(int team, string? chosen)
    {
        var ai = world.Owner(Raw(0, 0), team: team);
        world.Hero("same hero", Raw(1024, 0), team: team);
        world.Hero("other hero", Raw(3072, 0), team: team == 0 ? 3 : 0);
        // By distance the order is same hero 1024, monster 2048, destroyable 2560, other hero
        // 3072, minion 4096. Team 2 therefore skips two nearer actors to reach the hero, and team
        // 1 finds nothing although a team 0 hero stands in vision.
        var minion = world.Monster("minion", Raw(4096, 0), MonsterType.HeroMinion);
        world.Monster("monster", Raw(2048, 0));
        world.Monster("destroyable", Raw(2560, 0), MonsterType.Destroyable);

        var status = Select(new SelectAITargetByVision(), ai, vision: 10);

        Assert.Equal((chosen is null ? Status.Failure : Status.Success, chosen), (status, ai.SpellTarget?.gameObject?.name));
        if (team == 2)
        {
            // The minion at 4096 is nearer than the tower at 5120, so both it and the hero just
            // chosen must be at zero HP before the tower can win.
            minion.HP = LuaLong.Zero;
            ai.SpellTarget!.HP = LuaLong.Zero;
            world.Monster("tower", Raw(5120, 0), MonsterType.HeroTower);
            Select(new SelectAITargetByVision(), ai, vision: 10);
            Assert.Equal("tower", ai.SpellTarget?.gameObject?.name);
        }
    }

    // Each monster brings its own tasks: a newly born one's first search must not copy the room's maps again.
    [Theory]
    [InlineData(0, "monster")]
    [InlineData(2, "other hero")]
    public void A_new_search_s_first_run_reads_the_room_s_kept_copies_without_allocating(int team, string chosen)
    {
        var ai = world.Owner(Raw(0, 0), team: team);
        world.Hero("other hero", Raw(3072, 0), team: team == 0 ? 3 : 0);
        world.Monster("monster", Raw(2048, 0));
        // This search by another task makes the room build its copies, so the measured run can
        // only be free of allocation if the copies belong to the room and not to the task.
        Select(new SelectAITargetByVision(), ai, vision: 10);
        var fresh = new SelectAITargetByVision();
        // The camp is added before measuring, because growing the list would count as an
        // allocation.
        fresh.TargetCampTypes.Add(MonsterAITargetCampType.Enemy);
        // Cleared so that the target asserted below can only come from the fresh task.
        ai.SpellTarget = null;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var status = fresh.Execute(ai.AIBlackboard!);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((Status.Success, chosen, 0L), (status, ai.SpellTarget?.gameObject?.name, allocated));
    }

    [Fact]
    public void On_equal_distances_the_earlier_in_collection_order_wins()
    {
        var ai = world.Owner(Raw(0, 0), team: 0);
        // Both candidates are exactly 2048 raw away. The hero is created first and still loses, so
        // the order that matters is that of the collections searched, not of creation.
        world.Hero("hero", Raw(0, 2048), team: 1);
        world.Monster("monster", Raw(2048, 0));

        Select(new SelectAITargetByVision { TargetType = MonsterAITargetType.ChaseTarget }, ai, vision: 5);

        Assert.Equal("monster", ai.ChaseTarget?.gameObject?.name);
    }

    [Theory]
    [InlineData(3136, "monster")]
    [InlineData(3200, "monster")]
    [InlineData(3201, "destroyable")]
    [InlineData(3328, "destroyable")]
    public void A_destroyable_counts_an_eighth_farther_once_it_is_in_reach(int monsterRaw, string chosen)
    {
        var ai = world.Owner(Raw(0, 0), team: 0);
        world.Monster("destroyable", Raw(0, 3072), MonsterType.Destroyable);
        // The destroyable at 3072 is ranked as 3072 + 128 = 3200, an eighth of a unit more. A
        // monster at 3136 or at the tied 3200 wins, while one at 3201 loses.
        world.Monster("monster", Raw(monsterRaw, 0));

        Select(new SelectAITargetByVision(), ai, vision: 5);

        Assert.Equal(chosen, ai.SpellTarget?.gameObject?.name);
    }

    /// <summary>
    /// A null range leaves the AI without a chosen ability, and -1 leaves the owner without a
    /// collider. The limit is exclusive: 5 * 1024 - 1 is found and 5 * 1024 is not. A spell range
    /// of 0 still reaches up to 127 raw.
    /// </summary>
    [Theory]
    [InlineData(null, -1, 5 * 1024 - 1, true)]
    [InlineData(null, -1, 5 * 1024, false)]
    [InlineData(null, 6 * 1024, 6 * 1024 - 1, true)]
    [InlineData(0.0, -1, 127, true)]
    [InlineData(0.0, -1, 128, false)]
    [InlineData(3.0, -1, 3 * 1024 - 1, true)]
    public void The_spell_range_search_without_an_ability_reaches_five(double? spellRange, int ownRaw, int distanceRaw, bool found)
    {
        var ai = world.Owner(Raw(0, 0), ownRaw, team: 2);
        world.Hero("hero", Raw(distanceRaw, 0));
        if (spellRange is { } range)
        {
            // Invariant formatting keeps the decimal point that Lua needs, whatever the culture of
            // the machine.
            world.Abilities(ai, FormattableString.Invariant($"Info(true, false, {range:0.0})"));
            new SelectNextAbility().Execute(ai.AIBlackboard!);
        }

        // Vision is zero, so a hit shows that this search takes its reach from elsewhere.
        Assert.Equal(found ? Status.Success : Status.Failure, Select(new SelectAITargetBySpellRange(), ai, vision: 0));
    }

    [Fact]
    public void A_hiding_candidate_is_never_chosen_and_the_failed_search_clears_the_field()
    {
        var ai = world.Owner(Raw(0, 0), team: 2);
        var hero = world.Hero("hero", Raw(1024, 0));
        hero.States["Hiding"] = 1;
        // Set beforehand so that a null afterwards proves the failed search wrote the field.
        ai.ChaseTarget = hero;

        var status = Select(new SelectAITargetByVision { TargetType = MonsterAITargetType.ChaseTarget }, ai, vision: 5);

        Assert.Equal((Status.Failure, (LLife?)null), (status, ai.ChaseTarget));
    }

    [Fact]
    public void Without_the_enemy_camp_nothing_is_a_candidate()
    {
        var ai = world.Owner(Raw(0, 0), team: 2);
        world.Hero("hero", Raw(1024, 0));
        // The hero is an enemy within vision, so only the missing Enemy camp can make the search
        // fail.
        var task = new SelectAITargetByVision { TargetCampTypes = [MonsterAITargetCampType.Self, MonsterAITargetCampType.Allies] };
        ai.Vision = FScalar.FromInt32(5);

        Assert.Equal(Status.Failure, task.Execute(ai.AIBlackboard!));
    }

    [Fact]
    public void A_follow_target_selection_raises_after_the_search_and_writes_nothing()
    {
        var ai = world.Owner(Raw(0, 0), team: 2);
        world.Hero("hero", Raw(1024, 0));
        // At 8 units this hero lies outside the vision of 5. A written result would be the nearer
        // hero, so finding this one unchanged shows that nothing was stored.
        var before = world.Hero("followed", Raw(8192, 0));
        ai.FollowTarget = before;

        var error = Assert.Throws<InvalidOperationException>(() =>
            Select(new SelectAITargetByVision { TargetType = MonsterAITargetType.FollowTarget }, ai, vision: 5));

        Assert.Equal(("Invalid MonsterAITargetType FollowTarget", before, (LLife?)null), (error.Message, ai.FollowTarget, ai.SpellTarget));
    }

    private static Status Select(SelectAITargetByRadius task, LMonsterAI ai, int vision)
    {
        ai.Vision = FScalar.FromInt32(vision);
        // Only an empty list is filled, so a task that brings its own camps keeps them.
        if (task.TargetCampTypes.Count == 0)
        {
            task.TargetCampTypes.Add(MonsterAITargetCampType.Enemy);
        }

        return task.Execute(ai.AIBlackboard!);
    }
}
