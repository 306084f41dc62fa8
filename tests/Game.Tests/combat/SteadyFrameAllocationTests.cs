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
    private const int WarmFrames = 320;
    private const int WindowFrames = 64;

    [Fact]
    public void A_frame_of_projectiles_of_every_kind_hitting_lives_and_walls_and_calling_their_scripts_allocates_nothing()
    {
        using var world = new ProjectileWorld(bundles);
        world.Actors.Scripts.Scripts.DoString(ProjectileSwarm.AbilityClass);
        var random = new TarnRandom(3);
        var lives = Enumerable.Range(0, 8).Select(i => Wanderer(world, i, random)).ToList();
        for (int i = 0; i < 12; i++)
        {
            world.Wall("wall" + i, ProjectileSwarm.Point(random), level: 2);
        }

        var swarm = new ProjectileSwarm(world.Actors.Scripts.Scripts, random, 64, lives);
        Frames(world, swarm, WarmFrames);
        var (hits, walls, calls) = Counts(swarm);

        var windows = AllocationWindows.Measure(() => Frames(world, swarm, WindowFrames));

        var (laterHits, laterWalls, laterCalls) = Counts(swarm);
        Assert.Empty(world.Actors.KitLog);
        Assert.True(laterHits > hits && laterWalls > walls && laterCalls > calls, "the measured frames should hit lives and walls and make delayed calls");
        Assert.Equal(0, windows.Min());
    }

    // The rewinds keep the frames alike: the swarm goes back to its spawn points every 64 frames.
    private static void Frames(ProjectileWorld world, ProjectileSwarm swarm, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (LTime.frameIndex % 64 == 0)
            {
                swarm.Rewind();
            }

            world.Frame();
        }
    }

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

    private static LLife Wanderer(ProjectileWorld world, int number, TarnRandom random)
    {
        var life = world.Life("L" + number, ProjectileSwarm.Point(random));
        life.Life.HP = new LuaLong(1_000_000);
        life.Movement.Speed = FScalar.one;
        life.Movement.Dir = FVector2.RotateVector(FVector2.right, FScalar.FromRaw(number * 51)).normalized;
        return life.Life;
    }
}
