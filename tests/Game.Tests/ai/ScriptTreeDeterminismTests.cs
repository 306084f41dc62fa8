/*
 * Plays one fixed battle twice, each time in newly built worlds, and requires the same digest for
 * each frame. Run sets up the actors, starts the lockstep manager, then feeds it one sync frame
 * per update inside the script host's simulation scope. LockStepManager and WorldDigest are
 * static, so Run initialises the first before use and disables the second in a finally block.
 * Before returning its records, Run checks that the battle was lively enough for equal digests to
 * mean something.
 */
using Client.Ai.Hero;
using Client.Ai.Monster;
using Client.Combat;
using Client.Tests.Ai.Hero;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>
/// Heroes with gourds, dharma forms and minions, a turret and monsters whose states run trees built from script data,
/// driven by the lockstep frame loop inside the script host's simulation guard: the same run twice.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class ScriptTreeDeterminismTests(SampleBundles bundles)
{
    private const int Frames = 1000;

    [Fact]
    public void Heroes_companions_minions_a_turret_and_script_tree_monsters_give_the_same_hash_every_frame_in_two_fresh_worlds()
    {
        var (first, states) = Run();
        var (second, _) = Run();

        DigestRuns.AssertSame(first, second);
        // Equal digests would prove little if the monsters idled, so the three states must be
        // among those seen; further states are allowed.
        Assert.Superset(new HashSet<string> { LMonsterAI.PatrolState, LMonsterAI.ChaseState, LMonsterAI.SpellState }, states);
    }

    private (DigestRecord[] Digests, HashSet<string> States) Run()
    {
        using var heroWorld = new HeroAIWorld(bundles);
        var actors = heroWorld.Actors;
        // Both worlds stand on the same Tasks object, so heroes and monsters meet in one
        // simulation.
        var world = new AIWorld(heroWorld.Tasks);
        world.Bite.PreSpellTime = 2;
        world.Bite.SpellTime = 3;
        world.Bite.PostSpellTime = 2;
        LockStepManager.Init(_ => { }, null, _ => { });
        actors.Room.GameDL = new LGameObject("room").AddComponent<LGameDL>();
        actors.Scripts.Scripts.DoString(TreeBehaviourScript.Lua);
        var monsters = new List<LMonsterAI>();
        var heroes = new List<Client.Tests.Combat.Fighter>();
        for (int side = 0; side < 2; side++)
        {
            var (hero, _) = heroWorld.Hero(At(4 + side * 12, 10));
            HeroAIWorld.Abilities(hero, (30, true), (0, true));
            heroes.Add(hero);
            heroWorld.Gourd(hero, At(5 + side * 12, 11));
            HeroAIWorld.Abilities(heroWorld.Form(hero, At(3 + side * 12, 11)).Fighter, (9, true));
            for (int i = 0; i < 2; i++)
            {
                var minion = world.Monster<LMonsterAIHeroMinion>(At(3 + side * 12 + i * 2, 9), vision: 4);
                minion.Life!.Team = 0;
                minion.GuardTarget = hero.Life;
                monsters.Add(minion);
            }
        }

        var turret = world.Monster<LMonsterAIHeroTurret>(At(10, 12));
        turret.Life!.Team = 0;
        monsters.Add(turret);
        for (int i = 0; i < 30; i++)
        {
            // Spreads 30 monsters over ten columns and three rows with mixed timings: i = 13
            // stands at (7, 7) with bornTime 1 and vision 4.
            monsters.Add(world.Monster<LMonsterAIScript>(At(1 + (i % 10) * 2, 1 + (i / 10) * 6), bornTime: i % 3, vision: 3 + (i % 4), behaviour: "Tree"));
        }

        LockStepManager.Play();
        WorldDigest.Enable(Frames, records: true);
        try
        {
            var digests = new List<ulong>(Frames);
            var states = new HashSet<string>(StringComparer.Ordinal);
            for (int frame = 0; frame < Frames; frame++)
            {
                // The script's Frame counts from 1, the sync frames from 0: the first pass sets
                // Frame = 1 and pushes frameIndex 0.
                actors.Scripts.Scripts.DoString($"Frame = {frame + 1}");
                LockStepManager.PushSyncFrame(new SyncFrame { frameIndex = frame });
                using (actors.Scripts.Env.Simulation())
                {
                    LockStepManager.Update();
                }

                digests.Add(WorldDigest.last!.Digest);
                foreach (var ai in monsters)
                {
                    // Samples the state after the update, so one entered and left within a single
                    // update goes unseen.
                    states.Add(State(ai));
                }
            }

            Assert.Equal(Frames, LTime.frameIndex);
            Assert.All(heroes, hero => Assert.NotEmpty(HeroAIWorld.Casts(hero)));
            // The CountTicks task of the Lua select-target tree raises this number, so a positive
            // value shows that the monster really ran a tree from script data.
            Assert.All(monsters.OfType<LMonsterAIScript>(), ai => Assert.True(ai.AIBlackboard!.GetInt("targetTicks") > 0));
            Assert.True(digests.Distinct().Count() > Frames / 2, "the world must change from frame to frame");
            Assert.Empty(actors.KitLog);
            Assert.Empty(heroWorld.Tasks.Errors);
            // The records are copied before the finally block disables the digest.
            return (WorldDigest.CopyRecords(), states);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }
}
