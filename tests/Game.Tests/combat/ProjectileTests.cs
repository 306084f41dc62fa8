/*
 * Steps projectiles frame by frame and checks what their abilities record. A test fires one with
 * world.Fire, adjusts it, places lives, walls or another projectile near it, runs frames, and
 * compares world.Events(p), a comma-joined list such as "Hit:A@1" whose number is the frame,
 * counted from 0. Where no motion kind is passed to Fire, the projectile stays put and the tests
 * move things by hand to make or break contact. Once a projectile has ended p.Data is null, so a
 * test that looks at the record or the game object afterwards takes its own reference first.
 */
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.ProjectileWorld;

namespace Client.Tests.Combat;

/// <summary>Projectiles fired by recording abilities: expiry, hits on lives, walls and other projectiles, and the motion kinds.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ProjectileTests(SampleBundles bundles) : IDisposable
{
    private static readonly FVector2 Home = At(10, 10);
    private static readonly FVector2 Away = At(10, 40);

    private readonly ProjectileWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Velocity 18 with the linear kind would move the projectile in one update, so the unchanged
    /// position shows that expiry comes before motion.
    /// </summary>
    [Fact]
    public void A_lifetime_of_0_frames_expires_in_the_first_update_without_moving()
    {
        var p = world.Fire(At(5, 5), FVector2.right, 0, ActiveType.linear);
        p.Velocity = new FScalar(18);
        var data = p.Data!;
        var go = p.gameObject!;

        world.Frame();

        Assert.Equal("Expire:@0", world.Events(p));
        Assert.Equal(At(5, 5), go.transform.position);
        Assert.True(go.destroyed);
        Assert.Null(p.Data);
        // The record is not only detached from the projectile but has also let go of its ability.
        Assert.Null(data.LuaAbility);
    }

    /// <summary>
    /// With HitCount 3, repeated hits on A at frames 1, 3 and 5 use up the count. With sole hits A
    /// counts at frame 1 only, so B at 7 and C at 9 are needed to end the projectile.
    /// </summary>
    [Theory]
    [InlineData(false, "Hit:A@1,Hit:A@3,Hit:A@5", 5)]
    [InlineData(true, "Hit:A@1,Hit:B@7,Hit:C@9", 9)]
    public void Three_hits_end_the_projectile_and_each_life_counts_once_when_hits_are_sole(bool hitSole, string hits, int endFrame)
    {
        var p = world.Fire(Home, FVector2.right, 100);
        p.Data!.HitCount = 3;
        p.HitSole = hitSole;
        p.SetTargetLifeTeam(LifeTeam.Monster);
        var a = world.Life("A", At(30, 10));
        var b = world.Life("B", At(30, 20));
        var c = world.Life("C", At(30, 30));
        var touches = new[] { (1, a), (3, a), (5, a), (7, b), (9, c) };
        int ended = -1;

        for (int frame = 0; frame < 12; frame++)
        {
            foreach (var (at, life) in touches)
            {
                // A life comes in for one frame and leaves in the next, because staying in contact
                // gives no second hit; only a new contact does.
                if (frame == at || frame == at + 1)
                {
                    // The resting places lie well out of reach at x 30, with y taken from the
                    // index: A at 10, B at 20, C at 30.
                    life.Object.transform.position = frame == at ? At(10.5, 10) : At(30, 10 * (Array.IndexOf(new[] { a, b, c }, life) + 1));
                }
            }

            world.Frame();
            // An ended projectile may have a null game object or a destroyed one; both match, and
            // only the first such frame is kept.
            if (ended < 0 && p.gameObject is not { destroyed: false })
            {
                ended = frame;
            }
        }

        Assert.Equal(hits, world.Events(p));
        Assert.Equal(endFrame, ended);
    }

    /// <summary>
    /// HitCount 3 leaves room for more hits, so an end after the first one comes from the
    /// attribute. In the other two cases the hit just takes one off, leaving 2.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(0, false, false)]
    public void A_life_with_attribute_133_stops_the_projectile_at_once_unless_it_ignores_impassable_targets(long impassable, bool noImpassable, bool ends)
    {
        var p = world.Fire(Home, FVector2.right, 100);
        p.Data!.HitCount = 3;
        p.NoImpassable = noImpassable;
        p.SetTargetLifeTeam(LifeTeam.Monster);
        world.Life("A", At(10.5, 10), impassable: impassable);

        world.Frames(2);

        Assert.Equal("Hit:A@0", world.Events(p));
        Assert.Equal(ends, p.Data is null);
        if (!ends)
        {
            Assert.Equal(2, p.Data!.HitCount);
        }
    }

    /// <summary>
    /// All three lives touch the projectile in frame 0 and are met in the order A, B, C. The pass
    /// stops after A when the count is used up, when A is impassable, or when the script releases
    /// the projectile during the hit.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "", "Hit:A@0")]
    [InlineData(2, 0, "", "Hit:A@0,Hit:B@0")]
    [InlineData(3, 0, "", "Hit:A@0,Hit:B@0,Hit:C@0")]
    [InlineData(1, 1, "", "Hit:A@0")]
    [InlineData(3, 1, "", "Hit:A@0")]
    [InlineData(3, 0, "p:Release()", "Hit:A@0")]
    public void Lives_met_in_one_pass_are_hit_only_until_the_projectile_has_ended(int hitCount, long firstImpassable, string onHit, string hits)
    {
        var p = world.Fire(Home, FVector2.right, 100);
        p.Data!.HitCount = hitCount;
        p.SetTargetLifeTeam(LifeTeam.Monster);
        // Wraps the recording function instead of replacing it, so the hit is logged before the
        // extra Lua code runs.
        world.OnAbility(p, $"local record = a.OnProjectileHit function a:OnProjectileHit(p, other) record(self, p, other) {onHit} end");
        world.Life("A", At(10.5, 10), impassable: firstImpassable);
        world.Life("B", At(10, 10.5));
        world.Life("C", At(9.5, 10));

        world.Frames(2);

        Assert.Equal(hits, world.Events(p));
        Assert.Null(p.Data);
    }

    /// <summary>
    /// A team of -1 means that no target team is set. A living target then makes lives of its own
    /// team hittable, while a dead one or one of another team does not help L. With team 0 set, PvP
    /// lets lives of teams 2 and 10 be hit as well; PvP without a set team hits nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, "none", false, 2, false)]
    [InlineData(-1, "alive", false, 2, true)]
    [InlineData(-1, "dead", false, 2, false)]
    [InlineData(-1, "other team", false, 2, false)]
    [InlineData(-1, "none", true, 2, false)]
    [InlineData(0, "none", false, 2, false)]
    [InlineData(2, "none", false, 2, true)]
    [InlineData(0, "none", true, 2, true)]
    [InlineData(0, "none", true, 10, true)]
    public void Which_lives_a_projectile_hits_follows_its_target_teams_its_target_and_the_PvP_flag(int team, string target, bool pvp, int lifeTeam, bool hit)
    {
        if (pvp)
        {
            world.Actors.Dungeon.Setting = new DungeonSetting { DungeonType = DungeonType.Pvp };
        }

        var p = world.Fire(Home, FVector2.right, 100);
        if (team >= 0)
        {
            p.SetTargetLifeTeam((LifeTeam)team);
        }

        if (target != "none")
        {
            // T stands far from the projectile, so it affects who may be hit without being hit
            // itself.
            var t = world.Life("T", At(40, 40), target == "other team" ? (int)LifeTeam.Hero : lifeTeam);
            if (target == "dead")
            {
                t.Life.HP = LuaLong.Zero;
            }

            p.Data!.Target = t.Life;
        }

        world.Life("L", At(10.5, 10), lifeTeam);

        world.Frame();

        Assert.Equal(hit ? "Hit:L@0" : string.Empty, world.Events(p));
    }

    /// <summary>
    /// The projectile faces right, so offset -0.8 is behind it. Contact is made at frame 0, broken
    /// at touchAgain - 1 and made again at touchAgain: behind, the contacts at frames 0 and 2 are
    /// passed and the one at 3 ends the flight. A wall ahead ends it at frame 0.
    /// </summary>
    [Theory]
    [InlineData(-0.8, 2, "")]
    [InlineData(-0.8, 3, "Wall:wall@3")]
    [InlineData(0.8, 3, "Wall:wall@0")]
    public void A_wall_behind_the_projectile_in_its_first_two_frames_is_passed_and_stops_it_later(double wallOffset, int touchAgain, string events)
    {
        var p = world.Fire(Home, FVector2.right, 100);
        world.Wall("wall", At(10 + wallOffset, 10), level: 2);

        for (int frame = 0; frame <= touchAgain + 1; frame++)
        {
            // The game object is gone once a wall has ended the projectile, yet the loop still
            // runs its remaining frames.
            if (p.gameObject is { } go)
            {
                go.transform.position = frame == touchAgain - 1 ? Away : Home;
            }

            world.Frame();
        }

        Assert.Equal(events, world.Events(p));
        Assert.Equal(events.Length > 0, p.Data is null);
    }

    /// <summary>
    /// Moving away at frames 2 and 4 makes new contacts at 0, 3 and 5. The first two use up
    /// ObstacleReflect and turn the projectile left, then right; the third ends it without a turn.
    /// Frame 6 finds no game object, which leaves six rotations.
    /// </summary>
    [Fact]
    public void Two_reflections_turn_the_projectile_back_and_the_third_wall_ends_it()
    {
        var p = world.Fire(Home, FVector2.right, 100);
        p.ObstacleReflect = 2;
        world.Wall("wall", At(10.8, 10), level: 2);
        var rotations = new List<FVector2>();

        for (int frame = 0; frame < 7; frame++)
        {
            if (p.gameObject is { } go)
            {
                go.transform.position = frame is 2 or 4 ? Away : Home;
                world.Frame();
                rotations.Add(go.transform.rotation);
            }
        }

        Assert.Equal("Wall:wall@0,Wall:wall@3,Wall:wall@5", world.Events(p));
        Assert.Equal([FVector2.left, FVector2.left, FVector2.left, FVector2.right, FVector2.right, FVector2.right], rotations);
        Assert.Null(p.Data);
    }

    /// <summary>
    /// The wall's level must be strictly greater than ThroughLevel: 2 against 1 is hit, while 1
    /// against 1 and 3 against 3 are passed.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "")]
    [InlineData(0, 1, "")]
    [InlineData(2, 1, "Wall:wall@0")]
    [InlineData(3, 3, "")]
    public void Only_a_wall_above_the_projectile_s_pass_level_is_hit(int level, int throughLevel, string events)
    {
        var p = world.Fire(Home, FVector2.right, 100);
        p.ThroughLevel = throughLevel;
        world.Wall("wall", At(10.8, 10), level);

        world.Frames(2);

        Assert.Equal(events, world.Events(p));
        Assert.Equal(events.Length > 0, p.Data is null);
    }

    /// <summary>
    /// The rate starts at 4 and changes by the acceleration in each update. Reaching the bound
    /// exactly keeps the acceleration; the next update, which would cross it, holds the rate and
    /// sets the acceleration to zero. So -1 is still seen beside the first 0, and 1 beside the
    /// first 6.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, int.MaxValue, "3,2,1,0,0,0", "-1,-1,-1,-1,0,0")]
    [InlineData(1, int.MinValue, 6, "5,6,6,6", "1,1,0,0")]
    public void The_turn_rate_changes_by_the_acceleration_and_is_held_at_its_bound(int acceleration, int min, int max, string speeds, string accelerations)
    {
        var p = world.Fire(Home, FVector2.right, 100, ActiveType.Rotate);
        p.Acceleration = new FScalar(acceleration);
        // Attribute arguments must be constants, so the int extremes stand for an unlimited bound
        // and are mapped to those of FScalar.
        p.MinRotateSpeed = min == int.MinValue ? FScalar.minValue : new FScalar(min);
        p.MaxRotateSpeed = max == int.MaxValue ? FScalar.maxValue : new FScalar(max);
        var seenSpeeds = new List<string>();
        var seenAccelerations = new List<string>();

        for (int i = 0; i < speeds.Split(',').Length; i++)
        {
            world.Frame();
            // One unit is 1024 raw, so the division gives the whole units that the cases list.
            seenSpeeds.Add((p.RotateSpeed.rawValue / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture));
            seenAccelerations.Add((p.Acceleration.rawValue / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(speeds, string.Join(',', seenSpeeds));
        Assert.Equal(accelerations, string.Join(',', seenAccelerations));
        Assert.NotEqual(FVector2.right, p.transform!.rotation);
    }

    /// <summary>
    /// The distance is split over 18 frames in whole raw steps. 9216 / 18 is exactly 512, and 512 *
    /// 18 gives 9216 back; 6144 / 18 is cut to 341, and 341 * 18 is 6138.
    /// </summary>
    [Theory]
    [InlineData(9216, 9216)]
    [InlineData(6144, 6138)]
    public void A_parabola_flies_at_its_distance_over_its_frames_and_ends_on_its_last_call(int targetXRaw, int velocityRaw)
    {
        var p = world.Fire(FVector2.zero, FVector2.right, 100, ActiveType.Parabola);
        world.OnAbility(p, $"a.Parabola = {{ {targetXRaw}, 0, 18, 0 }}");
        var flying = new List<bool>();

        for (int frame = 0; frame < 20; frame++)
        {
            world.Frame();
            flying.Add(p.IsParabola);
        }

        Assert.Equal(velocityRaw, p.Velocity.rawValue);
        Assert.Equal("ParabolaEnd:@17", world.Events(p));
        Assert.Equal(17, flying.IndexOf(false));
        Assert.Equal(FScalar.zero, p.movement!.Speed);
        Assert.True(p.View!.ParabolaEnded);
        // The third entry has counted down from 18 to 0 while the fourth counted up to 18. That
        // makes 18 calls, at frames 0 to 17, which is why the end is recorded at 17.
        Assert.Equal([targetXRaw, 0, 0, 18], p.GetExParam("Parabola")!);
    }

    /// <summary>
    /// The first three parameters are the first frame, the number of triggers and the gap between
    /// them: 5, 5 + 4 = 9 and 9 + 4 = 13. In other frames the collider is off.
    /// </summary>
    [Fact]
    public void A_delayed_attack_s_collider_is_live_only_in_the_updates_of_its_trigger_frames()
    {
        var p = world.Fire(Home, FVector2.right, 100, ActiveType.DelayAttack);
        world.OnAbility(p, "a.DelayAttack = { 5, 3, 4, 0 }");
        var live = new List<int>();

        for (int frame = 0; frame < 25; frame++)
        {
            world.Frame();
            if (p.collider!.enabled)
            {
                live.Add(frame);
            }
        }

        Assert.Equal([5, 9, 13], live);
    }

    /// <summary>
    /// The fault goes to the log and does not escape from the frame, and the projectile stays
    /// alive.
    /// </summary>
    [Fact]
    public void A_delayed_attack_without_its_four_parameters_is_a_logged_fault_of_the_frame()
    {
        var p = world.Fire(Home, FVector2.right, 100, ActiveType.DelayAttack);
        world.OnAbility(p, "a.DelayAttack = { 5, 3 }");

        world.Frame();

        Assert.Contains(world.Actors.KitLog, line => line.Contains("the ability's \"DelayAttack\" parameters need 4 entries", StringComparison.Ordinal));
        Assert.False(p.gameObject!.destroyed);
    }

    /// <summary>
    /// The record is held in a local because the projectile drops it. After the release and one
    /// more frame it is back to its starting values, HitCount 1 and SpawnRot right among them, so
    /// the next user does not inherit a target point.
    /// </summary>
    [Fact]
    public void A_recycled_record_forgets_where_its_projectile_was_sent()
    {
        var p = world.Fire(Home, FVector2.right, 100, ActiveType.TrackPos);
        var data = p.Data!;
        data.TargetPos = At(20, 20);
        world.Frame();

        p.Release();
        world.Frame();

        Assert.Null(p.Data);
        Assert.Equal(FVector2.zero, data.TargetPos);
        Assert.Null(data.LuaAbility);
        Assert.Equal(1, data.HitCount);
        Assert.Equal(FVector2.right, data.SpawnRot);
    }

    /// <summary>
    /// A TargetPos of zero stands for no point, so finding zero after the longer run shows that the
    /// projectile arrived. The direction is sampled after three frames, while it is still on its
    /// way.
    /// </summary>
    [Fact]
    public void A_projectile_tracking_a_point_turns_toward_it_and_forgets_it_on_arrival()
    {
        var p = world.Fire(Home, FVector2.forward, 100, ActiveType.TrackPos);
        p.Velocity = new FScalar(9);
        p.RotateSpeed = new FScalar(8);
        p.Data!.TargetPos = At(13, 10);

        world.Frames(3);
        var turned = p.transform!.rotation;
        world.Frames(30);

        Assert.True(turned.x > FScalar.zero, "the projectile should turn toward its point");
        Assert.Equal(FVector2.zero, p.Data!.TargetPos);
    }

    /// <summary>
    /// The two are half a unit apart and only the layer of the first is changed, so the layer
    /// decides who reports the meeting. The meeting does not end the multi projectile.
    /// </summary>
    [Fact]
    public void A_multi_projectile_tells_its_ability_of_another_projectile_it_meets_and_a_plain_one_does_not()
    {
        var multi = world.Fire(Home, FVector2.right, 100);
        multi.gameObject!.layer = LLayer.HeroMultiProjectile;
        var plain = world.Fire(At(10.5, 10), FVector2.right, 100);

        world.Frame();

        Assert.Equal("Hit:pt:arrow@0", world.Events(multi));
        Assert.Equal(string.Empty, world.Events(plain));
        Assert.NotNull(multi.Data);
    }

    [Fact]
    public void A_hit_calls_the_view_s_effect_before_the_script_and_an_ability_without_the_function_is_skipped()
    {
        var p = world.Fire(Home, FVector2.right, 100);
        p.SetTargetLifeTeam(LifeTeam.Monster);
        // False also hides a function inherited through a metatable, which nil would let through.
        world.OnAbility(p, "a.OnProjectileHit = false");
        var life = world.Life("A", At(10.5, 10));
        var order = new List<string>();
        // The handler checks, at the moment the hit is raised, whether the view already holds the
        // life's hit point.
        p.OnHit += _ => order.Add(p.View!.HitEffectPos == life.Life.hitPoint ? "view first" : "view not yet");

        world.Frame();

        Assert.Equal(["view first"], order);
        Assert.Equal(string.Empty, world.Events(p));
        // The hit still ends the projectile although no script function took it.
        Assert.Null(p.Data);
    }
}
