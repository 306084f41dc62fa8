/*
 * Tests the per-frame digest of the simulated world: that one changed value shows in its own frame
 * and is named, that hashes agree with and without records, that digesting does not allocate, and
 * that it stays off until enabled. Run, Records and RunSwitch each build a fresh TestWorld, enable
 * the digest, populate the world, tick it and hand back digests or records. Two runs then differ
 * only by what Apply does at ChangedFrame or by how the digest was set up. WorldDigest is static,
 * so each test that enables it disables it in a finally block.
 */
using Lockstep.Tests.World;
using yvLockstep;
using yvMath;

namespace Lockstep.Tests.Diagnostics;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static digest state needs.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class WorldDigestTests
{
    private const int Frames = 30;
    /// <summary>
    /// Has to stay below Frames, with frames left after it, since the fault case also compares what
    /// follows.
    /// </summary>
    private const int ChangedFrame = 12;

    /// <summary>
    /// Each value but None picks the one piece of state that Apply disturbs; None gives the
    /// undisturbed run to compare with.
    /// </summary>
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
        /// <summary>
        /// Populate hands the same generator to every walker, so the order of their updates decides
        /// who gets which draw.
        /// </summary>
        public PCG32Random? Random;
        public FVector2 Velocity;
        public int Steps;

        public override void Update()
        {
            Steps++;
            transform!.position += Velocity;
            if (Random!.BoundedRandom(4) == 0)
            {
                // Each task flips whatever velocity it finds when it runs, so two that overlap
                // cancel out.
                StartTask(3, () => Velocity = -Velocity);
            }
        }

        /// <summary>
        /// The position is not written here; a moved walker is reported under LTransform2D instead.
        /// </summary>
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

        // Equal up to the change and different right at it: a digest must neither miss the change
        // nor show it a frame late.
        Assert.Equal(expected.Take(ChangedFrame), actual.Take(ChangedFrame));
        Assert.NotEqual(expected[ChangedFrame], actual[ChangedFrame]);
        var difference = WorldDigest.Compare(expectedRecord, actualRecord);
        Assert.NotNull(difference);
        Assert.Equal(ChangedFrame, difference.Frame);
        Assert.Equal(component, difference.Actual!.Value.Component);
        Assert.Equal(field, difference.Actual.Value.Field);
        // The fault is thrown before any walker or generator is touched, so the frames after it
        // must match again. This also shows that a frame's hash does not carry the previous one
        // along. The other changes leave lasting state behind and are not held to this.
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
        // Built at run time, so the name has the same text in a different string object; names
        // have to match by content, not by reference.
        var renamed = RunSwitch(armed: false, string.Concat("val", "ue"));

