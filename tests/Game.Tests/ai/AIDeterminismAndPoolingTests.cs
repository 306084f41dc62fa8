/*
 * Steps worlds of monsters and heroes frame by frame to check that equal set-ups give equal
 * digests, that state objects come back from their pools in a clean condition and that steady
 * frames allocate nothing. The object pools and the world digest are static, so a test that drains
 * a pool or enables the digest undoes that in a finally block. Allocation tests first warm the
 * world up and then compare the current thread's allocated bytes around a measured stretch. Run
 * builds the world for the determinism test, and Collect gathers the pooled objects of one monster
 * for the reuse test.
 */
using Client.Ai.Monster;
using Client.Core.Pool;
using Client.Tests.Core.Script;
using Engine.Tests.Loop;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>Generic-AI monsters against heroes in full frames: the same run twice, and state objects reused through their pools.</summary>
[Collection(ScriptCollection.Name)]
public sealed class AIDeterminismAndPoolingTests(SampleBundles bundles)
{
    /// <summary>
    /// Serves as both the length of a run and the argument to WorldDigest.Enable, so the two change
    /// together.
    /// </summary>
    private const int Frames = 1000;

    [Fact]
    public void Fifty_monsters_against_two_heroes_give_the_same_hash_every_frame_in_two_fresh_worlds()
    {
        var (first, states) = Run();
        var (second, _) = Run();

        DigestRuns.AssertSame(first, second);
        // Equal hashes would prove little if the monsters stood idle, so the run must also have
        // passed through these states.
        Assert.Superset(new HashSet<string> { LMonsterAI.PatrolState, LMonsterAI.SpellState, LMonsterAI.DodgeState }, states);
    }

    [Fact]
    public void A_cast_stopped_in_its_first_phase_goes_back_to_its_pool_without_the_frames_it_had_left()
    {
        using var world = new AIWorld(bundles);
        var pool = ObjectPool<MonsterSpellState>.Instance;
        // Empties the pool, so that the state object the first monster gives back is the one the
        // next monster draws. Range takes Size once, before the first Spawn lowers it.
        var idle = Enumerable.Range(0, pool.Size).Select(_ => pool.Spawn()).ToList();
        try
        {
            // A first phase of 9 frames is still running when the monster is destroyed below,
            // because UpdateUntil returns on the very update that enters the spell state.
            world.Bite.PreSpellTime = 9;
            var first = world.Monster(At(5, 5));
            world.Hero(At(6, 5));
            first.Start();
            UpdateUntil(first, LMonsterAI.SpellState);
            var cast = first.AIFSM!.GetState<MonsterSpellState>(LMonsterAI.SpellState);
            LObject.Destroy(first.gameObject!);
            // The state object must be back in the pool before the next monster is built, so a
            // frame runs after Destroy.
            world.Tasks.Actors.Frame();

            // A first phase without a time of its own spends what its state object has left.
            world.Bite.PreSpellTime = 0;
            var next = world.Monster(At(5, 5));
            next.Start();
            UpdateUntil(next, LMonsterAI.SpellState);
            next.Update();

            // Without this identity check the phase check could pass on a brand new object that
            // never had frames left over.
            Assert.Same(cast, next.AIFSM!.GetState<MonsterSpellState>(LMonsterAI.SpellState));
            Assert.Equal(MonsterSpellState.SpellingState, Phase(next));
        }
        finally
        {
            // Hands the drained objects back even when an assertion fails, since the pool outlives
            // this test.
            idle.ForEach(pool.Despawn);
        }
    }

    [Fact]
    public void After_a_hundred_monsters_a_new_one_reuses_their_states_and_trees_and_its_frame_step_allocates_nothing()
    {
        using var world = new AIWorld(bundles);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 100; i++)
        {
            // Lays the monsters out on a ten by ten grid: i = 37 stands at (9, 5).
            var old = world.Monster(At(2 + (i % 10), 2 + (i / 10)));
            Collect(old, seen);
        }

        foreach (var ai in ActorWorldRoots())
        {
            LObject.Destroy(ai.gameObject!);
        }

        world.Tasks.Actors.Frame();
        // Read after the frame that follows the destruction and before the new monster draws from
        // the pool, which would lower the count.
        int idle = ObjectPool<MonsterPatrolState>.Instance.Size;
        var fresh = world.Monster(At(5, 5), speed: 0);
        var mine = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Collect(fresh, mine);

