/*
 * Tests how a hero's AI picks targets and times its casts. A test places enemies and abilities,
 * plays a number of frames, then reads AttackTarget and the cast log, whose entries are
 * frame:ability. The target tree and the spell tree run side by side, so a state that stops new
 * casts need not stop the search. A few tests skip the frame loop and call SelectTarget or Revived
 * directly.
 */
using Client.Ai.Hero;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Hero;

[Collection(ScriptCollection.Name)]
public sealed class HeroAITests(SampleBundles bundles) : IDisposable
{
    private readonly HeroAIWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    private static FVector2 At(int x) => Raw(x * 1024, 0);

    // Alert 8, attack 3, bodies without colliders: an enemy near a reach keeps that search from taking objects.
    [Theory]
    [InlineData(10, 6, null)]
    [InlineData(10, 2, "destroyable")]
    [InlineData(13, 6, "destroyable")]
    [InlineData(7, 2, "monster")]
    public void Objects_are_chosen_only_when_no_enemy_stands_near_the_reach(int monsterAt, int destroyableAt, string? chosen)
    {
        // The alert search goes first, then the attack search. A monster at 10 is beyond alert 8
        // but near enough to bar objects, so a destroyable at 6 is refused; one at 2 is taken by
        // the attack search, whose reach of 3 is far from the monster. At 13 the monster bars
        // nothing, and at 7 it is itself the target.
        var (hero, ai) = world.Hero(At(0));
        world.Tasks.Monster("monster", At(monsterAt));
        world.Tasks.Monster("destroyable", Raw(0, destroyableAt * 1024), MonsterType.Destroyable);

        world.Frames(1);

        Assert.Equal(chosen, ai.AttackTarget?.gameObject?.name);
        Assert.Same(ai.AttackTarget, hero.Abilities.target);
    }

    /// <summary>
    /// The friend at distance 1 is nearest but on the hero's team. The enemy hero and the monster
    /// are both at 2, so only the kind of target decides, not the order in which they were added.
    /// </summary>
    [Fact]
    public void On_equal_distances_monsters_come_before_heroes_and_the_own_team_is_never_chosen()
    {
        var (_, ai) = world.Hero(At(0));
        world.Tasks.Hero("friend", Raw(0, 1024), team: 0);
        world.Tasks.Hero("enemy hero", Raw(0, 2048), team: 1);
        world.Tasks.Monster("monster", At(2));

        world.Frames(1);

        Assert.Equal("monster", ai.AttackTarget?.gameObject?.name);
    }

    // The hero stands at x = 2, the middle lane; lanes split at 1.5 and 3.
    [Theory]
    [InlineData(true, true, false, "middle")]
    [InlineData(false, true, false, "left")]
    [InlineData(false, false, true, null)]
    public void In_a_number_gate_run_the_own_lane_comes_first_and_objects_never(bool middle, bool left, bool destroyable, string? chosen)
    {
        world.Actors.Dungeon.Setting = new DungeonSetting { DungeonType = DungeonType.NumberGate };
        var (_, ai) = world.Hero(At(2));
        if (middle)
        {
            // This monster is 4 units from the hero and the left one only 2, so choosing it shows
            // that the lane outweighs the distance.
            world.Tasks.Monster("middle", Raw(2048, 4096));
        }

        if (left)
        {
            world.Tasks.Monster("left", At(0));
        }

        if (destroyable)
        {
            world.Tasks.Monster("destroyable", Raw(2048, 1024), MonsterType.Destroyable);
        }

        world.Frames(1);

        Assert.Equal(chosen, ai.AttackTarget?.gameObject?.name);
    }

    // Casts fall on the first frame and then every cooldown; no cooldown waits half a second (9 frames at 18 fps).
    [Theory]
    [InlineData(30, 40, "1:10,31:10")]
    [InlineData(0, 12, "1:10,10:10")]
    public void Casts_are_a_cooldown_apart(int spellCD, int frames, string casts)
    {
        var (hero, _) = world.Hero(At(0));
        HeroAIWorld.Abilities(hero, (spellCD, true));

        // A cooldown of 30 gives casts on 1 and 31, the next on 61 being outside the 40 frames. A
        // cooldown of 0 gives 1 and 10, the next being 19.
        world.Frames(frames);

        Assert.Equal(casts, HeroAIWorld.Casts(hero));
    }

    /// <summary>
    /// The second ability is refused, so the order is first, third, then round to the first again.
    /// The last index reads 2 after the first ability was cast in frame 5 because the following one
    /// is already chosen on the cast frame.
    /// </summary>
    [Fact]
    public void Abilities_are_taken_in_turn_and_a_refused_one_is_passed_over()
    {
        var (hero, ai) = world.Hero(At(0));
        HeroAIWorld.Abilities(hero, (2, true), (2, false), (2, true));

        world.Frames(5);

        Assert.Equal("1:10,3:12,5:10", HeroAIWorld.Casts(hero));
        Assert.Equal((2, 2), (ai.AiBlackboard.LastAbilityIndex, ai.AiBlackboard.SpellCD));
    }

