/*
 * Runs a scripted battle and compares its world digests frame by frame, between equal runs,
 * between runs with views on and off, and between a normal run and one disturbed on purpose. Run
 * builds a fresh world, pairs up the fighters, then repeats one cycle: steer, fire, advance the
 * simulation, record. The digest recorder and the view switch are static state, so runs must
 * follow one another and each must reset both at its end.
 */
using Client.Ai.Hero;
using Client.Combat;
using Client.Combat.Random;
using Client.Core.Script.Binding;
using Client.Presentation;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

/// <summary>
/// Four heroes with their gourds, dharma forms and pets fight six lives for 500 frames against a wall map: they
/// move, hurt and are hurt through their script containers, fire projectiles of every moving kind from their fire
/// points at their targets, two call and dismiss their dharma forms, the fallen are revived. Two runs in fresh
/// worlds must agree frame by frame.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class HeroDeterminismTests(SampleBundles bundles)
{
    private const int Frames = 500;
    private const int Heroes = 4;
    private const int Lives = 6;

    // Every seventh tick a container hurts its target by a damage that grows with the tick; a projectile's hit costs one point.
    private const string Fighting = """
        function Fight(self)
          if self.ticks % 7 == 0 and self.cs.target then self.cs.target:Hurt(LuaLong.New(self.ticks % 5 + 1)) end
        end
        Hits = 0
        function Ability:OnProjectileHit(p, other) Hits = Hits + 1 if other.Hurt then other:Hurt(LuaLong.New(1)) end end
        """;

    // With views given, each simulated frame is followed by a rendered one with the views on or off.
    private List<DigestRecord> Run(int changedFrame = -1, bool? views = null)
    {
        using var heroes = new HeroWorld(bundles);
        // The switch is static, so it is set before the world's first objects appear and put back
        // to true in the finally block.
        Views.Enabled = views ?? true;
        var world = heroes.World;
        var projectiles = new ProjectileWorld(world);
        world.Room.SDFMapData = Room(WallRightOf(40), WallAbove(50));
        world.Scripts.Scripts.DoString(Fighting);
        // The script text must have run by now, since this looks up the function it defines. The
        // damage cycles through 1 to 5: tick 7 hurts by 7 % 5 + 1 = 3, tick 14 by 5.
        var fight = world.Lua("Fight");
        WorldDigest.Enable(Frames, records: true);
        try
        {
            // A fixed seed gives each run the same headings; a seed that varied would part the
            // runs without any fault in the simulation.
            var random = new TarnRandom(5);
            // ToList creates the lives once. Left lazy, the query would spawn new fighters at each
            // enumeration.
            var lives = Enumerable.Range(0, Lives).Select(i => Life(world, i)).ToList();
            var team = new List<LHero>();
            var fired = new List<LProjectile>();
            for (int i = 0; i < Heroes; i++)
            {
                var hero = heroes.Born(heroes.Record("h" + i), new FVector2(new FScalar(10 + 4 * i), new FScalar(12)));
                Fights(hero.AbilityContainer!, lives[i].Life, fight);
                foreach (var pet in hero.Pets!)
                {
                    // Pets attack the life after their hero's, so hero 3 goes for life 3 and its
                    // pets for life 4.
                    Fights(pet.AbilityContainer!, lives[(i + 1) % Lives].Life, fight);
                }

                // Heroes 1 and 3 get a gourd in its skill state, while Steer calls the dharma
                // forms of heroes 0 and 2, so both features run in one battle.
                if (i % 2 == 1)
                {
                    hero.Hulu!.SetFollowDistance(FScalar.two);
                    hero.Hulu.GetComponent<LHuluAI>()!.AttackTarget = lives[i].Life;
                    hero.Hulu.view!.SetState(HuluState.Skill);
                }

                team.Add(hero);
            }

            for (int i = 0; i < Lives; i++)
            {
                // With six lives and four heroes the targets wrap: lives 4 and 5 attack heroes 0
                // and 1.
                Fights(lives[i].Abilities, team[i % Heroes].Life!, fight);
            }

            for (int frame = 0; frame < Frames; frame++)
            {
                // All input comes before the simulated frame and the record after it, so what is
                // done at an index already shows in that index's record.
                Steer(frame, team, lives, random);
                if (frame == changedFrame)
                {
                    team[1].GetComponent<LMovement>()!.RepelForce(new FVector2(FScalar.one, FScalar.zero));
                }
                if (frame % 5 == 0)
                {
                    fired.AddRange(Volley(projectiles, team, lives, frame / 5));
                }

                world.Frame();
                WorldDigest.Record();
                if (views is not null)
                {
                    world.Scripts.Clock.RunFrames(1);
                }
            }

            // These checks keep the comparison from passing on an idle scene: damage must flow
            // both ways, projectiles must hit, and at least one must reach the end of a parabola.
            Assert.Empty(world.KitLog);
            Assert.True(team.Any(h => h.Life!.HP.Value < 100) && lives.Any(l => l.Life.HP.Value < 400), "heroes and lives should hurt each other");
            Assert.True((long)world.Lua("Hits")! > 0, "the projectiles should hit the lives");
            Assert.Contains(fired, p => projectiles.Events(p).Contains("ParabolaEnd", StringComparison.Ordinal));
            // The records are copied out before the finally block disables the recorder.
            return [.. WorldDigest.CopyRecords()];
        }
        finally
        {
            WorldDigest.Disable();
            Views.Enabled = true;
        }
    }

    [Fact]
    public void Heroes_with_their_companions_give_the_same_digest_every_frame_in_two_fresh_worlds()
    {
        var first = Run();
        var second = Run();

        var difference = WorldDigest.Compare(first, second);

        Assert.Equal(Frames, first.Count);
        Assert.True(difference is null, $"the runs part at {difference}");
        // More than 250 distinct digests are needed, since a digest that ignored the scene would
        // also agree between two runs.
        Assert.True(first.Select(r => r.Digest).Distinct().Count() > Frames / 2, "the scene should change from frame to frame");
    }

    [Fact]
    public void Gourds_in_their_skill_state_and_every_view_leave_the_digest_alike_with_views_on_and_off()
    {
        var shown = Run(views: true);
        var idle = Run(views: false);

        Assert.True(WorldDigest.Compare(shown, idle) is null, $"the runs part at {WorldDigest.Compare(shown, idle)}");
    }

    [Fact]
    public void A_push_on_one_hero_parts_the_runs_at_that_frame_and_the_comparison_names_the_hero()
    {
        var first = Run();
        var pushed = Run(changedFrame: 250);

        var difference = WorldDigest.Compare(first, pushed);

        // The record of the frame executed at index 250 carries the clock's next index.
        Assert.NotNull(difference);
        Assert.True(difference.Frame == 251 && difference.Actual is { Component: "LMovement" or "LTransform2D" }, difference.ToString());
        // Both sides must name the same object, which shows that its state differs and not that
        // the runs recorded different objects.
        Assert.Equal(difference.Expected!.Value.ObjectId, difference.Actual!.Value.ObjectId);
    }

    // New headings every 20 frames; the even heroes call their dharma forms from frame 60 to 260; the fallen rise at 400.
    private static void Steer(int frame, List<LHero> team, List<Fighter> lives, TarnRandom random)
    {
        if (frame % 20 == 0)
        {
            // Fallen heroes draw numbers too, so the random sequence does not depend on who is
            // alive. Heroes come before lives, and x before y; another order would give other
            // headings.
            foreach (var mover in team.Select(h => h.GetComponent<LMovement>()!).Concat(lives.Select(l => l.Movement)))
            {
                mover.Dir = new FVector2(random.NextFScalar(-FScalar.one, FScalar.one), random.NextFScalar(-FScalar.one, FScalar.one));
            }
        }

        for (int i = 0; i < team.Count; i += 2)
        {
            if (frame == 60)
            {
                team[i].FaXiang!.QuickQuickFollowMyOrder(true, 5);
            }
            else if (frame == 260)
            {
                team[i].FaXiang!.QuickQuickFollowMyOrder(false, 0);
            }
        }

        if (frame == 400)
        {
            foreach (var hero in team.Where(h => h.Life!.IsDead))
            {
                hero.Life!.Revive();
            }
        }
    }

    // Each standing hero fires from its fire point toward its target, the kinds of motion taking turns.
    private static IEnumerable<LProjectile> Volley(ProjectileWorld world, List<LHero> team, List<Fighter> lives, int volley)
    {
        var fired = new List<LProjectile>();
        for (int i = 0; i < team.Count; i++)
        {
            var hero = team[i];
            if (hero.Life!.IsDead)
            {
                continue;
            }

            // The number counts places, not shots, so a fallen hero leaves a gap and does not
            // shift the others. Volley 3, hero 2 gives 3 * 4 + 2 = 14, target (2 + 3) % 6 = 5 and
            // a third Fire argument of 30 + 4 * 6 = 54.
            int number = volley * team.Count + i;
            var target = lives[(i + volley) % lives.Count].Life;
            var aim = target.transform!.position - hero.Life.firePoint;
            var kinds = ProjectileDeterminismTests.Kinds[number % ProjectileDeterminismTests.Kinds.Length];
            // A zero aim has no direction to normalise, so a hero standing on its target fires to
            // the right.
            var p = world.Fire(hero.Life.firePoint, aim.sqrMagnitudeRaw > 0 ? aim.normalized : FVector2.right, 30 + (number % 5 * 6), kinds);
            ProjectileDeterminismTests.Arm(world, p, number, target, target.transform.position);
            fired.Add(p);
        }

        return fired;
    }

    private static Fighter Life(ActorWorld world, int number)
    {
        var f = world.Fighter("Monster:" + number, 400, monster: true, layer: LLayer.Monster);
        // The lives stand on a slanted line above the heroes' row at y = 12; life 2 starts at (18,
        // 22).
        f.Object.transform.position = new FVector2(new FScalar(12 + 3 * number), new FScalar(20 + number));
        f.Movement.Speed = new FScalar(2);
        f.Movement.EnableCollision = true;
        f.Movement.Radius = FScalar.half;
        f.Object.AddComponent<LCircleCollider2D>().radius = FScalar.half;
        f.Life.Team = (int)LifeTeam.Monster;
        return f;
    }

    private static void Fights(LAbilityContainer container, LLife target, object? fight)
    {
        // The Lua function reads its target from the container, so the target is set here and the
        // function is then stored as the table's update callback.
        container.target = target;
        ((LuaAbilityContainerBridge)container.LuaContainer!).Table.Set("onUpdate", fight);
    }
}