        Assert.True(idle >= 100, $"{idle} patrol states idle");
        // Compares by reference: each node and inner graph of the new monster must be one that the
        // hundred earlier ones used.
        Assert.Subset(seen, mine);
        fresh.Start();
        UpdateUntil(fresh, LMonsterAI.PatrolState);
        // Warm-up updates keep one-time costs, such as compiling methods on first use, out of the
        // measured loop.
        for (int i = 0; i < 50; i++)
        {
            fresh.Update();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Set before each update so that each measured step starts from the same timer value,
            // whatever the previous one did to it.
            fresh.AIBlackboard!.PatrolStateTimer = 100;
            fresh.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_steady_frame_of_generic_AI_monsters_choosing_chasing_casting_and_dodging_allocates_nothing()
    {
        using var world = new AIWorld(bundles);
        world.Bite.PreSpellTime = 3;
        world.Bite.SpellTime = 4;
        world.Bite.PostSpellTime = 2;
        world.Hero(At(4, 10));
        world.Hero(At(16, 10));
        // Staggered born times and vision put the monsters in different states within one frame.
        // For i = 7 that gives position (4, 12), born time 3 and vision 6.
        var monsters = Enumerable.Range(0, 12).Select(i => world.Monster(At(1 + (i % 6) * 3, 4 + (i / 6) * 8), bornTime: i % 4, vision: 4 + (i % 5))).ToList();
        var states = new HashSet<string>(StringComparer.Ordinal);
        // These frames both warm the world up and collect the states reached; the collecting stays
        // outside the measured windows.
        for (int frame = 0; frame < 300; frame++)
        {
            world.Tasks.Actors.Frame();
            foreach (var ai in monsters)
            {
                states.Add(State(ai));
            }
        }

        // The quietest of a few windows: a background service of the runtime may allocate on this thread once.
        long quietest = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 50; frame++)
            {
                world.Tasks.Actors.Frame();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // A frame that fails early could also allocate less, so errors are ruled out before the
        // byte count is judged.
        Assert.Empty(world.Tasks.Errors);
        Assert.Superset(new HashSet<string> { LMonsterAI.PatrolState, LMonsterAI.SpellState, LMonsterAI.DodgeState }, states);
        // Code that allocates in each frame raises all four windows and so the minimum; a single
        // stray allocation, as in 0, 96, 0, 0, still passes.
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void A_steady_frame_of_monsters_whose_states_run_script_built_trees_allocates_nothing()
    {
        using var world = new AIWorld(bundles);
        // Must run before the monsters are made, because Monster sets the behaviour name "Tree"
        // and calls Init straight away.
        world.Tasks.Actors.Scripts.Scripts.DoString(TreeBehaviourScript.Lua);
        world.Bite.PreSpellTime = 3;
        world.Bite.SpellTime = 4;
        world.Bite.PostSpellTime = 2;
        world.Hero(At(4, 10));
        world.Hero(At(16, 10));
        var monsters = Enumerable.Range(0, 12).Select(i => world.Monster<LMonsterAIScript>(At(1 + (i % 6) * 3, 4 + (i / 6) * 8), bornTime: i % 4, vision: 4 + (i % 5), behaviour: "Tree")).ToList();
        var states = new HashSet<string>(StringComparer.Ordinal);
        for (int frame = 0; frame < 300; frame++)
        {
            world.Tasks.Actors.Frame();
            foreach (var ai in monsters)
            {
                states.Add(State(ai));
            }
        }

        var windows = AllocationWindows.Measure(() =>
        {
            for (int frame = 0; frame < 50; frame++)
            {
                world.Tasks.Actors.Frame();
            }
        });

        Assert.Empty(world.Tasks.Errors);
        Assert.Superset(new HashSet<string> { LMonsterAI.PatrolState, LMonsterAI.ChaseState, LMonsterAI.SpellState }, states);
        // The minimum over the windows ignores a one-off allocation but still catches one that
        // recurs in each.
        Assert.Equal(0, windows.Min());
    }

    /// <summary>
    /// Plays one fresh world for the full number of frames, recording a digest after each actor
    /// frame. The set-up uses fixed numbers only, so two calls start alike and any difference
    /// between their records comes from the simulation.
    /// </summary>
    private (DigestRecord[] Digests, HashSet<string> States) Run()
    {
        using var world = new AIWorld(bundles);
        world.Bite.PreSpellTime = 3;
        world.Bite.SpellTime = 4;
        world.Bite.PostSpellTime = 2;
        WorldDigest.Enable(Frames, records: true);
        try
        {
            world.Hero(At(4, 10));
            world.Hero(At(16, 10));
            // For i = 23 this gives position (7, 9), born time 3 and vision 6.
            var monsters = Enumerable.Range(0, 50).Select(i => world.Monster(At(1 + (i % 10) * 2, 1 + (i / 10) * 4), bornTime: i % 4, vision: 3 + (i % 5))).ToList();
            var states = new HashSet<string>(StringComparer.Ordinal);
            for (int frame = 0; frame < Frames; frame++)
            {
                world.Tasks.Actors.Frame();
                WorldDigest.Record();
                foreach (var ai in monsters)
                {
                    states.Add(State(ai));
                }
            }

            Assert.Empty(world.Tasks.Actors.KitLog);
            Assert.Empty(world.Tasks.Errors);
            // The records are copied before the finally block disables the digest, so the caller
            // keeps them through the next run.
            return (WorldDigest.CopyRecords(), states);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private static List<LMonsterAI> ActorWorldRoots() => Client.Tests.Combat.ActorWorld.RootComponents<LMonsterAI>();

    /// <summary>
    /// Adds the state nodes of a monster and, for tree and spell states, the inner graph each one
    /// holds. The caller's set must compare by reference, since the question is whether the same
    /// objects return.
    /// </summary>
    private static void Collect(LMonsterAI ai, HashSet<object> into)
    {
        foreach (var node in ai.AIFSM!.AllNodes)
        {
            into.Add(node);
            switch (node)
            {
                case MonsterAITreeState tree:
                    into.Add(tree.InnerGraph!);
                    break;
                case MonsterSpellState spell:
                    into.Add(spell.InnerGraph!);
                    break;
            }
        }
    }
}
