using BenchmarkDotNet.Attributes;
using yvLockstep;

namespace Lockstep.Bench;

/// <summary>
/// 500 bodies (boxes, spheres and capsules in turn) dropped onto a static floor, either in one block
/// that falls into a pile or scattered over a wide area. The world runs one fixed step per simulated
/// frame, so at 18 frames per second a step has 1/18 s of budget; <see cref="OneSimulatedSecond"/>
/// covers 18 steps from frame 120, when the pile is forming. Capsules get no contacts (their pair tests
/// are overlap tests only), so they fall through the floor. Each build keeps the world's pools, as a game
/// that runs again keeps them; <see cref="ContinuingStep"/> steps one world on and on, so after the warm-up
/// it shows what a step allocates once every pool and list has reached its size.
/// </summary>
[MemoryDiagnoser]
public class Physics3DPileBenchmarks
{
    private const int Bodies = 500;
    private const int WarmFrames = 120;

    public enum Layouts
    {
        Pile,
        Scattered,
    }

    [Params(Layouts.Pile, Layouts.Scattered)]
    public Layouts Layout { get; set; }

    [IterationSetup(Target = nameof(OneSimulatedSecond))]
    public void BuildForming() => Build();

    [GlobalSetup(Targets = new[] { nameof(BroadPhase), nameof(AllPairs) })]
    public void BuildForDetection() => Build();

    [GlobalSetup(Target = nameof(ContinuingStep))]
    public void BuildAndRunOn()
    {
        Build();
        for (int i = 0; i < 18; i++)
        {
            Step();
        }
    }

    [Benchmark(OperationsPerInvoke = 18)]
    public void OneSimulatedSecond()
    {
        for (int i = 0; i < 18; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void ContinuingStep() => Step();

    /// <summary>Detection through the loose grid: pairs in the same or neighbouring cells only.</summary>
    [Benchmark]
    public void BroadPhase() => LPhysics3D.DetectCollision();

    /// <summary>The same pair tests over every pair of colliders, for comparison with the grid.</summary>
    [Benchmark]
    public void AllPairs()
    {
        LList<LCollider3D> colliders = LPhysics3D.m_colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].ClearTouching();
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++)
            {
                LPhysics3D.DetectCollision(colliders[i], colliders[j]);
            }
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].ResolveTouching();
        }
    }

    private static void Step()
    {
        LPhysics3D.StepSimulation();
        LTime.Tick();
    }

    private void Build()
    {
        double spacing = Layout == Layouts.Pile ? 1.1 : 9;
        Game.Reset();
        LTime.Reset();
        LPhysics3D.ResetKeepingPools();
        AddBody(Box(new LGameObject("floor"), 60, 0.5, 60), 0, -0.5, 0, 0);
        for (int i = 0; i < Bodies; i++)
        {
            int x = i % 10, z = i / 10 % 10, y = i / 100;
            var gameObject = new LGameObject("body" + i);
            LCollider3D collider = (i % 3) switch
            {
                0 => Box(gameObject, 0.4, 0.4, 0.4),
                1 => Sphere(gameObject, 0.4),
                _ => Capsule(gameObject, 0.3, 0.3),
            };
            AddBody(collider, (x - 4.5) * spacing, 1 + y * 1.1, (z - 4.5) * spacing + (y % 2) * 0.3, 1);
        }

        for (int i = 0; i < WarmFrames; i++)
        {
            Step();
        }
    }

    private static FScalar S(double value) => FScalar.FromFloat((float)value);

    private static LCollider3D Box(LGameObject gameObject, double hx, double hy, double hz)
    {
        var box = gameObject.AddComponent<LBoxCollider3D>();
        box.halfsize = new FVector3(S(hx), S(hy), S(hz));
        return box;
    }

    private static LCollider3D Sphere(LGameObject gameObject, double radius)
    {
        var sphere = gameObject.AddComponent<LSphereCollider3D>();
        sphere.radius = S(radius);
        return sphere;
    }

    private static LCollider3D Capsule(LGameObject gameObject, double radius, double halfHeight)
    {
        var capsule = gameObject.AddComponent<LCapsuleCollider3D>();
        capsule.radius = S(radius);
        capsule.halfhight = S(halfHeight);
        return capsule;
    }

    private static void AddBody(LCollider3D collider, double x, double y, double z, double mass)
    {
        collider.gameObject!.transform3d.position = new FVector3(S(x), S(y), S(z));
        var body = collider.gameObject.AddComponent<LRigidBody>();
        FDouble inertia = FDouble.FromDouble(mass / 6);
        body.SetMassProps(FDouble.FromDouble(mass), new FDVector3(inertia, inertia, inertia));
        body.SetGravity(new FDVector3(FDouble.zero, FDouble.FromDouble(-9.8), FDouble.zero));
        body.m_Friction = FDouble.half;
        body.SetDamping(FDouble.FromDouble(0.05), FDouble.FromDouble(0.1));
        body.SetSleepingThresholds(FDouble.FromDouble(0.8), FDouble.one);
        collider.rigidBody = body;
    }
}
