/*
 * Plays a mixed battle of 1000 full frames twice, each time in a fresh AIWorld, and requires the
 * same digest for every frame. Run builds the actors in a fixed order, turns on WorldDigest, steps
 * the frame loop, records one digest per frame and gathers the states seen. WorldDigest is static
 * and shared, so it has to be disabled again however the run ends.
 */
using Client.Ai.Monster;
using Client.Combat;
using Client.Tests.Core.Script;
using yvLockstep;
using static Client.Tests.Ai.AIWorld;

namespace Client.Tests.Ai;

/// <summary>Minions guarding heroes that jump about, and a turret, against monsters in full frames: the same run twice.</summary>
[Collection(ScriptCollection.Name)]
public sealed class MinionDeterminismTests(SampleBundles bundles)
{
    private const int Frames = 1000;

    [Fact]
    public void Minions_and_a_turret_give_the_same_hash_every_frame_in_two_fresh_worlds()
    {
        var (first, states) = Run();
        var (second, _) = Run();

        DigestRuns.AssertSame(first, second);
        // Equal digests would prove little if the minions stood idle, so the run must also have
        // passed through following, guarding and casting.
        Assert.Superset(new HashSet<string> { LMonsterAIHeroMinion.FollowState, LMonsterAIHeroMinion.GuardState, LMonsterAI.SpellState }, states);
    }

    private (DigestRecord[] Digests, HashSet<string> States) Run()
    {
        using var world = new AIWorld(bundles);
        world.Bite.PreSpellTime = 2;
        world.Bite.SpellTime = 3;
        WorldDigest.Enable(Frames, records: true);
        try
        {
            var heroes = new[] { world.Hero(At(4, 10)), world.Hero(At(16, 10)) };
            var ais = new List<LMonsterAI>();
            for (int i = 0; i < 4; i++)
            {
                // Visions of 3 to 6 and alternating heroes make the minions react at different
                // times.
                var minion = world.Monster<LMonsterAIHeroMinion>(At(3 + i * 4, 9), vision: 3 + i);
                minion.Life!.Team = 0;
                minion.GuardTarget = heroes[i % 2];
                ais.Add(minion);
            }

            var turret = world.Monster<LMonsterAIHeroTurret>(At(10, 12));
            turret.Life!.Team = 0;
            ais.Add(turret);
            for (int i = 0; i < 10; i++)
            {
                ais.Add(world.Monster(At(1 + i * 2, 2 + (i % 3)), vision: 4));
            }

            var states = new HashSet<string>(StringComparer.Ordinal);
            for (int frame = 0; frame < Frames; frame++)
            {
                if (frame % 120 == 0)
                {
                    // At frame 0 side is 0 and the heroes stand at (4, 10) and (16, 14); at frame
                    // 120 side is 1 and they jump to (14, 10) and (6, 14).
                    int side = frame / 120 % 2;
                    heroes[0].transform!.position = At(4 + side * 10, 10);
                    heroes[1].transform!.position = At(16 - side * 10, 14);
                }

                world.Tasks.Actors.Frame();
                WorldDigest.Record();
                foreach (var ai in ais)
                {
                    states.Add(State(ai));
                }
            }

            Assert.Empty(world.Tasks.Actors.KitLog);
            Assert.Empty(world.Tasks.Errors);
            // The records are copied out here, before the finally block disables the digest.
            return (WorldDigest.CopyRecords(), states);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }
}
