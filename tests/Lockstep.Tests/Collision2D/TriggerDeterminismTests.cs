/*
 * Moves a seeded crowd of colliders through a scene and checks the engine's trigger reports
 * against a brute-force pair check. Run switches the world digest on around Record and off again
 * even when a check fails. Record spawns the crowd, then in each frame works out the expected
 * pairs, ticks the scene, stores that frame's digest and compares the pairs. That order matters:
 * the expected pairs are taken before the tick and the colliders move after it, so both sides
 * judge the same placement.
 */
using Lockstep.Tests.World;
using yvLockstep;
using yvMath;

namespace Lockstep.Tests.Collision2D;

/// <summary>
/// A crowd of moving circles and boxes, some far larger than a grid cell. Every frame the touches
/// the world reports must be exactly the pairs an all-pairs check finds, and two runs of the same
/// inputs must raise the same callbacks in the same order.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class TriggerDeterminismTests
{
    private const int Colliders = 120;
    private const int Frames = 120;

    [Fact]
    public void The_grid_reports_exactly_the_touching_pairs_and_twice_the_same_callbacks()
    {
        var first = Run(seed: 11);
        var second = Run(seed: 11);
        // A second seed must part from the first, or a digest that ignored the scene would pass
        // the equality check.
        var other = Run(seed: 12);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    private static List<ulong> Run(ulong seed)
    {
        using var scene = new Scene2D();
        WorldDigest.Enable();
        try
        {
            return Record(scene, seed);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    // The digest of every frame: positions, facings and each object's trigger callbacks in order.
    private static List<ulong> Record(Scene2D scene, ulong seed)
    {
        var random = new PCG32Random(seed, 3);
        var colliders = new List<LCollider2D>();
        var velocities = new List<FVector2>();
        for (int i = 0; i < Colliders; i++)
        {
            double x = Draw(random, -50, 50);
            double y = Draw(random, -50, 50);
            // True for 0, 25, 50, 75 and 100: of these 0 and 75 become long boxes, the other three
            // wide circles. Big shapes skip the size draws, so changing this condition shifts
            // every later random value.
            bool big = i % 25 == 0;
            LCollider2D collider = (i % 3) switch
            {
                0 => scene.Box("o" + i, x, y, big ? 40 : Draw(random, 0.5, 4), big ? 2 : Draw(random, 0.5, 4)),
                _ => scene.Circle("o" + i, x, y, big ? 14 : Draw(random, 0.25, 2)),
            };
            if (i % 4 == 1)
            {
                collider.transform!.rotation = new FVector2(Scene2D.F(Draw(random, -1, 1)), Scene2D.F(Draw(random, -1, 1)));
            }

            colliders.Add(collider);
            velocities.Add(new FVector2(Scene2D.F(Draw(random, -1, 1)), Scene2D.F(Draw(random, -1, 1))));
        }

        var digests = new List<ulong>(Frames);
        for (int frame = 0; frame < Frames; frame++)
        {
            var expected = TouchingPairs(colliders);
            scene.Tick();
            digests.Add(WorldDigest.last!.Digest);
            // Lines other than Exit count as touching, and the set folds repeated reports of one
            // pair into a single key.
            var reported = scene.At(frame)
                .Where(line => !line.Contains("Exit", StringComparison.Ordinal))
                .Select(Pair)
                .ToHashSet();
            Assert.Equal(expected.Order(), reported.Order());

            for (int i = 0; i < colliders.Count; i++)
            {
                var t = colliders[i].transform!;
                t.position += velocities[i];
                if (i % 7 == 0)
                {
                    t.rotation = FVector2.RotateVector(t.rotation, FScalar.FromRaw(16));
                }
            }
        }

        return digests;
    }

    private static HashSet<string> TouchingPairs(List<LCollider2D> colliders)
    {
        var pairs = new HashSet<string>();
        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++)
            {
                if (Overlap(colliders[i], colliders[j]))
                {
                    pairs.Add(Key(colliders[i].gameObject!.name, colliders[j].gameObject!.name));
                }
            }
        }

        return pairs;
    }

    /// <summary>
    /// Arms are tried from the top, so two boxes take the second arm, with b's box as the query
    /// against a. Half the size is passed because the query works from the centre outwards.
    /// </summary>
    private static bool Overlap(LCollider2D a, LCollider2D b) => (a, b) switch
    {
        (LCircleCollider2D c, LCircleCollider2D d) => c.OverlapCircle(d.GetPos(), d.radius),
        (_, LBoxCollider2D box) => a.OverlapBox(box.GetPos(), box.size * FScalar.half, box.Rotation),
        (LBoxCollider2D box, _) => b.OverlapBox(box.GetPos(), box.size * FScalar.half, box.Rotation),
        _ => false,
    };

    /// <summary>
    /// The first name ends at the colon, the second lies between the bracket and the last
    /// character: "o3:X(o12)" gives "o12|o3", since '1' sorts before '3'.
    /// </summary>
    private static string Pair(string line)
    {
        int colon = line.IndexOf(':');
        int open = line.IndexOf('(');
        return Key(line[..colon], line[(open + 1)..^1]);
    }

    private static string Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a;

    /// <summary>
    /// Values fall on steps of 1/1024 of the range, about 0.098 for -50 to 50.
    /// </summary>
    private static double Draw(PCG32Random random, double from, double to) => from + ((to - from) * random.BoundedRandom(1024) / 1024.0);
}
