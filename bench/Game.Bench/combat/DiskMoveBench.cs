using BenchmarkDotNet.Attributes;
using Client.Combat;
using Client.Combat.Random;
using Client.Combat.Sdf;
using yvLockstep;

namespace Game.Bench.Combat;

/// <summary>
/// One frame of a crowded room: 10,000 disks each try a step against a 256 x 256 wall map with 10 obstacle
/// circles. The map-only case merges all ten into every distance sample (the worst case of the field); the
/// full correction gathers the shapes under each step from the collision world and then corrects against
/// the colliders the disk overlaps, as every moving actor does each frame.
/// </summary>
[MemoryDiagnoser]
public class DiskMoveBench
{
    private const int Disks = 10_000;
    private readonly FVector2[] origins = new FVector2[Disks];
    private readonly FVector2[] steps = new FVector2[Disks];
    private const uint ObstacleMask = 1u << 4;
    private SDFMap map = null!;
    private SDFMap roomMap = null!;
    private LMovement agent = null!;
    private Func<SDFMap?> previousMap = null!;

    [GlobalSetup]
    public void Setup()
    {
        byte[] image = RoomImage();
        map = new SDFMap();
        map.SetData(image);
        roomMap = new SDFMap();
        roomMap.SetData(image);
        previousMap = SDFPhysics.CurrentMap;
        SDFPhysics.CurrentMap = () => roomMap;
        var random = new TarnRandom(1);
        LockStepManager.Reset();
        agent = new LGameObject("hero").AddComponent<LMovement>();
        for (int i = 0; i < 10; i++)
        {
            var go = new LGameObject("obstacle") { layer = 4 };
            go.transform.position = new FVector2(random.NextFScalar(new FScalar(8), new FScalar(56)), random.NextFScalar(new FScalar(8), new FScalar(56)));
            FScalar radius = random.NextFScalar(FScalar.half, FScalar.two);
            go.AddComponent<LCircleCollider2D>().radius = radius;
            var circle = go.AddComponent<SDFCircle>();
            circle.Setup(go, radius, SDFFunction.OP.UNION, 0);
            map.TryAddSDFGeom(circle, 0);
        }
        FScalar stepLength = FScalar.FromRaw(320);
        for (int i = 0; i < Disks; i++)
        {
            origins[i] = new FVector2(random.NextFScalar(new FScalar(2), new FScalar(62)), random.NextFScalar(new FScalar(2), new FScalar(62)));
            steps[i] = new FVector2(random.NextFScalar(-stepLength, stepLength), random.NextFScalar(-stepLength, stepLength));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SDFPhysics.CurrentMap = previousMap;
        LockStepManager.Reset();
    }

    [Benchmark]
    public FVector2 TenThousandCorrectedMoves()
    {
        FVector2 sum = FVector2.zero;
        for (int i = 0; i < Disks; i++)
        {
            sum += SDFPhysics.SimpleFix(agent, origins[i], steps[i], ObstacleMask, FScalar.half);
        }
        return sum;
    }

    [Benchmark]
    public FVector2 TenThousandMapMovesWithTenShapesMerged()
    {
        FVector2 sum = FVector2.zero;
        for (int i = 0; i < Disks; i++)
        {
            sum += map.SimpleFix(origins[i], steps[i], FScalar.half, out _);
        }
        return sum;
    }

    // A 64 x 64 room at 4 pixels a unit with a wall band around it and a cross of walls in the middle.
    internal static byte[] RoomImage()
    {
        const int size = 256;
        var image = new byte[28 + size * size];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(8), 64 * 1024);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(12), 64 * 1024);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(16), size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(20), size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(image.AsSpan(24), 8);
        var mask = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool wall = x < 4 || y < 4 || x >= size - 4 || y >= size - 4 || (Math.Abs(x - 128) < 3 && Math.Abs(y - 128) < 60) || (Math.Abs(y - 128) < 3 && Math.Abs(x - 128) < 60);
                mask[(x + y * size) * 4 + 3] = wall ? (byte)255 : (byte)0;
            }
        }
        SDFGenerator.Generate(mask, size, size, 32f);
        for (int i = 0; i < size * size; i++)
        {
            image[28 + i] = mask[i * 4 + 3];
        }
        return image;
    }
}
