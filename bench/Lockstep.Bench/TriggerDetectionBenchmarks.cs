using BenchmarkDotNet.Attributes;
using yvLockstep;
using yvMath;

namespace Lockstep.Bench;

/// <summary>
/// One frame of trigger detection for 2,000 moving circles and boxes on a 200 x 200 area: the loose
/// grid against an all-pairs check that runs the same pair tests and the same event resolution.
/// </summary>
[MemoryDiagnoser]
public class TriggerDetectionBenchmarks
{
    private const int Area = 200;
    private const int WarmUpFrames = 1000;
    private LGameObject[] objects = [];
    private FVector2[] velocities = [];
    private LList<LCollider2D> colliders = new();
    private int touchingPairs;

    [Params(2000)]
    public int Colliders { get; set; }

    /// <summary>Touches per collider in the last frame, to show the scene is not trivially empty.</summary>
    public double TouchesPerCollider => Colliders == 0 ? 0 : 2.0 * touchingPairs / Colliders;

    [GlobalSetup]
    public void Setup()
    {
        LockStepManager.Reset();
        var random = new PCG32Random(2024, 9);
        objects = new LGameObject[Colliders];
        velocities = new FVector2[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var gameObject = new LGameObject("c" + i);
            gameObject.transform.position = new FVector2(Draw(random, 0, Area * 1024), Draw(random, 0, Area * 1024));
            if (i % 2 == 0)
            {
                gameObject.AddComponent<LCircleCollider2D>().radius = Draw(random, 512, 1536);
            }
            else
            {
                gameObject.AddComponent<LBoxCollider2D>().size = new FVector2(Draw(random, 1024, 3072), Draw(random, 1024, 3072));
                if (i % 3 == 0)
                {
                    gameObject.transform.rotation = new FVector2(Draw(random, -1024, 1024), Draw(random, -1024, 1024));
                }
            }

            objects[i] = gameObject;
            velocities[i] = new FVector2(Draw(random, -256, 256), Draw(random, -256, 256));
        }

        colliders = LPhysics2D.colliders;

        // Let the grid's cells and the touching lists grow to what this scene needs, so the
        // measured frames show the steady state.
        for (int frame = 0; frame < WarmUpFrames; frame++)
        {
            Move();
            LPhysics2D.DetectCollision();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => LockStepManager.Reset();

    [Benchmark(Baseline = true)]
    public int LooseGrid()
    {
        Move();
        LPhysics2D.DetectCollision();
        return CountTouches();
    }

    [Benchmark]
    public int AllPairs()
    {
        Move();
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].gameObject!.ClearColliderDirty2D();
            colliders[i].ClearTouching();
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++)
            {
                LPhysics2D.DetectCollision(colliders[i], colliders[j]);
            }
        }

        LPhysics2D.ResolveTouching();
        return CountTouches();
    }

    private static FScalar Draw(PCG32Random random, int fromRaw, int toRaw) =>
        FScalar.FromRaw(fromRaw + (int)random.BoundedRandom((uint)(toRaw - fromRaw)));

    // Every collider walks and bounces off the edges of the area.
    private void Move()
    {
        FScalar edge = Area;
        for (int i = 0; i < objects.Length; i++)
        {
            var transform = objects[i].transform;
            FVector2 next = transform.position + velocities[i];
            if (next.x < FScalar.zero || next.x > edge)
            {
                velocities[i].x = -velocities[i].x;
            }

            if (next.y < FScalar.zero || next.y > edge)
            {
                velocities[i].y = -velocities[i].y;
            }

            transform.position = transform.position + velocities[i];
        }
    }

    private int CountTouches()
    {
        int touches = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            touches += colliders[i].m_touchings.Count;
        }

        touchingPairs = touches / 2;
        return touches;
    }
}
