/*
 * Checks what a hero's view shows for a given state of the combat logic: clip, facing, marker,
 * mount, loaded models and camera target. ViewWorld.Hero returns the view with its logic fighter;
 * a test changes the logic side, renders frames and reads the view. Model requests are recorded in
 * Models.Asked, and those not yet given back in Models.Held. Models arrive during rendering, so a
 * test must render before it touches a body or skeleton.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Animation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Presentation;

[Collection(ScriptCollection.Name)]
public sealed class HeroViewTests(SampleBundles bundles) : IDisposable
{
    private readonly ViewWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    // Move and target as x, y; the target "dead" is a dead life there; no target when null.
    [Theory]
    [InlineData(-1, 0, null, false, "run", -1)]
    [InlineData(-1, 0, 5f, false, "back", 1)]
    [InlineData(1, 0, 5f, false, "run", 1)]
    [InlineData(-1, 0, 5f, true, "run", -1)]
    [InlineData(0, 0, 5f, false, "idle", 1)]
    public void The_run_and_the_facing_follow_the_move_and_a_live_target(int moveX, int moveY, float? targetX, bool targetDead, string clip, int scaleX)
    {
        var (view, hero) = world.Hero(ViewWorld.Record());
        if (targetX is { } x)
        {
            // Zero health makes the target dead. It is then ignored: the hero runs left and faces
            // left, where a live target at x 5 keeps him facing right and stepping "back".
            var target = world.Actors.Fighter("target", targetDead ? 0 : 100);
            target.Object.transform.position = ViewWorld.At(x, 0);
            hero.Abilities.target = target.Life;
        }

        world.Render(2);
        hero.Movement.Dir = new FVector2(moveX, moveY);
        world.Render(2);

        Assert.Equal((clip, scaleX), (Skeleton(view).CurrentAnimationName(), (int)view.model!.Transform.LocalScale.X));
    }

    [Fact]
    public void A_move_across_the_target_keeps_the_last_run_and_a_stun_shows_idle_while_moving()
    {
        var (view, hero) = world.Hero(ViewWorld.Record());
        var target = world.Actors.Fighter("target", 100);
        target.Object.transform.position = ViewWorld.At(5, 0);
        hero.Abilities.target = target.Life;
        world.Render(2);
        hero.Movement.Dir = FVector2.left;
        world.Render(1);
        // A purely vertical move leads neither towards the target nor away from it, so the "back"
        // of the previous frame stays.
        hero.Movement.Dir = new FVector2(0, 1);
        world.Render(1);
        var across = Skeleton(view).CurrentAnimationName();
        // Dir is still set when the stun begins, so the idle clip comes from the state and not
        // from standing still.
        hero.Life.AddState("Stun");
        world.Render(1);

        Assert.Equal(("back", "idle"), (across, Skeleton(view).CurrentAnimationName()));
        Assert.Equal(VHero.HeroState.Idle, view.curState);
    }

    [Theory]
    [InlineData(false, "run")]
    [InlineData(true, "skill")]
    public void A_number_gate_hero_never_mirrors_and_runs_with_skill_once_a_weapon_was_given(bool weapon, string clip)
    {
        // Set before the hero is created, because the dungeon type decides which body is
        // requested: male_back instead of the wardrobe model.
        world.Actors.Dungeon.Setting = new DungeonSetting { DungeonType = DungeonType.NumberGate };
        var (view, hero) = world.Hero(ViewWorld.Record());
        world.Render(2);
        if (weapon)
        {
            view.ManualLoadWeapon("sword_4001", "model/weapon/sword/sword_4001");
            world.Render(1);
        }

        hero.Movement.Dir = FVector2.left;
        world.Render(2);

        Assert.Equal(("model/hero/male_back/male_back_1", "male_back_1"), world.Models.Asked[0]);
        // The move goes left, yet the scale stays at 1, unlike in other dungeons where it would
        // turn to -1.
        Assert.Equal((clip, 1f, weapon), (Skeleton(view).CurrentAnimationName(), view.model!.Transform.LocalScale.X, view.hasWeapon));
    }

    [Fact]
    public void Only_a_team_mate_gets_a_marker_which_goes_with_death_and_comes_back_after_revival()
    {
        var markers = world.Markers();
        var (own, _) = world.Hero(ViewWorld.Record("Own", ViewWorld.OwnRole));
        var (mate, mateLogic) = world.Hero(ViewWorld.Record("Mate", 8));
        world.Render(2);
        // Names and counts are captured here because the marker is gone after death. The own hero
        // has none, so one active marker belongs to the mate.
        var alive = (own.markerItem, mate.markerItem?.sprite?.SpriteName, mate.markerItem?.spArrow?.SpriteName, markers.Active.Count);
        // The view does not get its cue from health alone in this test: health is set on the logic
        // side, then Died or Revived is called on the view.
        mateLogic.Life.HP = LuaLong.Zero;
        mate.Died();
        world.Render(1);
        var dead = (mate.markerItem, markers.Active.Count);
        mateLogic.Life.HP = new LuaLong(100);
        mate.Revived();
        world.Render(1);

        Assert.Equal((null, "room_teamer", "arrow_z2", 1), alive);
        Assert.Equal((null, 0), dead);
        Assert.Single(markers.Active);
        Assert.Same(mate.GameObject, mate.markerItem!.Target);
    }

    [Fact]
    public void The_mount_carries_the_body_under_its_ride_anchor_with_the_facing_and_the_shadow_hides()
    {
        var (view, hero) = world.Hero(ViewWorld.Record(ride: 2001));
        world.Render(1);
        hero.Movement.Dir = FVector2.left;
        world.Render(1);
        world.Render(1);
        world.Render(2);

        var ride = view.rideModel!;
        Assert.Equal("ride", view.model!.Transform.Parent!.GameObject.Name);
        Assert.True(view.model.Transform.IsChildOf(ride.Transform));
        // The mount carries the mirroring and the body keeps a local scale of 1. As a child of the
        // mount the body turns along with it; a second -1 would cancel the first.
        Assert.Equal((-1f, 1f), (ride.Transform.LocalScale.X, view.model.Transform.LocalScale.X));
        Assert.False(view.model.GetComponent<Actor>()!.shadow!.ActiveSelf);
        // Rider and mount animate separately: the body holds its riding pose while the mount plays
        // the run.
        Assert.Equal("ride1_idle", Skeleton(view).CurrentAnimationName());
        Assert.Equal("run", view.rideSkeletonAnim!.CurrentAnimationName());
    }

    [Fact]
    public void Each_slot_is_asked_once_every_request_goes_back_with_the_view_and_the_xian_qi_outlives_it()
    {
        var (view, _) = world.Hero(ViewWorld.Record(ride: 2001, back: 3001, xianQi: 8001));
        world.Render(6);
        // Copied before the view is destroyed, so the list shows just what the living view asked
        // for during six frames.
        var asked = world.Models.Asked.ToArray();
        var pendant = view.XianQi!;
        Engine.Core.EngineObject.Destroy(view.GameObject);
        world.Render(1);

        Assert.Equal(
            [("model/hero/male/cloth_1001_m", "cloth_1001_m"), ("model/mount/ride_2001", "ride_2001"), ("model/back/back_3001", "back_3001"),
             ("model/xianqi/xianqi_8001", "xianqi_8001")],
            asked);
        // Body, mount and back requests return with the view, while the pendant stays alive and so
        // keeps holding its own.
        Assert.Equal(["xianqi_8001"], world.Models.Held.Select(r => r.AssetName));
        Assert.False(pendant.IsDestroyed);
        Assert.NotNull(pendant.model);
    }

    [Fact]
    public void The_player_hero_view_makes_the_camera_rig_follow_it_when_its_body_arrives()
    {
        var rig = new Engine.Core.GameObject("CameraProxy", world.World).AddComponent<CameraProxy>();
        var (view, hero) = world.Hero(ViewWorld.Record("Own", ViewWorld.OwnRole));
        world.Actors.Room.GameDL!.PlayerHero = hero.Object.GetComponent<LHero>();
        // The rig has no target yet although PlayerHero is set; it receives one once rendering has
        // brought the body.
        var before = rig.Target;
        world.Render(2);

        Assert.Equal((null, view.GameObject), (before, rig.Target));
    }

    [Theory]
    [InlineData("{0}")]
    [InlineData("../x")]
    [InlineData("a:b")]
    public void A_weapon_whose_bundle_name_breaks_the_name_rule_is_skipped_with_a_warning(string resName)
    {
        using var log = new CapturingLogSink();
        var record = ViewWorld.Record();
        // The path is built from the type's prefix and this name, as in model/weapon/sword/ plus
        // ResName. The cases bring in braces, a step to the parent folder and a colon, and the
        // warning must repeat them unchanged.
        record.WeaponData = new WeaponData { WeaponType = 3, ResName = resName };
        record.WeaponTypeData = new WeaponTypeData { WeaponType = 3, Prefix = "sword" };
        var (view, _) = world.Hero(record);
        world.Render(3);

        // The body is still requested, so a refused weapon does not stop the rest of the hero from
        // loading.
        Assert.Equal(["cloth_1001_m"], world.Models.Asked.Select(a => a.Asset));
        Assert.Null(view.requestWeapon);
        Assert.True(log.Contains(LogLevel.Warning, "\"model/weapon/sword/" + resName + "\" is refused"));
    }

    [Fact]
    public void A_missing_anchor_hangs_the_part_on_Default()
    {
        var (view, _) = world.Hero(ViewWorld.Record());
        world.Render(2);
        // Removed after the body has arrived, since the map belongs to its Actor, and before the
        // weapon is requested, so the lookup of "weapon" fails when the part is attached.
        view.model!.GetComponent<Actor>()!.SkeletonMap.Remove("weapon");
        view.ManualLoadWeapon("sword_4001", "model/weapon/sword/sword_4001");
        world.Render(1);

        var weapon = world.Models.Held.Single(r => r.AssetName == "sword_4001").obj!;
        Assert.Equal("Default", weapon.Transform.Parent!.GameObject.Name);
    }

    private static SkeletonAnimation Skeleton(VHero view) => view.skeletonAnim!;
}
