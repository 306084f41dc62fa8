/*
 * Measures managed allocation in running fights and demands a window that allocates nothing. Each
 * test builds a world, runs warm-up frames so that one-time work is over, notes counters such as
 * hits or expired shots, and then measures windows of further frames. Comparing the counters
 * afterwards proves that the measured frames did real work, since an idle fight would pass as
 * well. An empty KitLog is demanded too, so that nothing was logged along the way.
 */
using Client.Combat;
using Client.Combat.Random;
using Client.Tests.Core.Script;
using Engine.Tests.Loop;
using yvLockstep;

namespace Client.Tests.Combat;

/// <summary>
/// Steady frames of fights that call their scripts at every event: once every object is started and its script
/// copies are made, a frame allocates nothing. Each is judged by the quietest of three windows of 64 frames.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class SteadyFrameAllocationTests(SampleBundles bundles)
{
    /// <summary>
    /// This is five windows long, and the rewinds come every 64 frames, so each measured window
    /// contains exactly one rewind wherever it begins.
    /// </summary>
    private const int WarmFrames = 320;
    private const int WindowFrames = 64;

    // Every seventh tick a container hurts its target by one point.
    private const string Fighting = """
        local one = LuaLong.New(1)
        function Fight(self)
          if self.ticks % 7 == 0 and self.cs.target then self.cs.target:Hurt(one) end
        end
        """;

    [Fact]
    public void A_frame_of_projectiles_of_every_kind_hitting_lives_and_walls_and_calling_their_scripts_allocates_nothing()
    {
        using var world = new ProjectileWorld(bundles);
        world.Actors.Scripts.Scripts.DoString(ProjectileSwarm.AbilityClass);
        // The fixed seed gives the same lives, walls and swarm in every run; the draws depend on
        // the order in which these are made.
        var random = new TarnRandom(3);
        var lives = Enumerable.Range(0, 8).Select(i => Wanderer(world, i, random)).ToList();
        for (int i = 0; i < 12; i++)
        {
            world.Wall("wall" + i, ProjectileSwarm.Point(random), level: 2);
        }

        var swarm = new ProjectileSwarm(world.Actors.Scripts.Scripts, random, 64, lives);
        Frames(world, swarm, WarmFrames);
        // Read before the measurement, because looking up the script counters is not part of a
        // frame and must not fall into a window.
        var (hits, walls, calls) = Counts(swarm);

        var windows = AllocationWindows.Measure(() => Frames(world, swarm, WindowFrames));

        var (laterHits, laterWalls, laterCalls) = Counts(swarm);
        Assert.Empty(world.Actors.KitLog);
        Assert.True(laterHits > hits && laterWalls > walls && laterCalls > calls, "the measured frames should hit lives and walls and make delayed calls");
        // The smallest window is judged, so a stray allocation in one of them, from outside the
        // fight, does not fail the test.
        Assert.Equal(0, windows.Min());
    }

    [Fact]
    public void Frames_in_which_a_hero_casts_shots_with_colliders_from_a_script_table_and_earlier_shots_expire_allocate_nothing()
    {
        using var world = new ProjectileWorld(bundles);
        var caster = world.Actors.Fighter("caster", 100, layer: LLayer.Hero);
        // A shot is cast on every fourth tick and expires a few frames later, so casting and
        // expiry overlap in a steady rhythm. All shots share one ability table, whose expired
        // field counts them together.
        caster.OnContainer("""
            local shot = { expired = 0 }
            function shot:OnExpire(p) self.expired = self.expired + 1 end
            shot.Caster = { CSContainer = c.cs }
            Shot = shot
            local at, kinds, radius = FVector2.New(FScalar.New(3), FScalar.New(4)), { 1 }, FScalar.half
            c.onUpdate = function(self)
              if self.ticks % 4 == 0 then
                local p = ProjectileManager.LuaCreateProjectile({ LuaAbility = shot, ResName = "arrow", SpawnPos = at, ExpireFrame = 6.5, ActiveType = kinds })
                p:AddCircleCollider(radius)
              end
            end
            """);
        // Each counted frame advances the projectile world and then the script host.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                world.Frame();
                world.Actors.Scripts.Host.Frame(1f / 60f);
            }
        }

        Frames(WarmFrames);
        long expired = (long)world.Actors.Lua("Shot.expired")!;

        var windows = AllocationWindows.Measure(() => Frames(WindowFrames));

        Assert.Empty(world.Actors.KitLog);
        // Three windows of 64 frames with a shot every fourth frame make 3 * 64 / 4 = 48 expiries.
        // Shots still flying at the start make up for those still flying at the end.
        Assert.Equal(expired + (3 * WindowFrames / 4), (long)world.Actors.Lua("Shot.expired")!);
        Assert.Equal(0, windows.Min());
    }

    [Fact]
    public void A_frame_of_four_heroes_with_their_companions_fighting_lives_among_projectiles_allocates_nothing()
    {
        using var heroes = new HeroWorld(bundles);
        var world = heroes.World;
        // The projectiles' layer rules and recording scripts; the hero world's owner disposes them.
        _ = new ProjectileWorld(world);
        world.Scripts.Scripts.DoString(ProjectileSwarm.AbilityClass + "\n" + Fighting);
        // The function is fetched once and shared by all the containers, which pass themselves to
        // it as self.
        var fight = world.Lua("Fight");
        var random = new TarnRandom(5);
        var lives = Enumerable.Range(0, 8).Select(i => Target(world, i)).ToList();
        // The heroes' movements join this list below, so lives and heroes are steered by the same
        // loop.
        var movers = lives.Select(l => l.Movement).ToList();
        for (int i = 0; i < 4; i++)
        {
            var hero = heroes.Born(heroes.Record("h" + i), new FVector2(new FScalar(10 + 4 * i), new FScalar(12)));
            // Hero i fights life i and its pets the next one, so the first five of the eight lives
            // are targets of containers.
            Fights(hero.AbilityContainer!, lives[i].Life, fight);
            foreach (var pet in hero.Pets!)
            {
                Fights(pet.AbilityContainer!, lives[(i + 1) % lives.Count].Life, fight);
            }

            if (i % 2 == 0)
            {
                hero.FaXiang!.QuickQuickFollowMyOrder(true, 5);
            }

            movers.Add(hero.GetComponent<LMovement>()!);
        }

        var swarm = new ProjectileSwarm(world.Scripts.Scripts, random, 64, [.. lives.Select(l => l.Life)]);
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Movers get a new direction every 32 frames, so twice in each window. The angle
                // is one of 16 steps of 64 raw: mover 3 on turn 2 gets (21 + 2) % 16 = 7, or 448
                // raw.
                if (LTime.frameIndex % 32 == 0)
                {
                    int turn = LTime.frameIndex / 32;
                    for (int m = 0; m < movers.Count; m++)
                    {
                        movers[m].Dir = FVector2.RotateVector(FVector2.right, FScalar.FromRaw(((m * 7) + turn) % 16 * 64)).normalized;
                    }
                }

                // The swarm returns to its spawn points once per window, so that the windows carry
                // a like load.
                if (LTime.frameIndex % 64 == 0)
                {
                    swarm.Rewind();
                }

                world.Frame();
            }
        }

        Frames(WarmFrames);
        var (hits, _, _) = Counts(swarm);
        // Hit points are summed over all eight lives, so the later comparison needs only some of
        // them to have been hurt in the measured frames.
        long hurt = lives.Sum(l => l.Life.HP.Value);

        var windows = AllocationWindows.Measure(() => Frames(WindowFrames));

        Assert.Empty(world.KitLog);
        Assert.True(Counts(swarm).Hits > hits, "the measured frames should hit the lives");
        Assert.True(lives.Sum(l => l.Life.HP.Value) < hurt, "the containers should hurt their targets in the measured frames");
        Assert.Equal(0, windows.Min());
    }

    // The rewinds keep the frames alike: the swarm goes back to its spawn points every 64 frames.
    private static void Frames(ProjectileWorld world, ProjectileSwarm swarm, int count)
    {
        // The check uses the world's own frame index and not i, so the rewinds keep their rhythm
        // across separate calls.
        for (int i = 0; i < count; i++)
        {
            if (LTime.frameIndex % 64 == 0)
            {
                swarm.Rewind();
            }

            world.Frame();
        }
    }

    /// <summary>
    /// Adds up the counters that the scripts keep in each projectile's ability table. They only
    /// grow from call to call here, so callers compare two readings.
    /// </summary>
    private static (long Hits, long Walls, long Calls) Counts(ProjectileSwarm swarm)
    {
        long hits = 0, walls = 0, calls = 0;
        foreach (var p in swarm.Projectiles)
        {
            var ability = p.Data!.LuaAbility!;
            hits += ability.Get<long>("hits");
            walls += ability.Get<long>("walls");
            calls += ability.Get<long>("calls");
        }

        return (hits, walls, calls);
    }

    private static Fighter Target(ActorWorld world, int number)
    {
        // A billion hit points keep the target alive through the whole run. A death would change
        // the fight between windows.
        var f = world.Fighter("Monster:" + number, 1_000_000_000, monster: true, layer: LLayer.Monster);
        f.Object.transform.position = new FVector2(new FScalar(12 + 3 * number), new FScalar(20 + number));
        f.Movement.Speed = FScalar.one;
        f.Object.AddComponent<LCircleCollider2D>().radius = FScalar.half;
        f.Life.Team = (int)LifeTeam.Monster;
        return f;
    }

    private static void Fights(LAbilityContainer container, LLife target, object? fight)
    {
        // The function installed below reads the target through self.cs on each seventh tick and
        // does nothing while it is nil.
        container.target = target;
        ((LuaAbilityContainerBridge)container.LuaContainer!).Table.Set("onUpdate", fight);
    }

    private static LLife Wanderer(ProjectileWorld world, int number, TarnRandom random)
    {
        var life = world.Life("L" + number, ProjectileSwarm.Point(random));
        life.Life.HP = new LuaLong(1_000_000);
        life.Movement.Speed = FScalar.one;
        // The lives start in slightly different directions, 51 raw or about 0.05 apart: life 0
        // goes right, and life 7 is turned by 357 raw.
        life.Movement.Dir = FVector2.RotateVector(FVector2.right, FScalar.FromRaw(number * 51)).normalized;
        return life.Life;
    }
}
