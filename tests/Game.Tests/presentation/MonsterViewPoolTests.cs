/*
 * Checks that a pooled monster view, after one life, is indistinguishable from a new one, and that
 * the pool counts, keeps and drops views correctly. Tests usually follow one path: create a
 * monster through a pool, render so its model loads, end it, destroy its logic object, run an
 * actor frame so the view returns, then take or warm again. Looks are compared as one string built
 * by Look, with a view from a fresh pool as the reference. The marker on GameClientDL.Instance is
 * static state shared between tests, so Dispose clears it.
 */
using System.Globalization;
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Rendering;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// Views of a room's pool: what a view that goes back shows of its last monster when the next takes it (nothing), when
/// it goes back, and what it is made of when the pool is dry or the view cannot be kept.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterViewPoolTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// Id of the dissolve property, read back in Look so that a body left half dissolved by its
    /// last death shows up as a difference.
    /// </summary>
    private static readonly int _clip = Shader.PropertyToID(PlaceholderModel.ClipValueProperty);
    private readonly ViewWorld world = new(bundles);

    public void Dispose()
    {
        // The static instance outlives the test while the marker belongs to this test's world, so
        // the reference is dropped before that world goes.
        GameClientDL.Instance.xuanZhongObj = null;
        world.Dispose();
    }

    // Each death look ends differently: knocked back and dissolved, dissolved in place, or gone at once.
    [Theory]
    [InlineData("R")]
    [InlineData("D")]
    [InlineData("")]
    public void A_view_back_from_a_monster_shows_the_next_one_as_a_new_view_would(string deadEffect)
    {
        // The "Boss" row gives the first life a model scale and an outline that differ from the
        // defaults, so the comparison covers them too.
        ResTypeSetting.LoadConfig("restype", Client.Tests.Player.SampleTables.Bytes("restype"));
        var (hero, heroLogic) = world.Hero(ViewWorld.Record("Own", ViewWorld.OwnRole), x: 10);
        // An R death slides away from the player's hero, so the hero has to be known before the
        // monster dies.
        world.Actors.Room.GameDL!.PlayerHero = heroLogic.Object.GetComponent<LHero>();
        world.Markers();
        // Look dereferences this marker, and SetAimed hangs it under the aimed view; without it
        // the comparison would throw.
        GameClientDL.Instance.xuanZhongObj = new GameObject("xuanzhong", world.World);
        var pool = new MonsterViewPool();
        var setting = ViewWorld.Imp(deadEffect, resType: "Boss");
        var (first, firstLogic) = world.Monster(setting, x: 2, pool: pool);
        world.Render(2);
        Live(first, firstLogic);
        first.Died();
        // The longest look, R, takes 0.5 s of sliding plus 1.5 s of dissolving, so 2.5 s covers
        // all three cases.
        world.RenderSeconds(2.5f);
        // The end of the death look is not enough: the view is handed back once its logic object
        // is destroyed and an actor frame has run.
        LObject.Destroy(firstLogic.Object);
        world.Actors.Frame();

        var (reused, reusedLogic) = world.Monster(setting, x: 5, pool: pool);
        // The reference has the same setting and x but comes from an empty pool, and both render
        // the same three frames, so a difference in Look can only stem from the earlier life.
        var (made, madeLogic) = world.Monster(setting, x: 5, pool: new MonsterViewPool());
        world.Render(3);

        Assert.Same(first, reused);
        Assert.Equal((1, 0), (pool.TakenWithModel, pool.IdleCount));
        // Passes whether the destroyed object still yields its LMonster or not; what matters is
        // that no old monster still points at the view.
        Assert.Null(firstLogic.Object.GetComponent<LMonster>()?.View);
        Assert.Equal(Look(made, madeLogic), Look(reused, reusedLogic));
        Assert.NotNull(hero.model);
    }

    [Fact]
    public void A_view_goes_back_when_its_logic_object_is_destroyed_and_hides_meanwhile()
    {
        var pool = new MonsterViewPool();
        var (view, logic) = world.Monster(ViewWorld.Imp(), pool: pool);
        world.Render(2);

        // Disappearing hides the view at once but only moves it to the ending count, with its
        // logic still linked; the idle count rises after the logic object is destroyed.
        view.Disappeared();
        var ending = (pool.EndingCount, pool.IdleCount, view.GameObject.ActiveSelf, view.Logic is not null);
        LObject.Destroy(logic.Object);
        world.Actors.Frame();
        var handedBack = (pool.EndingCount, pool.IdleCount, view.Logic is null, logic.Object.GetComponent<LMonster>()?.View);
        // Take must undo the hiding and give the new name, since the view was inactive and named
        // for its previous monster.
        var next = pool.Take(ViewWorld.Imp(), "Monster:Next");

        Assert.Equal((1, 0, false, true), ending);
        Assert.Equal((0, 1, true, (VMonster?)null), handedBack);
        Assert.Same(view, next);
        Assert.Equal((0, true, "Monster:Next"), (pool.EndingCount, next.GameObject.ActiveSelf, next.GameObject.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_old_life_told_to_end_again_leaves_the_view_alone_once_it_shows_another_monster_or_waits(bool reused)
    {
        var pool = new MonsterViewPool();
        var (view, logic) = world.Monster(ViewWorld.Imp(), pool: pool);
        world.Render(2);
        logic.Life.Disappear();
        LObject.Destroy(logic.Object);
        world.Actors.Frame();
        // With reused true the view already serves a second monster; with false it stays idle in
        // the pool. The stale calls below must do nothing in either state.
        var next = reused ? world.Monster(ViewWorld.Imp(), pool: pool).Logic : null;
        world.Render(1);

        // The test still holds the first monster's life after its object is gone, so it can raise
        // the end events a second time, as a late caller would.
        logic.Life.Die();
        logic.Life.Disappear();
        world.Render(1);

        // Reused expects (0, active, not back), because the view is out with its monster; waiting
        // expects (1, inactive, back). A stale event that got through would change the count or
        // the active flag.
        Assert.Equal((reused ? 0 : 1, reused, !reused), (pool.IdleCount + pool.EndingCount, view.GameObject.ActiveSelf, view.IsBack));
        Assert.True(!reused || view.Logic == next!.Object.GetComponent<LMonster>(), "the reused view should still show its new monster");
    }

    [Fact]
    public void A_view_whose_kept_model_was_destroyed_while_it_waited_asks_for_a_new_one()
    {
        var pool = new MonsterViewPool();
        var (view, logic) = world.Monster(ViewWorld.Imp(), pool: pool);
        world.Render(2);
        var kept = view.model!;
        view.Disappeared();
        LObject.Destroy(logic.Object);
        world.Actors.Frame();
        // Warm takes a total to reach, not a number to add: one view is already waiting, so
        // Warm(1) has nothing to build.
        pool.Warm(1);
        // Only the model dies here; the waiting view itself survives, so the pool still hands out
        // the same view and must notice that its model is gone.
        EngineObject.Destroy(kept);
        world.Render(1);

        var (next, _) = world.Monster(ViewWorld.Imp(), pool: pool);
        world.Render(3);

        Assert.Same(view, next);
        // One request for the first life and one for the replacement. A count of 1 would mean the
        // dead model was taken as still usable.
        Assert.Equal(2, world.Models.Asked.Count);
        Assert.True(EngineObject.IsAlive(next.model) && next.model != kept && next.model!.Transform.Parent == next.Transform);
    }

    [Fact]
    public void Views_cleared_with_their_world_while_they_waited_are_built_again_at_the_next_warming()
    {
        var pool = new MonsterViewPool();
        var (view, logic) = world.Monster(ViewWorld.Imp(), pool: pool);
        world.Render(2);
        view.Disappeared();
        LObject.Destroy(logic.Object);
        world.Actors.Frame();
        // One view waits already, so warming to 2 builds one more, giving 2 idle and 2 built in
        // total.
        pool.Warm(2);
        var warmed = (pool.IdleCount, pool.BuiltCount);
        // Takes the waiting views with it while the pool object lives on, so the pool holds
        // references to destroyed views.
        EngineObject.Destroy(Client.Dungeon.Host.GameClientDL.Instance.objRoot);
        world.Render(1);

        pool.Warm(2);

        Assert.Equal((2, 2), warmed);
        // Destroyed views must not count as idle: warming to 2 again builds two more, so the total
        // built goes from 2 to 4.
        Assert.Equal((2, 4), (pool.IdleCount, pool.BuiltCount));
        Assert.NotSame(view, pool.Take(ViewWorld.Imp(), "Monster:Next"));
    }

    // A blank view warmed for the room's wave takes the look too; the second is made for it.
    [Fact]
    public void Views_warmed_for_a_known_look_load_its_model_while_they_wait_and_show_it_as_a_new_view_would_without_asking_again()
    {
        GameClientDL.Instance.xuanZhongObj = new GameObject("xuanzhong", world.World);
        var pool = new MonsterViewPool();
        pool.Warm(1);
        pool.WarmLook(ViewWorld.Imp(), 2);
        world.Render(1);
        // Taken before any monster exists, so these requests come from the waiting views alone,
        // one for each of the two.
        var asked = world.Models.Asked.Count;

        var (warmed, warmedLogic) = world.Monster(ViewWorld.Imp(), x: 5, pool: pool);
        var (made, madeLogic) = world.Monster(ViewWorld.Imp(), x: 5, pool: new MonsterViewPool());
        world.Render(3);

        Assert.Equal((2, 2, 1), (asked, pool.BuiltCount, pool.TakenWithModel));
        // The two from warming plus one for the reference view from its own empty pool; the view
        // taken from the warmed pool adds none.
        Assert.Equal(3, world.Models.Asked.Count);
        Assert.Equal(1, pool.IdleCount);
        Assert.Equal(Look(made, madeLogic), Look(warmed, warmedLogic));
    }

    [Fact]
    public void A_dry_pool_makes_a_view_with_its_parts_and_a_view_that_gained_a_part_or_a_child_is_destroyed_not_kept()
    {
        var pool = new MonsterViewPool();
        var (gainedPart, partLogic) = world.Monster(ViewWorld.Imp(), pool: pool);
        var (gainedChild, childLogic) = world.Monster(ViewWorld.Imp(), pool: pool);
        world.Render(2);
        // An added component and an added child are separate grounds for refusing a view, so each
        // is put on its own view.
        gainedPart.GameObject.AddComponent<Stuck>();
        new GameObject("stuck", world.World).Transform.SetParent(gainedChild.Transform, worldPositionStays: false);

        gainedPart.Disappeared();
        gainedChild.Disappeared();
        LObject.Destroy(partLogic.Object);
        LObject.Destroy(childLogic.Object);
        world.Actors.Frame();
        world.Render(1);

        // Both were built on demand and taken, and neither remains as idle or ending. Counting the
        // two together also catches a view stuck halfway back.
        Assert.Equal((2, 2, 0), (pool.BuiltCount, pool.Taken, pool.IdleCount + pool.EndingCount));
        Assert.True(gainedPart.IsDestroyed && gainedChild.IsDestroyed);
        Assert.NotNull(gainedPart.GetComponent<VLife>());
        Assert.NotNull(gainedPart.GetComponent<VMovement>());
    }

    [Fact]
    public void A_view_in_the_HUD_waiting_list_leaves_it_when_it_goes_back_so_its_next_life_is_listed_once()
    {
        var pool = new MonsterViewPool();
        var (view, logic) = world.Monster(ViewWorld.Imp(), pool: pool);
        var life = view.GetComponent<VLife>()!;
        // With no HUD rig in this test the life is only put on the waiting list, which already
        // counts as bound.
        LifeBarMgr.BindLifeBar(life);
        var waited = LifeBarMgr.IsBound(life);

        view.Disappeared();
        LObject.Destroy(logic.Object);
        world.Actors.Frame();
        pool.Warm(1);

        Assert.True(waited);
        Assert.False(LifeBarMgr.IsBound(life));
        // The VLife component stays on the pooled view, so its link to the old monster's life has
        // to be cut as well.
        Assert.Null(life.Logic);
    }

    // No HUD frame runs between the death and the next birth, so the HUD has not yet found the old bar's life gone.
    [Fact]
    public void A_view_that_goes_back_leaves_its_bar_so_its_next_monster_gets_one_bar_of_its_own()
    {
        using var hud = new HudRig(world.Actors);
        var bars = hud.LifeBars();
        var pool = new MonsterViewPool();
        var (view, logic) = world.Monster(ViewWorld.Imp(), pool: pool);
        // The same VLife component serves both monsters, so a bar still bound to it would be
        // mistaken for the next monster's bar.
        var life = view.GetComponent<VLife>()!;
        var first = LifeBarMgr.BindLifeBar(life)!;
        view.Disappeared();
        LObject.Destroy(logic.Object);
        world.Actors.Frame();

        var (next, nextLogic) = world.Monster(ViewWorld.Imp(), pool: pool);
        var second = LifeBarMgr.BindLifeBar(life)!;
        hud.Frame();

        Assert.Same(view, next);
        Assert.Null(first.Target);
        // Exactly one active bar may target this life; a leftover first bar would add a second
        // entry.
        Assert.Equal([life], bars.Active.Select(b => b.Target));
        Assert.Same(second, life.LifeBarItem);
        Assert.Same(nextLogic.Life, life.Logic);
    }

    // What shows of a monster's view, and what links it to its monster; the view's own clock is left out.
    private static string Look(VMonster view, Fighter logic)
    {
        // Needs a loaded model with a body and an Actor, and a marker on GameClientDL.Instance;
        // call it only after enough frames have been rendered.
        var model = view.model!;
        // Inactive children are searched as well, so a body left hidden shows up in the comparison
        // instead of as a null reference.
        var body = model.GetComponentInChildren<PlaceholderModel>(includeInactive: true)!;
        var actor = model.GetComponent<Actor>()!;
        var life = view.GetComponent<VLife>()!;
        var movement = view.GetComponent<VMovement>()!;
        var selection = GameClientDL.Instance.xuanZhongObj!;
        // Writes "-" for a part that is missing, so that it differs from one that is present but
        // hidden: for example "True,-,False".
        string Parts(params GameObject?[] parts) => string.Join(",", parts.Select(p => p?.ActiveSelf.ToString() ?? "-"));
        // Position in the string is what identifies a value, and a null becomes an empty slot.
        // Anything new that a life can change on a view should be added here, or the reuse test
        // won't notice it leaking.
        return string.Join(
            " | ",
            Place(view.Transform), view.GameObject.ActiveSelf, view.GameObject.Name,
            Place(model.Transform), model.ActiveSelf, Parts(actor.model, actor.moveEffect, actor.shadow),
            view.skeletonAnim?.CurrentAnimationName(), view.skeletonAnim?.TimeScale, view.skeletonAnim?.ManualStep, view.animator?.CurrentClip,
            body.HasPropertyBlock(0), body.GetDrawnProperty<float>(0, _clip), body.GetDrawnProperty<float>(0, ShaderPropertyIds._Outline), view.bOutline,
            view.curState, view.idleAnimation, view.deadAnimation, view.deadStep, view.deadCurTime, view.LookDirection,
            view.PreSpellAnimation, view.SpellingAnimation, view.PostSpellAnimation, view.Aimed, selection.Transform.Parent == view.Transform,
            view.markerItem?.Target == view.GameObject, view.Logic == logic.Object.GetComponent<LMonster>(), life.Logic == logic.Life,
            life.Actor == actor, life.LifeBarItem is null, movement.Logic == logic.Movement, movement.PendingPoints);
    }

    /// <summary>
    /// Local values leave out where the parent stands, and the invariant culture keeps the text the
    /// same on every machine.
    /// </summary>
    private static string Place(Transform t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.LocalPosition} {t.LocalRotation} {t.LocalScale}");

    // A life that leaves marks on its view: aimed at, casting, turned by its movement, idling hurt when it dies.
    private void Live(VMonster view, Fighter logic)
    {
        // Moves the shared marker under this view, so the later check of its parent tells whether
        // the view let go of it.
        view.SetAimed(true);
        var monster = logic.Object.GetComponent<LMonster>()!;
        monster.ChangeToPreSpell("attack_pre", loop: true);
        monster.ChangeToSpelling("attack", loop: false);
        logic.Movement.Dir = new FVector2(-1, 0);
        logic.Life.HP = new LuaLong(20);
        view.idleAnimation = "idle3";
        // Nothing in the monster's setting asks for this scale, so it survives into the next life
        // unless the pool resets it.
        view.Transform.LocalScale = new Vector3(2, 2, 1);
        world.Render(2);
        monster.StopSpell();
        logic.Movement.Dir = FVector2.zero;
        world.Render(2);
        // Only the health is emptied here; the caller raises Died itself to start the death look.
        logic.Life.HP = LuaLong.Zero;
    }

    /// <summary>
    /// Empty on purpose: its mere presence is the extra component that makes a view unfit to keep.
    /// </summary>
    private sealed class Stuck : Behaviour
    {
    }
}
