/*
 * Plays scripted random commands into the lockstep world and compares the state digest taken after
 * every frame. Script turns a seed into input frames; Run sets up a world with digests enabled and
 * hands over to Record, which ticks the frames while Apply carries out their commands on a growing
 * list of walkers. The tests compare two equal runs, a run with new walkers against one with
 * pooled walkers, and a run with one extra command against the plain one. World and digest are
 * static state, so each run must be finished and torn down before the next begins.
 */
using yvLockstep;
using yvMath;

namespace Lockstep.Tests.World;

/// <summary>
/// Two fresh worlds fed the same input frames must reach the same state after every frame. The
/// world is static, so the runs go one after the other with a reset between.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class DeterminismTests
{
    private const int Frames = 1000;

    /// <summary>
    /// Script casts a random number from 0 to 6 to this enum, so its bound of 7 must match the
    /// number of members. Adding or reordering members changes what every seed produces.
    /// </summary>
    private enum Kind
    {
        Create,
        Move,
        Turn,
        Destroy,
        Delay,
        Repeat,
        Reparent,
    }

    /// <summary>
    /// Slot chooses the target through Pick. A and B run from -1024 to 1023 and serve as a raw x
    /// and y offset, or as the source of a count or delay.
    /// </summary>
    private readonly record struct Command(Kind Kind, int Slot, int A, int B);

    private sealed class InputFrame : SyncFrame
    {
        public readonly List<Command> Commands = new();
    }

    /// <summary>Walks by its velocity every frame and turns every seventh; tasks nudge it.</summary>
    private abstract class Walker : LBehavior, IWorldDigestSource, IReusableComponent
    {
        public FVector2 Velocity;
        public int Steps;
        public int Nudges;

        public override void Update()
        {
            Steps++;
            transform!.position = transform.position + Velocity;
            if (Steps % 7 == 0)
            {
                // The velocity turned a quarter clockwise: (x, y) gives (y, -x).
                transform.rotation = new FVector2(Velocity.y, -Velocity.x);
            }
        }

        /// <summary>
        /// Must bring back every field to its value in a new walker, or a pooled walker would start
        /// its next life with old state and the pooled run would part from the one with new
        /// walkers. A field added to the class belongs here and in WriteDigest.
        /// </summary>
        public void ResetForReuse()
        {
            Velocity = default;
            Steps = 0;
            Nudges = 0;
        }

        public void WriteDigest(WorldDigestWriter writer)
        {
            writer.Field("Steps", Steps);
            writer.Field("Nudges", Nudges);
            writer.Field("Velocity.x", Velocity.x);
            writer.Field("Velocity.y", Velocity.y);
        }
    }

    /// <summary>
    /// Two classes with the same behaviour let one object carry two walkers. Adding the same class
    /// twice logs an error, which would fail the check for an empty error list in Record.
    /// </summary>
    private sealed class LeftFoot : Walker
    {
    }

    private sealed class RightFoot : Walker
    {
    }

    private static List<InputFrame> Script(ulong seed)
    {
        var random = new PCG32Random(seed, 7);
        var frames = new List<InputFrame>();
        for (int f = 0; f < Frames; f++)
        {
            var frame = new InputFrame();
            int count = (int)random.BoundedRandom(4);
            for (int c = 0; c < count; c++)
            {
                var kind = (Kind)random.BoundedRandom(7);
                // The kind is drawn even when it is then overridden, so the number of draws per
                // command stays the same. The first five frames only create, which gives later
                // commands something to act on.
                if (f < 5)
                {
                    kind = Kind.Create;
                }

                // The arguments are evaluated left to right, so the draws always come in the order
                // slot, A, B; changing that order changes the script.
                frame.Commands.Add(new Command(kind, (int)random.BoundedRandom(64), (int)random.BoundedRandom(2048) - 1024, (int)random.BoundedRandom(2048) - 1024));
            }

            frames.Add(frame);
        }

        return frames;
    }

    /// <summary>The digest of every frame up to <paramref name="frames"/>, and the last frame's record.</summary>
    private static (List<ulong> Digests, DigestRecord Last) Run(List<InputFrame> script, int frames = Frames) => Run(script, frames, null, null);

    /// <summary>As <see cref="Run(List{InputFrame}, int)"/>; with a pool its walkers come from it, and every frame's record is kept.</summary>
    private static (List<ulong> Digests, DigestRecord Last) Run(List<InputFrame> script, int frames, LGameObjectPool? pool, List<DigestRecord>? records)
    {
        using var world = new TestWorld();
        WorldDigest.Enable(records: true);
        try
        {
            pool?.Warm(16);
            return Record(world, script, frames, pool, records);
        }
        finally
        {
            // Digesting is static, so it is switched off even when a run fails, before the next
            // test can see it.
            WorldDigest.Disable();
        }
    }

    private static (List<ulong> Digests, DigestRecord Last) Record(TestWorld world, List<InputFrame> script, int frames, LGameObjectPool? pool, List<DigestRecord>? records)
    {
        var objects = new List<LGameObject>();
        var ids = new List<uint>();
        // Starts at the slot, wrapped to the list's length, and steps forward to the first entry
        // still alive. With four entries, slot 10 tries 2, 3, 0 and 1. Gives null when the list is
        // empty or nothing in it is alive.
        LGameObject? Pick(int slot)
        {
            for (int tries = 0; tries < objects.Count; tries++)
            {
                // An entry is the object's life it was made for: a pooled object's later life has another id.
                int index = (slot + tries) % objects.Count;
                var candidate = objects[index];
                if (!candidate.destroyed && candidate.GetInstanceID() == ids[index])
                {
                    return candidate;
                }
            }

            return null;
        }

        world.OnExecute = input =>
        {
            foreach (var command in ((InputFrame)input).Commands)
            {
                Apply(command, objects, Pick, pool);
                // Keeps ids in step with objects after each command, because a later command in
                // the same frame may already pick the object just created.
                for (int i = ids.Count; i < objects.Count; i++)
                {
                    ids.Add(objects[i].GetInstanceID());
                }
            }
        };

        var digests = new List<ulong>(frames);
        for (int f = 0; f < frames; f++)
        {
            world.Tick(script[f]);
            digests.Add(WorldDigest.last!.Digest);
            records?.Add(WorldDigest.last.Copy());
        }

        // An exception in an update is logged and not thrown to the caller, so without this check
        // a run with failing walkers could still compare equal.
        Assert.Empty(world.Errors);
        return (digests, WorldDigest.last!.Copy());
    }

    /// <summary>
    /// Adds the feet in the same order as Apply does for new walkers, so component order, and with
    /// it the answer to GetComponent&lt;Walker&gt;, agrees between the two kinds of run.
    /// </summary>
    private static LGameObjectPool WalkerPool() => new(go =>
    {
        go.AddComponent<LeftFoot>();
        go.AddComponent<RightFoot>();
    });

    private static void Apply(Command command, List<LGameObject> objects, Func<int, LGameObject?> pick, LGameObjectPool? pool)
    {
        // Picked before a Create adds its object, so a new walker can't become its own parent.
        // With no target every kind but Create falls through the switch and does nothing.
        var target = pick(command.Slot);
        var offset = new FVector2(FScalar.FromRaw(command.A), FScalar.FromRaw(command.B));
        switch (command.Kind)
        {
            case Kind.Create:
                var created = pool?.Get("walker" + objects.Count) ?? new LGameObject("walker" + objects.Count);
                var walker = pool is null ? created.AddComponent<LeftFoot>() : created.GetComponent<LeftFoot>()!;
                (pool is null ? created.AddComponent<RightFoot>() : created.GetComponent<RightFoot>()!).Velocity = offset / 64;
                // Both feet move the same object, so their velocities add up: a raw A of -1024
                // gives -32 here and -16 for the right foot, or -48 a frame.
                walker.Velocity = offset / 32;
                created.transform.position = offset * 4;
                if (target is not null && command.A > 512)
                {
                    created.parent = target;
                }

                objects.Add(created);
                break;
            case Kind.Move when target is not null:
                target.transform.position = target.transform.position + offset;
                break;
            case Kind.Turn when target is not null:
                target.transform.rotation = offset;
                break;
            // Counts all walkers ever created, as entries are never removed from the list; it only
            // holds back destruction early in the run.
            case Kind.Destroy when target is not null && objects.Count > 8:
                LObject.Destroy(target);
                break;
            case Kind.Delay when target is not null:
                var delayed = target.GetComponent<Walker>()!;
                // Masking keeps the delay between 1 and 16 for negative values too: a B of -1
                // gives 15, so 16.
                delayed.StartTask(1 + (command.B & 15), () =>
                {
                    delayed.Nudges++;
                    delayed.Velocity = -delayed.Velocity;
                });
                break;
            case Kind.Repeat when target is not null:
                var repeated = target.GetComponent<Walker>()!;
                // Each command captures its own counter, from 1 to 8; the callback returns true on
                // the call that brings it to zero.
                int left = 1 + (command.A & 7);
                repeated.StartTick(() =>
                {
                    repeated.Nudges++;
                    return --left == 0;
                });
                break;
            case Kind.Reparent when target is not null:
                var other = pick(command.Slot + 1 + (command.A & 3));
                // Setting an object or one of its descendants as its parent throws, so such pairs
                // are skipped.
                if (other is not null && !ReferenceEquals(other, target) && !other.IsChildOf(target))
                {
                    target.parent = other;
                }

                break;
        }
    }

    [Fact]
    public void The_same_input_frames_give_the_same_state_after_every_frame()
    {
        var first = Run(Script(2024)).Digests;
        var second = Run(Script(2024)).Digests;

        Assert.Equal(Frames, first.Count);
        Assert.Equal(first, second);
        // Guards against an empty success: two runs of a world that stands still, or a digest that
        // never changes, would also be equal.
        Assert.True(first.Distinct().Count() > Frames / 2, "the world should change from frame to frame");
    }

    [Fact]
    public void Walkers_from_a_pool_give_the_same_state_after_every_frame_as_walkers_made_new()
    {
        var made = new List<DigestRecord>();
        var pooled = new List<DigestRecord>();
        var pool = WalkerPool();
        var expected = Run(Script(2024), Frames, null, made).Digests;
        var actual = Run(Script(2024), Frames, pool, pooled).Digests;

        // Compared before the digests because a difference between records names the frame and
        // field, while digests only show that something differs.
        DigestRunsAssert.Same(made, pooled);
        Assert.Equal(expected, actual);
        Assert.True(pool.BuiltCount > 16, "the run should outgrow the warmed pool and make more walkers");
        Assert.True(pool.IdleCount > 0, "destroyed walkers should have gone back to the pool");
    }

    [Fact]
    public void A_changed_input_changes_the_state_from_that_frame()
    {
        const int changedFrame = 500;
        var original = Script(2024);
        var changed = Script(2024);
        // The smallest possible change, one raw unit in x, put after the frame's other commands so
        // that they still run as before.
        changed[changedFrame].Commands.Add(new Command(Kind.Move, 3, 1, 0));

        var expected = Run(original).Digests;
        var actual = Run(changed).Digests;
        int first = Enumerable.Range(0, Frames).First(f => expected[f] != actual[f]);

        // Both runs again up to the first differing frame, whose records the ring still holds.
        var difference = WorldDigest.Compare(Run(original, first + 1).Last, Run(changed, first + 1).Last);
        Assert.NotNull(difference);
        Assert.True(
            difference.Frame == changedFrame && difference.Actual is { Component: "LTransform2D", Field: "position.x" },
            difference.ToString());
        Assert.NotEqual(0u, difference.Actual.Value.ObjectId);
        Assert.Equal(difference.Expected!.Value.ObjectId, difference.Actual.Value.ObjectId);
        // The raw values must differ by exactly the one unit added, and on the same object. The
        // next frame's digests must differ as well, so the change lasts.
        Assert.Equal(difference.ExpectedValue + 1, difference.ActualValue);
        Assert.NotEqual(expected[changedFrame + 1], actual[changedFrame + 1]);
    }

    private static class DigestRunsAssert
    {
        public static void Same(IReadOnlyList<DigestRecord> expected, IReadOnlyList<DigestRecord> actual)
        {
            var difference = WorldDigest.Compare(expected, actual);
            Assert.True(difference is null, $"the runs part at {difference}");
        }
    }
}
