/*
 * Checks how a view follows its logic object's position and how a VLife finds its monster type and
 * anchor points. Mover links a logic object to a view through one of two EntityHelper calls; tests
 * then move the logic side and run clock frames through Render, which lets the view catch up.
 * Logic positions are two-dimensional fixed-point values, and the view shows them at depth 1.
 */
using System.Numerics;
using Client.Combat;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// Shares a collection with the other script-based tests, so xUnit runs them one after another.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MovementViewTests(SampleBundles bundles) : IDisposable
{
    private readonly ActorWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Five_frames_after_the_last_change_the_view_stands_exactly_on_the_logic_position(bool stepOnly)
    {
        var (view, movement) = Mover(stepOnly);
        movement.transform!.position = At(2, 0);
        Render(1);
        // A second change while the view is still on its way to the first: the five frames count
        // from here, not from the earlier move.
        movement.transform.position = At(5, 3);
        Render(4);
        var beforeLast = view.Transform.Position;
        Render(1);

        Assert.NotEqual(new Vector3(5, 3, 1), beforeLast);
        Assert.Equal(new Vector3(5, 3, 1), view.Transform.Position);
        // Extra frames show that the view rests there and does not overshoot.
        Render(3);
        Assert.Equal(new Vector3(5, 3, 1), view.Transform.Position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_teleport_jumps_in_the_next_frame_is_cleared_and_the_view_does_not_drift_back(bool multiPlayer, bool stepOnly)
    {
        world.Dungeon.IsMultiMode = multiPlayer;
        var (view, movement) = Mover(stepOnly);
        // Six steps with a logic frame each leave earlier positions behind, which gives the view
        // something to drift back to after the jump.
        for (int i = 0; i < 6; i++)
        {
            movement.transform!.position = At(i, 0);
            world.Frame();
            Render(1);
        }

        movement.TeleportTo(At(20, 9));
        Render(1);
        // The rendered frame both moves the view and resets Teleport to zero; no logic frame has
        // run in between.
        var jumped = (view.Transform.Position, movement.Teleport);
        world.Frame();
        Render(4);

        Assert.Equal((new Vector3(20, 9, 1), FVector2.zero), jumped);

        // Only the queued paths drop what they had queued; the interpolator blends on from its own history.
        if (!multiPlayer)
        {
            Assert.Equal(new Vector3(20, 9, 1), view.Transform.Position);
        }
    }

    [Fact]
    public void A_view_whose_logic_left_its_object_skips_the_frame()
    {
        var (view, movement) = Mover(stepOnly: false);
        movement.transform!.position = At(4, 4);
        Render(5);
        // The new position is set while the link still exists, so a view that kept following would
        // reach (9, 9) within the five frames below.
        movement.transform.position = At(9, 9);
        movement.SetGameObject(null);
        Render(5);

        Assert.Equal(new Vector3(4, 4, 1), view.Transform.Position);
    }

    [Theory]
    [InlineData("hero", false)]
    [InlineData("creep", false)]
    [InlineData("boss", true)]
    public void Only_a_boss_monsters_life_is_a_boss(string kind, bool boss)
    {
        var fighter = world.Fighter(kind, 100, monster: kind != "hero");
        // A hero has no LMonster, so the pattern fails and no type is set; its life must then
        // simply not be a boss.
        if (fighter.Object.GetComponent<LMonster>() is { Setting: { } setting })
        {
            setting.Type = kind == "boss" ? Client.Dungeon.Settings.MonsterType.Boss : Client.Dungeon.Settings.MonsterType.Creeps;
        }

        var view = new GameObject(kind, world.Scripts.Host.World).AddComponent<VLife>();
        view.Logic = fighter.Life;

        Assert.Equal(boss, view.IsBoss);
    }

    [Fact]
    public void Two_missing_anchors_give_one_Default_object_made_once_and_an_error_line_each_time()
    {
        using var log = new Engine.Diagnostics.CapturingLogSink();
        var model = new GameObject("Model", world.Scripts.Host.World);
        var actor = model.AddComponent<Actor>();
        var hit = new GameObject("hit", world.Scripts.Host.World);
        actor.AddSkeleton("hitPoint", hit);
        var life = new GameObject("life", world.Scripts.Host.World).AddComponent<VLife>();
        life.firePoint = new GameObject("ownFire", world.Scripts.Host.World);
        // Read before an actor is assigned: only then does the life fall back on its own
        // firePoint.
        var withoutActor = life.FirePoint;
        life.Actor = actor;

        var first = actor.GetSkeleton("weapon");
        // With an actor present its anchors win, even though it lacks this one and the life has
        // its own; the result is the actor's Default object.
        var second = life.FirePoint;

        Assert.Same(life.firePoint, withoutActor);
        Assert.Same(hit, life.HitPoint);
        Assert.Same(first, second);
        Assert.Equal(("Default", model.Transform, Vector3.Zero), (first!.Name, first.Transform.Parent, first.Transform.LocalPosition));
        // The hit anchor was never parented to the model, so the single child is the Default
        // object, made by the first miss and reused by the second.
        Assert.Single(model.Transform.Children);
        Assert.Equal(
            ["<Model> Not Find Actor Skeleton:weapon", "<Model> Not Find Actor Skeleton:firePoint"],
            log.Entries.Where(e => e.Level == Engine.Diagnostics.LogLevel.Error).Select(e => e.Message));
    }

    private static FVector2 At(int x, int y) => new(FScalar.FromInt32(x), FScalar.FromInt32(y));

    private (Behaviour View, LMovement Movement) Mover(bool stepOnly)
    {
        var logic = new LGameObject("mover");
        var viewObject = new GameObject("mover", world.Scripts.Host.World);
        LMovement movement = stepOnly ? EntityHelper.AddGGMovement(logic, viewObject) : EntityHelper.AddMovement(logic, viewObject);
        // The two helpers need not add the same view component, so it is fetched by its base type.
        return (viewObject.GetComponent<Behaviour>()!, movement);
    }

    /// <summary>
    /// Runs clock frames only; tests that need the logic side to advance call world.Frame
    /// themselves.
    /// </summary>
    private void Render(int frames) => world.Scripts.Clock.RunFrames(frames);
}
