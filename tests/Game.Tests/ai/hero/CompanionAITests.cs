/*
 * Tests the two companions of a hero, the gourd and the form, by stepping whole frames and reading
 * their targets, trees and casts. A gourd searches by itself from its first frame and passes its
 * choice to the hero's abilities. A form stays idle until DelayRevive is called, then starts its
 * target and spell trees together after the delay. Heroes are mostly made with alert and attack 0,
 * so that the companion's behaviour is what the scene shows.
 */
using Client.Ai.Hero;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.Tasks.TaskWorld;

namespace Client.Tests.Ai.Hero;

[Collection(ScriptCollection.Name)]
public sealed class CompanionAITests(SampleBundles bundles) : IDisposable
{
    private readonly HeroAIWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Positions are raw fixed-point values with 1024 to the unit: At(2) is Raw(2048, 0).
    /// </summary>
    private static FVector2 At(int x) => Raw(x * 1024, 0);

    // The gourd at the origin reaches 3; its hero on team 0 stands at 1, the one candidate at 2.
    [Theory]
    [InlineData("monster", "monster")]
    [InlineData("destroyable", "destroyable")]
    [InlineData("enemy hero", "enemy hero")]
    [InlineData("friend", null)]
    [InlineData(null, null)]
    public void A_gourd_targets_monsters_objects_and_other_teams_never_its_hero(string? candidate, string? chosen)
    {
        var (hero, _) = world.Hero(At(1), alert: 0, attack: 0);
        var gourd = world.Gourd(hero, At(0));
        switch (candidate)
        {
            case "monster":
                world.Tasks.Monster("monster", At(2));
                break;
            case "destroyable":
                world.Tasks.Monster("destroyable", At(2), MonsterType.Destroyable);
                break;
            case "enemy hero":
                world.Tasks.Hero("enemy hero", At(2), team: 1);
                break;
            case "friend":
                world.Tasks.Hero("friend", At(2), team: 0);
                break;
        }

        world.Frames(1);

        Assert.Equal(chosen, gourd.AttackTarget?.gameObject?.name);
        // The hero's abilities must hold the same target as the gourd, and null when nothing was
        // chosen.
        Assert.Same(gourd.AttackTarget, hero.Abilities.huluTarget);
    }

    [Fact]
    public void A_monster_just_beyond_the_reach_keeps_the_gourd_from_objects()
    {
        var (hero, _) = world.Hero(At(5), alert: 0, attack: 0);
        var gourd = world.Gourd(hero, At(0));
        // 3686 raw is about 3.6 units: too far to be chosen at reach 3, yet near enough to stop
        // the gourd from falling back to the destroyable at 1.
        world.Tasks.Monster("monster", Raw(3686, 0));
        world.Tasks.Monster("destroyable", At(1), MonsterType.Destroyable);

        world.Frames(1);

        Assert.Null(gourd.AttackTarget);
    }

    /// <summary>
    /// The hero's death does not stop the gourd's search: a monster that appears afterwards is
    /// chosen. Deactivating the gourd's object does stop it, so the target stays the same for ten
    /// frames although its HP is zero.
    /// </summary>
    [Fact]
    public void A_gourd_keeps_choosing_while_its_hero_is_dead_until_its_object_is_deactivated()
    {
        var (hero, _) = world.Hero(At(5), alert: 0, attack: 0);
        var gourd = world.Gourd(hero, At(0));
        world.Frames(1);
        hero.Life.Die();
        var monster = world.Tasks.Monster("monster", At(2));

        world.Frames(1);
        Assert.Same(monster, gourd.AttackTarget);
        gourd.gameObject!.SetActive(false);
        monster.HP = LuaLong.Zero;
        world.Frames(10);

        Assert.Same(monster, gourd.AttackTarget);
    }

    // Set before a frame, a delay d starts the trees in the (d + 1)-th frame callback after.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    public void A_delayed_form_starts_its_trees_in_the_callback_after_the_delay(int delay, int startFrame)
    {
        var (hero, _) = world.Hero(At(5), alert: 0, attack: 0);
        var (_, form) = world.Form(hero, At(0));
        world.Frames(1);
        // One frame has run the form's Start, and still no tree is active; only DelayRevive brings
        // them up.
        Assert.False(form.SelectTargetBT.IsRunning || form.SpellAbilityBT.IsRunning);

        form.DelayRevive(delay);
        int frames = 0;
        // The bound of 20 turns a form that never starts into a failed assertion instead of an
        // endless loop.
        while (!form.SelectTargetBT.IsRunning && frames < 20)
        {
            world.Frames(1);
            frames++;
        }

        Assert.Equal(startFrame, frames);
        Assert.True(form.SpellAbilityBT.IsRunning);
        // -1 means that no revival is pending.
        Assert.Equal(-1, form.DelayReviveFrame);
    }