    [Fact]
    public void Fear_freezes_the_target_and_the_running_cooldown()
    {
        var (hero, ai) = world.Hero(At(0));
        world.Tasks.Monster("monster", At(2));
        HeroAIWorld.Abilities(hero, (4, true));
        world.Frames(2);
        var target = ai.AttackTarget;
        hero.Life.AddState("Fear");

        world.Tasks.Monster("nearer", At(1));
        // Twenty frames are well past the six for which a target is held, so without Fear the
        // nearer monster would have been taken.
        world.Frames(20);
        Assert.Same(target, ai.AttackTarget);
        hero.Life.RemoveState("Fear");
        world.Frames(3);

        // With a cooldown of 4 the second cast was due in frame 5; the 20 feared frames push it to
        // 25.
        Assert.Equal("1:10,25:10", HeroAIWorld.Casts(hero));
    }

    // The ability chosen on the cast frame is still cast under the state; then nothing more is chosen.
    [Theory]
    [InlineData("Stun")]
    [InlineData("Silence")]
    public void A_stunned_or_silenced_hero_casts_only_what_it_chose_before(string state)
    {
        var (hero, ai) = world.Hero(At(0));
        HeroAIWorld.Abilities(hero, (3, true), (3, true));
        world.Frames(1);
        hero.Life.AddState(state);
        world.Tasks.Monster("monster", At(2));

        // The second ability, chosen in frame 1, is still cast in frame 4. Another would fall on
        // frame 7, but none is chosen, while the target search goes on and finds the monster.
        world.Frames(12);

        Assert.Equal("1:10,4:11", HeroAIWorld.Casts(hero));
        Assert.Null(ai.AiBlackboard.NextAbility);
        Assert.Equal("monster", ai.AttackTarget?.gameObject?.name);
    }

    /// <summary>
    /// Reviving starts the trees, which is allowed only while they are stopped. Died stops them, so
    /// the same call succeeds afterwards.
    /// </summary>
    [Fact]
    public void Reviving_a_hero_whose_trees_run_raises_once_and_leaves_them_running()
    {
        var (_, ai) = world.Hero(At(0));
        world.Frames(1);

        var error = Assert.Throws<InvalidOperationException>(ai.Revived);

        Assert.Equal("Graph is already active.", error.Message);
        Assert.True(ai.SelectTargetBT.IsRunning && ai.SpellAbilityBT.IsRunning);
        ai.Died();
        ai.Revived();
        Assert.True(ai.SelectTargetBT.IsRunning && ai.SpellAbilityBT.IsRunning);
    }

    [Fact]
    public void An_unknown_radius_names_itself()
    {
        var (_, ai) = world.Hero(At(0));
        var search = new SelectTarget { Radius = (SelectTarget.RadiusType)7 };

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => search.FindTarget(ai));

        // The text is found in ParamName because the one-string constructor of
        // ArgumentOutOfRangeException takes a parameter name, not a message.
        Assert.Equal("Invalid RadiusType 7", error.ParamName);
    }

    // Asked every frame: the room's maps are read through copies, and a monster born meanwhile is still seen.
    [Fact]
    public void The_target_search_in_an_unchanged_room_allocates_nothing()
    {
        var (_, ai) = world.Hero(At(0));
        world.Tasks.Hero("enemy hero", Raw(0, 6144), team: 1);
        world.Tasks.Monster("far", At(7));
        world.Tasks.Monster("destroyable", Raw(0, 7168), MonsterType.Destroyable);
        var search = new SelectTarget();
        // The first call may allocate while it fills its buffers, so it is made before the
        // measurement starts.
        search.FindTarget(ai);

        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            search.FindTarget(ai);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        world.Tasks.Monster("near", At(1));
        Assert.Equal("near", search.FindTarget(ai)?.gameObject?.name);
    }

    // The held target is dropped after a third of a second even without a marker in the room, and chosen again.
    [Fact]
    public void A_target_is_held_for_six_frames_and_then_chosen_again()
    {
        var (_, ai) = world.Hero(At(0));
        var first = world.Tasks.Monster("first", At(2));
        world.Frames(1);
        world.Tasks.Monster("nearer", At(1));

        // The target is chosen in frame 1 and still held in frame 6, despite the nearer monster;
        // frame 7 chooses anew.
        world.Frames(5);
        Assert.Same(first, ai.AttackTarget);
        world.Frames(1);
        Assert.Equal("nearer", ai.AttackTarget?.gameObject?.name);
    }
}
