/*
 * Drives single monster views through a ViewWorld and checks what they show: facing, freezing,
 * damage stages, the timed death, the target and room markers, and scaling from the resource
 * table. Most tests create a monster, render two frames so the model is loaded, change the logic
 * side, then render again or call the view directly and read the result. No pool is passed, so a
 * view whose death has run out is destroyed. Some tests change static state, such as the marker,
 * the resource table and the update interval, and the first and last of these are put back
 * afterwards.
 */
using System.Numerics;
using Client.Dungeon.Host;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Tests.Loop;
using Engine.UI;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the static state used here depends
/// on.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterViewTests(SampleBundles bundles) : IDisposable
{
    /// <summary>
    /// Lets the death test read how far the body has dissolved.
    /// </summary>
    private static readonly int _clip = Shader.PropertyToID(PlaceholderModel.ClipValueProperty);
    private readonly ViewWorld world = new(bundles);

    public void Dispose()
    {
        GameClientDL.Instance.xuanZhongObj = null;
        world.Dispose();
    }

    // The target as its x and its state; "none" means no target. The monster stands at 0 and moves by moveX.
    [Theory]
    [InlineData("alive", 1, -1, true)]
    [InlineData("dead", 1, -1, false)]
    [InlineData("feared", 1, -1, false)]
    [InlineData("none", 0, -1, false)]
    [InlineData("none", 0, 0, true)]
    public void The_monster_turns_by_a_live_unafraid_target_else_by_its_movement_and_keeps_its_look_at_x_0(string target, int targetX, int moveX, bool right)
    {
        var (view, monster) = world.Monster(ViewWorld.Imp());
        world.Render(2);
        if (target != "none")
        {
            // Zero health makes the target dead. Each target stands to the right while the monster
            // moves left, so the resulting side tells which of the two rules decided.
            var other = world.Actors.Fighter("target", target == "dead" ? 0 : 100);
            other.Object.transform.position = ViewWorld.At(targetX, 0);
            if (target == "feared")
            {
                other.Life.AddState("Fear");
            }

            monster.Abilities.target = other.Life;
        }

        monster.Movement.Dir = new FVector2(moveX, 0);
        // Called directly, so the turn is checked without depending on a rendered frame.
        view.LookScale();

        Assert.Equal(right ? VMonster.LookRight : VMonster.LookLeft, view.LookDirection);
        // Looking left is a half turn about the vertical axis, not a negative scale.
        Assert.Equal(right ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), view.model!.Transform.LocalRotation);
    }

    [Fact]
    public void A_frozen_layer_stops_the_animation_while_the_model_still_follows_ShowModel()
    {
        var (view, monster) = world.Monster(ViewWorld.Imp());
        world.Render(2);
        // StopMoveLayer is a bit mask, one bit per layer, so the monster's layer number is shifted
        // into place.
        world.Actors.Blackboard.StopMoveLayer = 1u << monster.Object.layer;
        monster.Life.ShowModel = false;
        world.Render(1);
        // Read while frozen: the time scale must be 0, yet hiding the model must still have got
        // through.
        var frozen = (view.skeletonAnim!.TimeScale, view.model!.ActiveSelf);
        world.Actors.Blackboard.StopMoveLayer = 0;
        monster.Life.ShowModel = true;
        world.Render(1);

        Assert.Equal((0f, false), frozen);
        Assert.Equal((1f, true), (view.skeletonAnim.TimeScale, view.model.ActiveSelf));
    }

    [Theory]
    [InlineData(70, "idle1")]
    [InlineData(69, "idle2")]
    [InlineData(34, "idle3")]
    public void A_destroyable_idles_by_its_damage_stage(long hp, string idle)
    {
        var (view, monster) = world.Monster(ViewWorld.Imp(type: MonsterType.Destroyable));
        world.Render(2);
        // Health starts at 100, so 70 is the last value of the first stage and 69 already belongs
        // to the second. Setting HP directly avoids the rule that a hit on a destroyable costs
        // only 1.
        monster.Life.HP = new LuaLong(hp);
        view.OnHurt();

        Assert.Equal((idle, idle), (view.idleAnimation, view.skeletonAnim!.CurrentAnimationName()));
    }

    [Fact]
    public void Every_hit_on_a_destroyable_deals_1_with_and_without_its_model()
    {
        var (view, monster) = world.Monster(ViewWorld.Imp(type: MonsterType.Destroyable));
        // The handler is static and is attached by hand here; it is what cuts the 40 damage down
        // to 1.
        monster.Life.BeforeHurt += VMonster.BeforeHurt;
        // No frame has been rendered yet, so this hit lands before the model exists: 100 becomes
        // 99, and the second hit below makes it 98.
        monster.Life.Hurt(new LuaLong(40));
        var before = monster.Life.HP;
        world.Render(2);
        monster.Life.Hurt(new LuaLong(40));

        Assert.NotNull(view.model);
        Assert.Equal((99L, 98L), (before.Value, monster.Life.HP.Value));
    }

    [Fact]
    public void An_R_death_slides_3_units_away_from_the_player_in_half_a_second_then_dissolves_in_one_and_a_half()
    {
        // The hero at 10 is to the right of the monster at 2, so the slide goes left and ends at 2
        // - 3 = -1.
        var (hero, heroLogic) = world.Hero(ViewWorld.Record("Own", ViewWorld.OwnRole), x: 10);
        world.Actors.Room.GameDL!.PlayerHero = heroLogic.Object.GetComponent<Client.Combat.LHero>();
        var (view, monster) = world.Monster(ViewWorld.Imp(deadEffect: "R"), x: 2);
        world.Render(2);
        monster.Life.HP = LuaLong.Zero;
        view.Died();
        // Half of the 0.5 s slide covers 1.5 units: 2 - 1.5 = 0.5, the middle of the range checked
        // below.
        world.RenderSeconds(0.25f);
        var halfway = view.Transform.Position.X;
        // 0.55 s in total, just past the slide, so the position must be exactly the end point and
        // the dissolve step must have begun.
        world.RenderSeconds(0.3f);
        var slid = (view.Transform.Position, view.deadStep);
        // 1.3 s in total, of which about 0.8 s is dissolving: 0.8 / 1.5 is roughly 0.53.
        world.RenderSeconds(0.75f);
        var dissolving = view.model!.GetComponentInChildren<PlaceholderModel>()!.GetDrawnProperty<float>(0, _clip);
        // 2.1 s in total, past the full 2 s, so the last step is reached and the view is hidden
        // but not yet destroyed.
        world.RenderSeconds(0.8f);

        Assert.InRange(halfway, 0.4f, 0.6f);
        Assert.Equal((new Vector3(-1, 0, 0), (byte)2), slid);
        Assert.InRange(dissolving, 0.4f, 0.6f);
        Assert.Equal(3, view.deadStep);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Contains(("effect/bat_siwang", "bat_siwang"), world.Models.Asked);
        world.RenderSeconds(1.1f);
        Assert.True(view.IsDestroyed);
        // Destroying the view must also release the monster's model bundle, or it would stay held
        // after the fight.
        Assert.DoesNotContain(world.Models.Held, r => r.AssetBundleName == "art/monster");
        Assert.NotNull(hero.model);
    }

    [Fact]
    public void A_death_under_the_target_marker_parks_it_under_the_host()
    {
        var marker = new GameObject("xuanzhong", world.World);
        GameClientDL.Instance.xuanZhongObj = marker;
        var (view, _) = world.Monster(ViewWorld.Imp());
        world.Render(2);
        view.SetAimed(true);
        // Read before Died, which moves the marker away at once, with no frame in between.
        var aimed = marker.Transform.Parent;
        view.Died();

        Assert.Same(view.Transform, aimed);
        Assert.Same(GameClientDL.Instance.Transform, marker.Transform.Parent);
        Assert.Equal(new Vector3(99999, 99999, 0), marker.Transform.LocalPosition);
    }

    [Fact]
    public void Blank_names_load_no_model_while_the_marker_still_works()
    {
        var markers = world.Markers();
        var setting = ViewWorld.Imp();
        // A single space rather than an empty string: white space alone must count as no name.
        setting.AssetName = " ";
        var (view, _) = world.Monster(setting);
        world.Render(3);

        Assert.Empty(world.Models.Asked);
        Assert.Null(view.model);
        Assert.Equal("room_monster", Assert.Single(markers.Active).sprite!.SpriteName);
    }

    // Markers are lent and given back all through a fight; their sprites share the HUD's atlas with many others.
    [Fact]
    public void A_marker_lent_and_given_back_again_and_again_allocates_nothing_and_comes_back_hidden()
    {
        var markers = world.Markers();
        var atlas = new AtlasAsset("hud", texture: null);
        atlas.Add(new UISpriteData("room_monster", 0, 0, 8, 8));
        // Gives the shared atlas many users, so work that touches each of them on a lend or a
        // return would show up in the measurement.
        for (var i = 0; i < 24; i++)
        {
            var other = new GameObject($"Other{i}", world.World).AddComponent<UISprite>();
            other.Atlas = atlas;
        }

        (markers.markerItem!.sprite!.Atlas, markers.markerItem.spArrow!.Atlas) = (atlas, atlas);
        MarkerItem? last = null;
        void LendAndTakeBack()
        {
            for (var i = 0; i < 20; i++)
            {
                last = markers.Spawn();
                // Turned on by hand so that DeSpawn has something to hide; otherwise the final
                // check would pass for a sprite that was never shown.
                last.sprite!.GameObject.SetActive(true);
                markers.DeSpawn(last);
            }
        }

        // The unmeasured first round creates the one marker and fills the pool, so the measured
        // rounds only reuse it.
        LendAndTakeBack();
        var windows = AllocationWindows.Measure(LendAndTakeBack);

        // The lowest window is judged, so a stray allocation in one of the others does not fail
        // the test; a real cost per lend would appear in all of them.
        Assert.True(windows.Min() == 0, $"bytes allocated per 20 markers lent: {string.Join(", ", windows)}");
        Assert.Equal((1, 0), (markers.PoolCount, markers.Active.Count));
        Assert.False(last!.GameObject.ActiveSelf || last.sprite!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Boss", 1.5f, true)]
    [InlineData("NoSuchType", 1f, false)]
    public void The_resource_row_scales_the_model_with_depth_1_and_a_missing_row_ends_the_set_up_after_the_life_link(string resType, float scale, bool outline)
    {
        ResTypeSetting.LoadConfig("restype", Client.Tests.Player.SampleTables.Bytes("restype"));
        using var log = new CapturingLogSink();
        var (view, _) = world.Monster(ViewWorld.Imp(resType: resType));
        world.Render(2);

        // Holds for both rows: the life gets its actor before the row is looked up, so a missing
        // row does not cost it that link.
        Assert.NotNull(view.GetComponent<VLife>()!.Actor);
        Assert.Equal((new Vector3(scale, scale, 1), outline), (view.model!.Transform.LocalScale, view.bOutline));
        // The outline flag doubles as "row found": an error naming the type is expected exactly
        // when there is none.
        Assert.Equal(!outline, log.Contains(LogLevel.Error, resType));
    }

    [Fact]
    public void An_ordinary_monster_steps_its_skeleton_by_hand_every_interval()
    {
        // The interval is static, so it is saved here and restored in the finally block even when
        // an assertion fails.
        var interval = VMonster.updateInterval;
        VMonster.updateInterval = 0.04f;
        try
        {
            var (view, _) = world.Monster(ViewWorld.Imp());
            world.Render(2);
            var skeleton = view.skeletonAnim!;
            var times = new List<float>();
            for (var i = 0; i < 6; i++)
            {
                world.Render(1);
                times.Add(skeleton.GetCurrent(0)!.TrackTime);
            }

            Assert.True(skeleton.ManualStep);
            // Six frames with three distinct times means the skeleton moved about every other
            // frame. Stepping each frame would give six, and never stepping would give one.
            Assert.Equal(3, times.Distinct().Count());
        }
        finally
        {
            VMonster.updateInterval = interval;
        }
    }
}
