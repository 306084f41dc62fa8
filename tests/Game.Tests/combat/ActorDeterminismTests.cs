/*
 * Checks that the actor simulation is repeatable, by comparing one world digest per frame between
 * runs. Run builds a new world with six monsters, feeds them directions from a generator with a
 * fixed seed, and returns the digests with the bytes allocated while taking them. One test
 * compares two equal runs and a third with a single extra push; the other looks only at the
 * allocations.
 */
using Client.Combat;
using Client.Combat.Random;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

/// <summary>Lives that move against a wall map and hurt each other through their script containers, run twice in fresh worlds.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ActorDeterminismTests(SampleBundles bundles)
{
    private const int Frames = 300;

    // Each container hurts its target every seventh tick by a damage that grows with the tick.
    private const string Fighting = "c.onUpdate = function(self) if self.ticks % 7 == 0 and self.cs.target then self.cs.target:Hurt(LuaLong.New(self.ticks % 5 + 1)) end end";

    // Frames after which every buffer of the digest has grown to the scene's size.
    private const int WarmUpFrames = 10;

    /// <summary>
    /// A changedFrame of -1 matches no frame and gives the undisturbed scene.
    /// </summary>
    private (List<ulong> Digests, long DigestBytes) Run(int changedFrame)
    {
        using var world = new ActorWorld(bundles);
        world.Room.SDFMapData = Room(WallRightOf(40), WallAbove(50));
        WorldDigest.Enable();
        try
        {
            var random = new TarnRandom(7);
            var fighters = Enumerable.Range(0, 6).Select(i => world.Fighter("Monster:" + i, 400, monster: true)).ToList();
            for (int i = 0; i < fighters.Count; i++)
            {
                var f = fighters[i];
                f.Object.transform.position = new FVector2(new FScalar(20 + 3 * i), new FScalar(20 + i));
                f.Movement.Speed = new FScalar(3);
                f.Movement.EnableCollision = true;
                f.Movement.Radius = FScalar.half;
                // The targets form a ring, the last fighter aiming at the first, so each one both
                // deals and takes damage.
                f.Abilities.target = fighters[(i + 1) % fighters.Count].Life;
                // The container raises its tick count before onUpdate runs. Tick 7 hurts by 7 % 5
                // + 1 = 3, tick 14 by 5 and tick 21 by 2, so the damage cycles between 1 and 5.
                f.OnContainer(Fighting);
                f.Life.AddState("Marked");
                if (i % 2 == 0)
                {
                    f.Life.AddState("Guarded");
                }
            }

            var digests = new List<ulong>(Frames);
            long digestBytes = 0;
            for (int frame = 0; frame < Frames; frame++)
            {
                foreach (var f in fighters.Where(f => frame % 20 == 0))
                {
                    // Every run draws the same numbers in the same order, the changed one
                    // included, so the push stays the only difference in input.
                    f.Movement.Dir = new FVector2(random.NextFScalar(-FScalar.one, FScalar.one), random.NextFScalar(-FScalar.one, FScalar.one));
                }

                if (frame == changedFrame)
                {
                    // The push comes before the frame is simulated, so the digest at this same
                    // index is the first that can differ.
                    fighters[2].Movement.RepelForce(new FVector2(FScalar.one, FScalar.zero));
                }

                world.Frame();
                // Only the digest is measured; the simulation and its Lua calls stay outside.
                long before = GC.GetAllocatedBytesForCurrentThread();
                ulong digest = WorldDigest.Record();
                if (frame >= WarmUpFrames)
                {
                    digestBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }

                digests.Add(digest);
            }

            Assert.Empty(world.KitLog);
            // Without any damage the runs could agree while the fighting went untested.
            Assert.True(fighters.Any(f => f.Life.HP.Value < 400), "the fighters should hurt each other");
            return (digests, digestBytes);
        }
        finally
        {
            // The digest is switched on for the whole process, so it must go off even when an
            // assertion fails.
            WorldDigest.Disable();
        }
    }

    [Fact]
    public void The_same_scene_gives_the_same_digest_every_frame_and_a_changed_input_changes_them()
    {
        var (first, _) = Run(changedFrame: -1);
        var (second, _) = Run(changedFrame: -1);
        var (changed, _) = Run(changedFrame: 150);

        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > Frames / 2, "the scene should change from frame to frame");
        // Indexes 0 to 149 precede the push and must match; index 150 must not.
        Assert.Equal(first.Take(150), changed.Take(150));
        Assert.NotEqual(first[150], changed[150]);
    }

    [Fact]
    public void Digesting_the_actors_allocates_nothing_once_the_buffers_have_grown()
    {
        var (_, digestBytes) = Run(changedFrame: -1);

        Assert.Equal(0, digestBytes);
    }
}
