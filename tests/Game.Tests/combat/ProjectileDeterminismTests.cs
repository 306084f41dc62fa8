/*
 * Plays a crowded projectile scene twice in fresh worlds and requires the same state digest in
 * each frame, which catches logic that depends on anything but its inputs. Run builds the lives
 * and walls, fires a shot every third frame through Fire and Arm, and records one digest after
 * each world frame. A third run with one changed input shows that the digest notices a difference.
 * RunRaisingHit does the same for a script callback that raises an error.
 */
using Client.Combat;
using Client.Combat.Random;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.ProjectileWorld;

namespace Client.Tests.Combat;

/// <summary>Projectiles of every moving kind fired among wandering lives and walls, run twice in fresh worlds.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ProjectileDeterminismTests(SampleBundles bundles)
{
    private const int Frames = 300;

    // Every hit on a life costs it one point, so the scripts' reactions are part of the compared state.
    private const string Hurting = "function Ability:OnProjectileHit(p, other) if other.Hurt then other:Hurt(LuaLong.New(1)) end end";

    /// <summary>
    /// Arm looks only at the first entry to choose the acceleration, so Rotate has to stay in front
    /// of linear.
    /// </summary>
    internal static readonly ActiveType[][] Kinds =
    [
        [ActiveType.linear],
        [ActiveType.Track],
        [ActiveType.Rotate, ActiveType.linear],
        [ActiveType.Follow],
        [ActiveType.TrackPos],
        [ActiveType.Parabola],
        [ActiveType.DelayAttack, ActiveType.linear],
        [ActiveType.DelayFunc, ActiveType.linear],
    ];

    /// <summary>
    /// A knock-back is added in changedFrame; -1 matches no frame and leaves the run unchanged. The
    /// results are collected before recording is switched off and the world is disposed.
    /// </summary>
    private (DigestRecord[] Digests, long HitPoints, int Walls) Run(int changedFrame)
    {
        using var world = new ProjectileWorld(bundles);
        world.Actors.Scripts.Scripts.DoString(Hurting);
        WorldDigest.Enable(Frames, records: true);
        try
        {
            // One seeded generator feeds both the wandering and the shots. An added, dropped or
            // reordered draw shifts all later values, so the draws must depend on the logic alone.
            var random = new TarnRandom(11);
            var lives = Enumerable.Range(0, 4).Select(i => world.Life("L" + i, At(10 + (5 * i), 10 + (3 * i)))).ToList();
            foreach (var life in lives)
            {
                life.Movement.Speed = new FScalar(2);
            }

            for (int i = 0; i < 4; i++)
            {
                world.Wall("wall" + i, At(5 + (8 * i), 25), level: 2);
            }

            var fired = new List<LProjectile>();
            for (int frame = 0; frame < Frames; frame++)
            {
                if (frame % 20 == 0)
                {
                    foreach (var life in lives)
                    {
                        life.Movement.Dir = new FVector2(random.NextFScalar(-FScalar.one, FScalar.one), random.NextFScalar(-FScalar.one, FScalar.one));
                    }
                }

                if (frame % 3 == 0)
                {
                    fired.Add(Fire(world, random, fired.Count, lives));
                }

                if (frame == changedFrame)
                {
                    // Applied before the frame is stepped, so the digest at this same index is the
                    // first that can differ.
                    lives[0].Movement.RepelForce(new FVector2(FScalar.one, FScalar.zero));
                }

                world.Frame();
                WorldDigest.Record();
            }

            Assert.Empty(world.Actors.KitLog);
            int walls = fired.Sum(p => world.Events(p).Split(',').Count(e => e.StartsWith("Wall", StringComparison.Ordinal)));
            return (WorldDigest.CopyRecords(), lives.Sum(l => l.Life.HP.Value), walls);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    /// <summary>
    /// Each shot takes five draws, for position, angle and target point. The kinds repeat after 8
    /// shots and the lives after 4, so one kind is aimed at the same life each time.
    /// </summary>
    private static LProjectile Fire(ProjectileWorld world, TarnRandom random, int number, List<Fighter> lives)
    {
        var at = new FVector2(random.NextFScalar(new FScalar(2), new FScalar(40)), random.NextFScalar(new FScalar(2), new FScalar(30)));
        var rotation = FVector2.RotateVector(FVector2.right, random.NextFScalar(FScalar.zero, FScalar.one));
        var p = world.Fire(at, rotation, 30 + (number % 5 * 6), Kinds[number % Kinds.Length]);
        var targetPos = new FVector2(random.NextFScalar(new FScalar(2), new FScalar(40)), random.NextFScalar(new FScalar(2), new FScalar(30)));
        Arm(world, p, number, lives[number % lives.Count].Life, targetPos);
        return p;
    }

    /// <summary>The n-th projectile's speed, hits, reflections and motion parameters, aimed at a monster-team life and a point.</summary>
    internal static void Arm(ProjectileWorld world, LProjectile p, int number, LLife target, FVector2 targetPos)
    {
        p.Velocity = new FScalar(6 + (number % 4));
        p.Data!.HitCount = 2;
        p.HitSole = number % 2 == 0;
        p.ObstacleReflect = number % 3;
        p.SetTargetLifeTeam(LifeTeam.Monster);
        p.Data.Target = target;
        Assert.NotNull(p.Data.ActiveType);
        // Rotating shots slow down by a quarter, with MinRotateSpeed as their lower bound; the
        // others keep their speed.
        p.Acceleration = p.Data.ActiveType[0] == ActiveType.Rotate ? -FScalar.quarter : FScalar.zero;
        p.MinRotateSpeed = FScalar.one;
        p.Data.TargetPos = targetPos;
        // Positions go in as raw integers, so no float rounding comes between C# and Lua. With the
        // $$ prefix, double braces insert a value and single ones stay as Lua tables.
        world.OnAbility(p, $$"""
            a.Follow = { 3, 500, 0 }
            a.Parabola = { {{targetPos.x.rawValue}}, {{targetPos.y.rawValue}}, 12, 0 }
            a.DelayAttack = { 2, 3, 3, 0 }
            a.DelayFunc = { 1, 4, 2, 0 }
            """);
    }

    /// <summary>
    /// The hit points, walls and distinct digests are checked so that two equal but empty scenes
    /// cannot pass. Frames 0 to 149 must match the changed run, and frame 150 must not.
    /// </summary>
    [Fact]
    public void The_same_firing_gives_the_same_digest_every_frame_and_a_changed_input_changes_them()
    {
        var (first, firstHp, walls) = Run(changedFrame: -1);
        var (second, secondHp, _) = Run(changedFrame: -1);
        var (changed, _, _) = Run(changedFrame: 150);

        DigestRuns.AssertSame(first, second);
        Assert.Equal(firstHp, secondHp);
        Assert.True(firstHp < 400, "the projectiles should hit the lives");
        Assert.True(walls > 0, "the projectiles should meet the walls");
        Assert.True(first.Select(r => r.Digest).Distinct().Count() > Frames / 2, "the scene should change from frame to frame");
        DigestRuns.AssertSame(first[..150], changed[..150]);
        Assert.NotEqual(first[150].Digest, changed[150].Digest);
    }

    /// <summary>
    /// Three shots each start half a unit from their own life and hit in frame 0. The first one's
    /// callback raises, yet all three hits are recorded, and the fault count is 1 in that frame and
    /// 0 in the next.
    /// </summary>
    [Fact]
    public void A_hit_callback_that_raises_costs_only_its_own_call_and_is_the_frame_s_fault_in_the_digest()
    {
        var (first, firstHits, firstLog) = RunRaisingHit();
        var (second, _, _) = RunRaisingHit();

        DigestRuns.AssertSame(first, second);
        Assert.Equal(["Hit:L0@0", "Hit:L1@0", "Hit:L2@0"], firstHits);
        Assert.Equal([1L, 0L], first.Select(Faults));
        Assert.Contains(firstLog, line => line.StartsWith("pt:arrow: LProjectile.OnTriggerEnter2D failed:", StringComparison.Ordinal) && line.Contains("no hit today", StringComparison.Ordinal));
    }

    private (DigestRecord[] Digests, string[] Hits, List<string> Log) RunRaisingHit()
    {
        using var world = new ProjectileWorld(bundles);
        WorldDigest.Enable(Frames, records: true);
        try
        {
            var fired = new List<LProjectile>();
            for (int i = 0; i < 3; i++)
            {
                world.Life("L" + i, At(10.5, 10 + (10 * i)));
                var p = world.Fire(At(10, 10 + (10 * i)), FVector2.right, 100);
                p.SetTargetLifeTeam(LifeTeam.Monster);
                fired.Add(p);
            }

            // Calls the recording callback before raising, so the hit is still listed for this
            // shot.
            world.OnAbility(fired[0], "local record = a.OnProjectileHit function a:OnProjectileHit(p, other) record(self, p, other) error('no hit today') end");
            for (int frame = 0; frame < 2; frame++)
            {
                // Reset before each frame so that the digest holds that frame's faults alone.
                FrameFaults.Reset();
                world.Frame();
                WorldDigest.Record();
            }

            return (WorldDigest.CopyRecords(), fired.Select(world.Events).ToArray(), [.. world.Actors.KitLog]);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    /// <summary>
    /// First throws when the record has no such entry, so a missing fault field fails the test and
    /// is not read as zero.
    /// </summary>
    private static long Faults(DigestRecord record) =>
        record.ValueAt(Enumerable.Range(0, record.Count).First(i => record.KeyAt(i) is { ObjectId: 0, Component: "frame", Field: "faults" }));
}
