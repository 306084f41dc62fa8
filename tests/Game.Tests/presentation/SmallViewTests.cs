/*
 * Checks the views of projectiles, pendants, orbs, gourds, monsters, regions and portals against
 * the simulation they follow. Two clocks matter: Actors.Frame moves the simulation on, while
 * ViewWorld.Render first hands out the requested models and then runs rendered frames. A view
 * therefore has no model until a Render after its request, and tests interleave the two calls to
 * separate simulated from rendered time. The loader's Asked, Held and Released lists show which
 * models were requested, are still held or were given back.
 */
using System.Numerics;
using Client.Combat;
using Client.Core.Messenger;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// ViewWorld replaces the static model loader and sets the player's role id until it is disposed.
/// Sharing the collection keeps these tests from running beside others in it that rely on the same
/// process-wide state.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class SmallViewTests(SampleBundles bundles) : IDisposable
{
    private readonly ViewWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_parabola_at_t_0_sits_at_curve_value_0_with_scale_1()
    {
        var p = Lob(height: 200);
        Game.Update();
        world.Render(1);

        var view = p.View!;
        Assert.True(p.IsParabola);
        // Both objects are read only after a Render, as the loader delivers the model there.
        Assert.Equal((Vector3.Zero, Vector3.One), (view.ParabolaObj!.Transform.LocalPosition, view.model!.Transform.LocalScale));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void The_arc_is_timed_by_simulated_frames_whatever_the_rendered_rate(int renderedRate)
    {
        world.Actors.Scripts.Clock.FrameSeconds = 1f / renderedRate;
        var p = Lob(height: 200);
        world.Render(1);
        for (var frame = 0; frame < 9; frame++)
        {
            world.Actors.Frame();
            // Whole-number division gives 30 / 18 + 1 = 2 rendered frames for each simulated one,
            // and 60 / 18 + 1 = 4 at the higher rate. After nine simulated frames that makes 19 or
            // 37 rendered ones in all, and the arc must stand at the same height and scale in both
            // cases.
            world.Render(renderedRate / 18 + 1);
        }

        Assert.Equal(2f, p.View!.ParabolaObj!.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.5f, p.View.model!.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(1.02f, 1f)]
    [InlineData(2f, 1.3f)]
    public void A_small_change_of_the_logic_scale_keeps_the_model_scale(float logicScale, float shownAfterOneFrame)
    {
        var p = Fire();
        // The model has to be there before the logic scale changes, so that the next single frame
        // shows only the reaction to the change.
        world.Render(2);
        p.transform!.scale = new FVector2(FScalar.FromFloat(logicScale), FScalar.FromFloat(logicScale));
        world.Render(1);

        // A logic scale of 1.02 leaves the model at 1. A scale of 2 is approached and not jumped
        // to: the first frame covers 0.3 of the gap of 1 and shows 1.3.
        Assert.Equal(shownAfterOneFrame, p.View!.model!.Transform.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(false, "effect/skills/")]
    [InlineData(true, "effect/skills_low/")]
    public void Projectile_and_hit_effects_come_from_the_low_effect_set_in_a_low_effect_dungeon(bool low, string prefix)
    {
        // Set before the shot, so the projectile's own model request already sees it and not just
        // the hit effect's.
        world.Actors.Dungeon.Blackboard.IsLowEffect = low;
        var p = Fire();
        p.HitEffect = "hit";
        p.View!.HitEff(p.collider!);
        world.Render(1);

        // The whole list is compared, so the order counts and a second request for either model
        // would fail.
        Assert.Equal([(prefix + "arrow", "arrow"), (prefix + "hit", "hit")], world.Models.Asked);
        Assert.NotNull(p.View.model);
    }

    [Fact]
    public void A_projectile_whose_logic_is_gone_releases_its_view_and_its_model()
    {
        var p = Fire();
        var view = p.View!;
        world.Render(2);
        p.Release();
        // The release is made in the logic, so a simulated frame runs first and the rendered
        // frames then let the view notice that its logic is gone.
        world.Actors.Frame();
        world.Render(2);

        // The view is given up to wait for the next shot: inactive, out of the logic's reach, its model back.
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Null(view.Logic);
        Assert.Empty(world.Models.Held);
    }

    [Fact]
    public void The_next_shot_takes_the_given_up_view_with_nothing_of_the_last_shot_on_it()
    {
        // The first shot is given as much state as possible: an arc, a loaded model, a hit effect
        // and an ended parabola. Anything that reuse fails to reset then shows in the checks on
        // the second shot.
        var first = Lob(height: 200);
        var view = first.View!;
        world.Actors.Frame();
        world.Render(2);
        first.HitEffect = "hit";
        view.HitEff(first.collider!);
        first.ParabolaControl();
        view.ParabolaEnd();
        first.Release();
        world.Actors.Frame();
        world.Render(2);

        // Fire and Lob each build a new ProjectileWorld over the same actors, so a given-up view
        // has to be kept somewhere that outlasts that helper.
        var second = Fire();
        var reused = second.View!;

        Assert.Same(view, reused);
        Assert.True(reused.GameObject.ActiveSelf);
        Assert.Same(second, reused.Logic);
        Assert.Equal("arrow", reused.RequestedModel);
        Assert.Equal((false, false), (reused.ParabolaEnded, reused.Released));
        Assert.Null(reused.HitEffectPos);
        // The new model is already requested but not yet delivered, so a model present here could
        // only be the last shot's. It arrives with the Render further down.
        Assert.Null(reused.model);
        Assert.Null(reused.ParabolaObj);
        Assert.Null(reused.ParabolaCurve);
        Assert.Equal(Vector3.Zero, reused.Transform.Position);
        world.Render(1);
        Assert.Equal("arrow", reused.model!.Name);
        Assert.Equal(Vector3.One, reused.model.Transform.LocalScale);
    }

    [Theory]
    [InlineData(7f, 10f)]
    [InlineData(2f, 4.5f)]
    [InlineData(4.5f, 7.25f)]
    public void A_pendant_follows_at_the_maximum_speed_beyond_6_units_and_at_the_minimum_within_3(float distance, float speed)
    {
        var target = new GameObject("target", world.World);
        var pendant = new GameObject("pendant", world.World).AddComponent<VPendant>();
        pendant.Target = target;
        pendant.Transform.Position = new Vector3(-distance, 0, 0);
        world.Render(1);

        // Between the two limits the speed lies in between as well: a distance of 4.5 is halfway
        // from 3 to 6, and the expected speed is halfway from 4.5 to 10, which is 7.25.
        Assert.Equal(speed, pendant.Speed, 3);
        Assert.True(pendant.Transform.Position.X > -distance);
    }

    [Fact]
    public void The_spirit_orb_announces_its_birth_and_its_end_once_each_with_one_id()
    {
        var created = new List<int>();
        var destroyed = new List<int>();
        // The delegates are held in variables so that the finally block removes the same ones from
        // the process-wide bus.
        Callback<int> onCreate = created.Add;
        Callback<int> onDestroy = destroyed.Add;
        Messenger<int>.AddListener(VLingQi.CreateEvent, onCreate);
        Messenger<int>.AddListener(VLingQi.DestroyEvent, onDestroy);
        try
        {
            var logic = new LGameObject("LingQi").AddComponent<LLingQi>();
            var view = world.Actors.DL.NewGameObject("LingQi").AddComponent<VLingQi>();
            view.Logic = logic;
            world.Render(3);
            // Arrival is what ends the orb. Three frames are rendered before and after it, so an
            // announcement repeated on each frame would put more than one id in a list.
            view.Arrived = true;
            world.Render(3);

            Assert.Equal([(int)logic.gameObject!.GetInstanceID()], created);
            Assert.Equal(created, destroyed);
            Assert.True(view.IsDestroyed);
            Assert.Empty(world.Models.Held);
        }
        finally
        {
            Messenger<int>.RemoveListener(VLingQi.CreateEvent, onCreate);
            Messenger<int>.RemoveListener(VLingQi.DestroyEvent, onDestroy);
        }
    }

    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(3, 20, true)]
    public void A_hop_of_duration_0_does_nothing_and_stays_and_a_hop_ends_on_the_ground(int duration, int renderedFrames, bool ended)
    {
        var holder = new GameObject("holder", world.World);
        var body = new GameObject("body", world.World);
        body.Transform.SetParent(holder.Transform, false);
        body.AddComponent<Engine.Animation.SkeletonAnimation>();
        var hop = holder.AddComponent<VModelJiFei>();
        hop.Init(duration, 2f);
        var heights = new List<float>();
        for (var i = 0; i < renderedFrames; i++)
        {
            // One simulated frame for every five rendered ones. Twenty rendered frames thus hold
            // four simulated ones, at 0, 5, 10 and 15, enough for a hop of duration 3; five hold
            // only one.
            if (i % 5 == 0)
            {
                world.Actors.Frame();
            }

            world.Render(1);
            // The height is recorded on every rendered frame because the body is back at 0 by the
            // end, and only the maximum shows that it ever left the ground.
            heights.Add(body.Transform.LocalPosition.Y);
        }

        Assert.Equal(ended, hop.IsDestroyed);
        Assert.Equal(ended, heights.Max() > 1f);
        Assert.Equal(0f, body.Transform.LocalPosition.Y);
    }

    [Fact]
    public void The_gourd_and_the_dharma_form_give_their_live_models_back_to_the_pool()
    {
        var (hero, heroLogic) = world.Hero(ViewWorld.Record());
        var heroComponent = heroLogic.Object.GetComponent<LHero>()!;
        heroComponent.Storage!.HuluResName = "hulu_1";
        var huluLogic = new LGameObject("Hulu").AddComponent<LHulu>();
        huluLogic.hero = heroComponent;
        var hulu = world.Actors.DL.NewGameObject("Hulu").AddComponent<VHulu>();
        hulu.Logic = huluLogic;
        var formLogic = new LGameObject("FaXiang").AddComponent<LFaXiang>();
        formLogic.hero = heroComponent;
        formLogic.AssetBundleName = "model/faxiang/faxiang_1";
        formLogic.AssetName = "faxiang_1";
        var form = world.Actors.DL.NewGameObject("FaXiang").AddComponent<VFaXiang>();
        form.Logic = formLogic;
        world.Render(3);
        // Noted while the views still exist; it shows that there were live models to give back, so
        // the release checks cannot pass on empty views.
        var loaded = (hulu.model is not null, form.model is not null, hero.model is not null);
        EngineObject.Destroy(hulu.GameObject);
        EngineObject.Destroy(form.GameObject);
        world.Render(1);

        Assert.Equal((true, true, true), loaded);
        // True means that the instance was still alive when it was given back, so the view must
        // release its model before the destruction of its object takes the model along.
        Assert.Contains(("hulu_1", true), world.Models.Released);
        Assert.Contains(("faxiang_1", true), world.Models.Released);
    }

    [Fact]
    public void The_gourd_s_skill_state_is_the_logic_s_and_its_frames_never_leave_it()
    {
        var (_, heroLogic) = world.Hero(ViewWorld.Record());
        var huluLogic = new LGameObject("Hulu").AddComponent<LHulu>();
        huluLogic.hero = heroLogic.Object.GetComponent<LHero>();
        var hulu = world.Actors.DL.NewGameObject("Hulu").AddComponent<VHulu>();
        hulu.Logic = huluLogic;
        hulu.SetState(HuluState.Skill);
        // Three frames follow the change, enough to expose a view that falls back to another state
        // on its own.
        world.Render(3);

        Assert.Equal((HuluState.Skill, HuluState.Skill), (huluLogic.State, hulu.GetState()));
    }

    [Fact]
    public void A_failure_inside_a_death_destroys_the_view_and_logs_the_error()
    {
        using var log = new CapturingLogSink();
        var (view, monster) = world.Monster(ViewWorld.Imp(deadEffect: "R"));
        world.Render(2);
        // The loader is broken only after the monster's own model has arrived, so the exception
        // can come from nothing but the death effect's request.
        world.Models.Throws = "effect/bat_siwang";
        monster.Life.HP = LuaLong.Zero;
        view.Died();
        world.Render(1);

        Assert.True(view.IsDestroyed);
        Assert.True(log.Contains(LogLevel.Exception, "the loader broke on effect/bat_siwang"));
    }

    [Fact]
    public void A_triggered_region_loses_its_disc_with_its_view()
    {
        var view = world.Actors.DL.NewGameObject("RegionMonster:ambush").AddComponent<VRegionMonster>();
        world.Render(1);
        // Kept in a local, as the check is about the disc itself after its view has been
        // triggered.
        var disc = view.Disc!;
        view.Triggered = true;
        world.Render(1);

        Assert.True(disc.IsDestroyed);
    }

    [Theory]
    [InlineData("", "", "model/portal/portal")]
    [InlineData("Effect/Scence/Bat_Shuaobj", "bat_shuaobj", "effect/scence/bat_shuaobj")]
    public void A_portal_shows_its_room_s_look_lower_cased_or_the_common_portal(string bundle, string asset, string asked)
    {
        var portal = new LGameObject("Portal_1").AddComponent<LEntrancePortal>();
        portal.EntranceAssetBundleName = bundle;
        portal.EntranceAssetName = asset;
        var view = world.Actors.DL.NewGameObject("Portal_1").AddComponent<VEntrancePortal>();
        view.Logic = portal;
        world.Render(2);

        // Besides the bundle name, Single shows that two rendered frames lead to one request and
        // not to one per frame.
        Assert.Equal(asked, Assert.Single(world.Models.Asked).Bundle);
        Assert.NotNull(view.Model);
    }

    private LProjectile Fire() => new ProjectileWorld(world.Actors).Fire(FVector2.zero, FVector2.right, 100, ActiveType.linear);

    /// <summary>
    /// Fires a parabola shot, then feeds it its arc through an ability script and switches its
    /// model. The shot must exist first, since OnAbility and ChangeModel both act on it.
    /// </summary>
    private LProjectile Lob(int height)
    {
        var projectiles = new ProjectileWorld(world.Actors);
        var p = projectiles.Fire(FVector2.zero, FVector2.right, 100, ActiveType.Parabola);
        // Doubled braces become single ones in an interpolated string, so a height of 200 gives
        // the script "a.Parabola = { 9216, 0, 18, 0, 200 }".
        projectiles.OnAbility(p, $"a.Parabola = {{ 9216, 0, 18, 0, {height} }}");
        p.ChangeModel("lob");
        return p;
    }
}