        // The switch is the second object, after one walker, hence id 2. Its first field is
        // "value" in the plain run and "armed" in the other, and those two keys meet at the first
        // difference.
        Assert.Equal(new DigestKey(2, "Switch", "armed"), armed?.Actual);
        Assert.Equal(new DigestKey(2, "Switch", "value"), armed!.Expected);
        Assert.Null(WorldDigest.Compare(plain, renamed));
        Assert.Equal(plain.Digest, renamed.Digest);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Digesting_a_frame_allocates_nothing_once_the_buffers_have_grown(bool records)
    {
        using var world = new TestWorld();
        WorldDigest.Enable(records: records);
        try
        {
            Populate(new PCG32Random(5, 1), objects: 200);
            // Ticks as many frames as are kept by default, so that the buffers have grown before
            // the measurement starts.
            world.Ticks(WorldDigest.DefaultKeptFrames);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // Called directly instead of through a tick, so that allocations of the game loop
                // do not enter the count.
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

        WorldDigest.Enable(keptFrames: 2, records: true);
        try
        {
            world.Ticks(3);
            // Frames 0 to 2 ran before the digest was on. Of frames 3, 4 and 5 only the last two
            // fit into the two kept.
            Assert.Equal([4, 5], WorldDigest.CopyRecords().Select(record => record.Frame));
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    /// <summary>Writes one field of every kind a component can opt in with.</summary>
    private sealed class EveryKind : LBehavior, IWorldDigestSource
    {
        public int Frames;

        public override void Update() => Frames++;

        /// <summary>
        /// The values derive from the update count, so they change from frame to frame, and
        /// counting down from the maximum fills the high bits of the unsigned kinds.
        /// </summary>
        public void WriteDigest(WorldDigestWriter writer)
        {
            writer.Field("long", -3L * Frames);
            writer.Field("ulong", ulong.MaxValue - (ulong)Frames);
            writer.Field("int", Frames);
            writer.Field("uint", uint.MaxValue - (uint)Frames);
            writer.Field("bool", Frames % 2 == 0);
            writer.Field("scalar", FScalar.FromRaw(Frames * 7));
            writer.Field("double", FDouble.FromRaw(Frames * 11L));
        }
    }

    /// <summary>
    /// State that belongs to no object: it is registered by name and reads its value through the
    /// delegate whenever it is digested.
    /// </summary>
    private sealed class OutsideState(Func<int> frames) : IWorldDigestSource
    {
        public void WriteDigest(WorldDigestWriter writer) => writer.Field("frames", frames());
    }

    // Few objects keep a frame's bytes under the hash's short-input sizes; many make the values pass through its buffer several times.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(150)]
    public void A_frames_hash_is_the_same_with_and_without_records(int objects)
    {
        // A caught fault is the one change that needs no walker, so it works for every object
        // count, including 0.
        var kept = Records(Change.CaughtFault, records: true, objects);
        var hashed = Records(Change.CaughtFault, records: false, objects);

        Assert.All(kept, record => Assert.True(record.Kept));
        Assert.All(hashed, record => Assert.False(record.Kept));
        Assert.Equal(kept.Select(r => (r.Frame, r.Digest)), hashed.Select(r => (r.Frame, r.Digest)));
        // Each of the 30 frames must hash differently, or two constant hashes would pass as equal.
        // Even with no objects the registered outside state changes, as it is three times the
        // frame index.
        Assert.Equal(Frames, kept.Select(r => r.Digest).Distinct().Count());
    }

    // The first object hangs under the last, so a walk of the tree meets it after all the others.
    [Fact]
    public void Objects_parented_against_their_ids_are_digested_in_id_order_with_and_without_records()
    {
        using var world = new TestWorld();
        var objects = Enumerable.Range(0, 4).Select(i => new LGameObject("kinds" + i)).ToList();
        objects.ForEach(o => o.AddComponent<EveryKind>());
        objects[0].parent = objects[^1];
        world.Ticks(2);
        try
        {
            WorldDigest.Enable(records: true);
            var kept = WorldDigest.Record();
            var record = WorldDigest.last!;
            // Keys with id 0 are left out, as they stand for none of the objects. Distinct keeps
            // the order of first appearance, so the list shows the order in which objects were
            // digested and must come out ascending.
            var ids = Enumerable.Range(0, record.Count).Select(i => record.KeyAt(i).ObjectId).Where(id => id != 0).Distinct().ToList();
            // The world does not tick between the two recordings, so both digest the same state
            // and only the mode differs.
            WorldDigest.Enable(records: false);
            var hashed = WorldDigest.Record();

            Assert.Equal(objects.Select(o => o.GetInstanceID()).Order(), ids);
            Assert.Equal(kept, hashed);
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    [Fact]
    public void Runs_that_part_are_named_by_frame_from_their_hashes_and_by_object_and_field_after_a_replay_with_records()
    {
        var expected = Records(Change.None, records: false, objects: 6);
        var actual = Records(Change.ComponentField, records: false, objects: 6);

        Assert.Equal(ChangedFrame, WorldDigest.FirstPartingFrame(expected, actual));
        // Hashes alone tell the frame but hold no fields to compare, so naming the field takes a
        // second pair of runs with records.
        Assert.Throws<InvalidOperationException>(() => WorldDigest.Compare(expected, actual));

        var difference = WorldDigest.Compare(Records(Change.None, records: true, objects: 6), Records(Change.ComponentField, records: true, objects: 6));
        // Apply changes walkers[2], the third object created in a fresh world, hence id 3.
        Assert.Equal(new DigestKey(3, "Walker", "Steps"), difference?.Actual);
        Assert.Equal(ChangedFrame, difference!.Frame);
        Assert.Null(WorldDigest.FirstPartingFrame(expected, Records(Change.None, records: true, objects: 6)));
    }

    // Every frame's record of a run of walkers and objects writing every kind of field, with a registered generator and outside state.
    private static DigestRecord[] Records(Change change, bool records, int objects)
    {
        using var world = new TestWorld();
        // Keeps as many frames as are run, so that CopyRecords returns the whole run.
        WorldDigest.Enable(Frames, records);
        try
        {
            var random = new PCG32Random(5, 1);
            WorldDigest.Register("match", random);
            // Walkers are created before the other objects, which fixes their ids at 1 and up; the
            // expected key with id 3 relies on it.
            var walkers = Populate(random, objects);
            var kinds = Enumerable.Range(0, objects).Select(i => new LGameObject("kinds" + i).AddComponent<EveryKind>()).ToList();
            WorldDigest.Register("outside", new OutsideState(() => LTime.frameIndex * 3));
            world.OnExecute = frame =>
            {
                // With fewer than three walkers there is none to change, so only the fault is
                // applied. Apply throws before it reads the walker, which is why null can be
                // passed.
                if (frame.frameIndex == ChangedFrame && (walkers.Count > 2 || change == Change.CaughtFault))
                {
                    Apply(change, walkers.Count > 2 ? walkers[2] : null!, random);
                }
            };

            world.Ticks(Frames);
            GC.KeepAlive(kinds);
            return WorldDigest.CopyRecords();
        }
        finally
        {
            WorldDigest.Disable();
        }
    }

    private static (List<ulong> Digests, DigestRecord Changed) Run(Change change)
    {
        using var world = new TestWorld();
        WorldDigest.Enable(records: true);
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
                    // Taken at once, because the run goes on and the digest is disabled before the
                    // caller compares.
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

    /// <summary>
    /// Called from the world's OnExecute at ChangedFrame. Each case makes the smallest change of
    /// its kind, so the comparison has one cause to name.
    /// </summary>
    private static void Apply(Change change, Walker walker, PCG32Random random)
    {
        switch (change)
        {
            case Change.Transform:
                // One raw unit on x, the smallest step a scalar can take, must already be enough
                // to change the digest.
                walker.transform!.position += new FVector2(FScalar.FromRaw(1), FScalar.zero);
                break;
            case Change.ComponentField:
                walker.Steps += 1;
                break;
            case Change.GeneratorState:
                // The drawn value is thrown away; the draw itself advances the generator's state.
                random.Random();
                break;
            case Change.CaughtFault:
                // Has to escape from here and be caught by the frame loop, which then shows it in
                // the "faults" field of that frame.
                throw new InvalidOperationException("input fails once");
        }
    }

    // Two objects, so that the switch's fields are not the first component fields of the frame.
    private static DigestRecord RunSwitch(bool armed, string valueName)
    {
        using var world = new TestWorld();
        WorldDigest.Enable(records: true);
        try
        {
            Populate(new PCG32Random(5, 1), objects: 1);
            var switched = new LGameObject("switch").AddComponent<Switch>();
            // Set before the first tick, so that both frames are digested with these values.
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
            // Walker 0 gets raw (1, 0) and walker 5 gets (6, -5). The x part is never zero, so
            // every walker moves in each update, also after its velocity is flipped.
            walker.Velocity = new FVector2(FScalar.FromRaw(i + 1), FScalar.FromRaw(-i));
            walkers.Add(walker);
        }

        return walkers;
    }
}
