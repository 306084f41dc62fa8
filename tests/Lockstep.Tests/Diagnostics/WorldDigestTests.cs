using Lockstep.Tests.World;
using yvLockstep;
using yvMath;

namespace Lockstep.Tests.Diagnostics;

[Collection(LockstepWorldCollection.Name)]
public sealed class WorldDigestTests
{
    private const int Frames = 30;
    private const int ChangedFrame = 12;

    public enum Change
    {
        None,
        Transform,
        ComponentField,
        GeneratorState,
        CaughtFault,
    }

    /// <summary>Walks by its velocity, draws from the match generator and keeps a delayed task pending.</summary>
    private sealed class Walker : LBehavior, IWorldDigestSource
    {
        public PCG32Random? Random;
        public FVector2 Velocity;
        public int Steps;

        public override void Update()
        {
            Steps++;
            transform!.position += Velocity;
            if (Random!.BoundedRandom(4) == 0)
            {
                StartTask(3, () => Velocity = -Velocity);
            }
        }

        public void WriteDigest(WorldDigestWriter writer)
        {
            writer.Field("Steps", Steps);
            writer.Field("Velocity.x", Velocity.x);
            writer.Field("Velocity.y", Velocity.y);
        }
    }

    /// <summary>Writes its first field only while armed, so the field after it moves.</summary>
    private sealed class Switch : LBehavior, IWorldDigestSource
    {
        public bool Armed;
        public string ValueName = "value";

        public void WriteDigest(WorldDigestWriter writer)
        {
            if (Armed)
            {
                writer.Field("armed", true);
            }

            writer.Field(ValueName, 7);
        }
    }

    [Theory]
    [InlineData(Change.Transform, "LTransform2D", "position.x")]
    [InlineData(Change.ComponentField, "Walker", "Steps")]
    [InlineData(Change.GeneratorState, "match", "state")]
    [InlineData(Change.CaughtFault, "frame", "faults")]
    public void One_changed_value_differs_from_its_own_frame_and_is_named(Change change, string component, string field)
    {
        var (expected, expectedRecord) = Run(Change.None);
        var (actual, actualRecord) = Run(change);

        Assert.Equal(expected.Take(ChangedFrame), actual.Take(ChangedFrame));
        Assert.NotEqual(expected[ChangedFrame], actual[ChangedFrame]);
        var difference = WorldDigest.Compare(expectedRecord, actualRecord);
        Assert.NotNull(difference);
        Assert.Equal(ChangedFrame, difference.Frame);
        Assert.Equal(component, difference.Actual!.Value.Component);
        Assert.Equal(field, difference.Actual.Value.Field);
        if (change == Change.CaughtFault)
        {
            Assert.Equal(expected.Skip(ChangedFrame + 1), actual.Skip(ChangedFrame + 1));
        }
    }

    [Fact]
    public void Fields_are_named_by_their_names_wherever_they_fall()
    {
        var plain = RunSwitch(armed: false, "value");
        var armed = WorldDigest.Compare(plain, RunSwitch(armed: true, "value"));
        var renamed = RunSwitch(armed: false, string.Concat("val", "ue"));

        Assert.Equal(new DigestKey(2, "Switch", "armed"), armed?.Actual);
        Assert.Equal(new DigestKey(2, "Switch", "value"), armed!.Expected);
        Assert.Null(WorldDigest.Compare(plain, renamed));
        Assert.Equal(plain.Digest, renamed.Digest);
    }

    [Fact]
    public void Digesting_a_frame_allocates_nothing_once_the_buffers_have_grown()
    {
        using var world = new TestWorld();
        WorldDigest.Enable();
        try
        {
            Populate(new PCG32Random(5, 1), objects: 200);
            world.Ticks(WorldDigest.DefaultKeptFrames);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                WorldDigest.Record();
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    [Fact]
    public void The_frame_loop_digests_only_when_a_world_turns_it_on()
    {
        using var world = new TestWorld();
        world.Ticks(3);
        Assert.Null(WorldDigest.last);
        Assert.Throws<InvalidOperationException>(() => WorldDigest.Record());

        WorldDigest.Enable(keptFrames: 2);
        try
        {
            world.Ticks(3);
            Assert.Equal([4, 5], WorldDigest.CopyRecords().Select(record => record.Frame));
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private static (List<ulong> Digests, DigestRecord Changed) Run(Change change)
    {
        using var world = new TestWorld();
        WorldDigest.Enable();
        try
        {
            var random = new PCG32Random(5, 1);
            WorldDigest.Register("match", random);
            var walkers = Populate(random, objects: 6);
            world.OnExecute = frame =>
            {
                if (frame.frameIndex == ChangedFrame)
                {
                    Apply(change, walkers[2], random);
                }
            };

            var digests = new List<ulong>();
            DigestRecord? changed = null;
            for (int i = 0; i < Frames; i++)
            {
                world.Tick();
                digests.Add(WorldDigest.last!.Digest);
                if (WorldDigest.last.Frame == ChangedFrame)
                {
                    changed = WorldDigest.last.Copy();
                }
            }

            return (digests, changed!);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private static void Apply(Change change, Walker walker, PCG32Random random)
    {
        switch (change)
        {
            case Change.Transform:
                walker.transform!.position += new FVector2(FScalar.FromRaw(1), FScalar.zero);
                break;
            case Change.ComponentField:
                walker.Steps += 1;
                break;
            case Change.GeneratorState:
                random.Random();
                break;
            case Change.CaughtFault:
                throw new InvalidOperationException("input fails once");
        }
    }

    // Two objects, so that the switch's fields are not the first component fields of the frame.
    private static DigestRecord RunSwitch(bool armed, string valueName)
    {
        using var world = new TestWorld();
        WorldDigest.Enable();
        try
        {
            Populate(new PCG32Random(5, 1), objects: 1);
            var switched = new LGameObject("switch").AddComponent<Switch>();
            switched.Armed = armed;
            switched.ValueName = valueName;
            world.Ticks(2);
            return WorldDigest.last!.Copy();
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private static List<Walker> Populate(PCG32Random random, int objects)
    {
        var walkers = new List<Walker>();
        for (int i = 0; i < objects; i++)
        {
            var walker = new LGameObject("walker" + i).AddComponent<Walker>();
            walker.Random = random;
            walker.Velocity = new FVector2(FScalar.FromRaw(i + 1), FScalar.FromRaw(-i));
            walkers.Add(walker);
        }

        return walkers;
    }
}