    /// <summary>
    /// A delay of 3 would start the trees in the fourth callback. Died comes after two and clears
    /// the pending delay, so ten more frames start nothing.
    /// </summary>
    [Fact]
    public void A_form_dismissed_during_its_delay_never_starts()
    {
        var (hero, _) = world.Hero(At(5), alert: 0, attack: 0);
        var (_, form) = world.Form(hero, At(0));
        world.Frames(1);
        form.DelayRevive(3);
        world.Frames(2);

        form.Died();
        world.Frames(10);

        Assert.Equal(-1, form.DelayReviveFrame);
        Assert.False(form.SelectTargetBT.IsRunning || form.SpellAbilityBT.IsRunning);
    }

    // Started in frame 2, the form first ticks in frame 3; no cooldown counts half a second, 9 frames at 18 fps.
    [Theory]
    [InlineData(4, "3:10,7:11,11:10")]
    [InlineData(0, "3:10,12:11")]
    [InlineData(-2, "3:10,12:11")]
    public void A_stunned_heros_form_casts_once_every_cooldown_of_its_own(int spellCD, string casts)
    {
        var (hero, _) = world.Hero(At(5), alert: 0, attack: 0);
        HeroAIWorld.Abilities(hero, (1, true));
        var (fighter, form) = world.Form(hero, At(0));
        // Ties the form's abilities to the hero's life, so the Stun added below lies on the life
        // they use. The form must cast all the same, while the hero, which has a ready ability,
        // casts nothing.
        fighter.Abilities.Life = hero.Life;
        HeroAIWorld.Abilities(fighter, (spellCD, true), (spellCD, true));
        hero.Life.AddState("Stun");
        world.Frames(1);

        form.DelayRevive(0);
        // Frames 2 to 13 are played. With a cooldown of 4 the casts fall on 3, 7 and 11, taking
        // both abilities in turn; the next would be 15. Zero and negative cooldowns both give 9
        // frames, so 3 and 12.
        world.Frames(12);

        Assert.Equal(casts, HeroAIWorld.Casts(fighter));
        Assert.Equal(string.Empty, HeroAIWorld.Casts(hero));
    }

    // Without the scripts' range the frame loop logs the start: the gourd stays idle, the form (on its hero) searches within 1/8.
    [Theory]
    [InlineData("HuluManger = nil")]
    [InlineData("function HuluManger.GetHuluSpellRange(kind) error('no range today') end")]
    public void A_missing_or_failing_range_is_logged_and_leaves_the_gourd_idle(string scripts)
    {
        world.Actors.Scripts.Scripts.DoString(scripts);
        var (hero, _) = world.Hero(At(5), alert: 0, attack: 0);
        var gourd = world.Gourd(hero, At(0));
        var (_, form) = world.Form(hero, At(5));
        world.Tasks.Monster("near gourd", Raw(100, 0));
        // 1/8 of a unit is 128 raw, so a monster 200 away is out of the form's search, and at 100,
        // where it is moved later, it is found.
        var far = world.Tasks.Monster("beside form", Raw(5 * 1024, 200));

        world.Frames(1);
        // Each failed start is logged once, and the exception does not stop the frame loop for the
        // other actors.
        Assert.Single(world.Actors.KitLog, line => line.Contains("LHuluAI.Start failed", StringComparison.Ordinal));
        Assert.Single(world.Actors.KitLog, line => line.Contains("LFaXiangAi.Start failed", StringComparison.Ordinal));
        form.DelayRevive(0);
        world.Frames(2);

        Assert.False(gourd.SelectTargetBT.IsRunning);
        Assert.Null(gourd.AttackTarget);
        Assert.Equal(FScalar.zero, form.AttackRadius);
        Assert.Null(form.AttackTarget);
        far.transform!.position = Raw(5 * 1024, 100);
        world.Frames(7);
        Assert.Same(far, form.AttackTarget);
    }
}
