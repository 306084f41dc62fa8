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

    private readonly record struct Command(Kind Kind, int Slot, int A, int B);

    private sealed class InputFrame : SyncFrame
    {
        public readonly List<Command> Commands = new();
    }

    /// <summary>Walks by its velocity every frame and turns every seventh; tasks nudge it.</summary>
    private abstract class Walker : LBehavior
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
                transform.rotation = new FVector2(Velocity.y, -Velocity.x);
            }
        }
    }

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
                if (f < 5)
                {
                    kind = Kind.Create;
                }

                frame.Commands.Add(new Command(kind, (int)random.BoundedRandom(64), (int)random.BoundedRandom(2048) - 1024, (int)random.BoundedRandom(2048) - 1024));
            }

            frames.Add(frame);
        }

        return frames;
    }

    private static List<ulong> Run(List<InputFrame> script)
    {
        using var world = new TestWorld();
        var objects = new List<LGameObject>();
        LGameObject? Pick(int slot)
        {
            for (int tries = 0; tries < objects.Count; tries++)
            {
                var candidate = objects[(slot + tries) % objects.Count];
                if (!candidate.destroyed)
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
                Apply(command, objects, Pick);
            }
        };

        var hashes = new List<ulong>(script.Count);
        foreach (var frame in script)
        {
            world.Tick(frame);
            hashes.Add(HashWorld());
        }

        Assert.Empty(world.Errors);
        return hashes;
    }

    private static void Apply(Command command, List<LGameObject> objects, Func<int, LGameObject?> pick)
    {
        var target = pick(command.Slot);
        var offset = new FVector2(FScalar.FromRaw(command.A), FScalar.FromRaw(command.B));
        switch (command.Kind)
        {
            case Kind.Create:
                var created = new LGameObject("walker" + objects.Count);
                var walker = created.AddComponent<LeftFoot>();
                created.AddComponent<RightFoot>().Velocity = offset / 64;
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
            case Kind.Destroy when target is not null && objects.Count > 8:
                LObject.Destroy(target);
                break;
            case Kind.Delay when target is not null:
                var delayed = target.GetComponent<Walker>()!;
                delayed.StartTask(1 + (command.B & 15), () =>
                {
                    delayed.Nudges++;
                    delayed.Velocity = -delayed.Velocity;
                });
                break;
            case Kind.Repeat when target is not null:
                var repeated = target.GetComponent<Walker>()!;
                int left = 1 + (command.A & 7);
                repeated.StartTick(() =>
                {
                    repeated.Nudges++;
                    return --left == 0;
                });
                break;
            case Kind.Reparent when target is not null:
                var other = pick(command.Slot + 1 + (command.A & 3));
                if (other is not null && !ReferenceEquals(other, target) && !other.IsChildOf(target))
                {
                    target.parent = other;
                }

                break;
        }
    }

    private static ulong HashWorld()
    {
        var hash = new Fnv();
        hash.Add(LTime.frameIndex);
        hash.Add(LTime.time.rawValue);
        hash.Add(LTaskManager.Instance.liveTaskCount);
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        hash.Add(roots.Count);
        for (int i = 0; i < roots.Count; i++)
        {
            HashObject(roots[i], ref hash);
        }

        return hash.Value;
    }

    private static void HashObject(LGameObject gameObject, ref Fnv hash)
    {
        hash.Add((int)gameObject.GetInstanceID());
        hash.Add(gameObject.name.Length);
        hash.Add(gameObject.activeSelf ? 1 : 0);
        hash.Add(gameObject.started ? 1 : 0);
        hash.Add(gameObject.transform.position.x.rawValue);
        hash.Add(gameObject.transform.position.y.rawValue);
        hash.Add(gameObject.transform.rotation.x.rawValue);
        hash.Add(gameObject.transform.rotation.y.rawValue);
        var behaviors = gameObject.behaviors;
        hash.Add(behaviors.Count);
        for (int i = 0; i < behaviors.Count; i++)
        {
            var walker = (Walker)behaviors[i];
            hash.Add(walker.Steps);
            hash.Add(walker.Nudges);
            hash.Add(walker.Velocity.x.rawValue);
            hash.Add(walker.Velocity.y.rawValue);
        }

        hash.Add(gameObject.childCount);
        for (int i = 0; i < gameObject.childCount; i++)
        {
            HashObject(gameObject.GetChild(i), ref hash);
        }
    }

    private struct Fnv
    {
        public ulong Value;

        public Fnv()
        {
            Value = 14695981039346656037UL;
        }

        public void Add(int value)
        {
            for (int shift = 0; shift < 32; shift += 8)
            {
                Value = (Value ^ (byte)(value >> shift)) * 1099511628211UL;
            }
        }
    }

    [Fact]
    public void The_same_input_frames_give_the_same_state_after_every_frame()
    {
        var first = Run(Script(2024));
        var second = Run(Script(2024));

        Assert.Equal(Frames, first.Count);
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > Frames / 2, "the world should change from frame to frame");
    }

    [Fact]
    public void A_changed_input_changes_the_state_from_that_frame()
    {
        const int changedFrame = 500;
        var original = Script(2024);
        var changed = Script(2024);
        changed[changedFrame].Commands.Add(new Command(Kind.Move, 3, 1, 0));

        var expected = Run(original);
        var actual = Run(changed);

        Assert.Equal(expected.Take(changedFrame), actual.Take(changedFrame));
        Assert.NotEqual(expected[changedFrame], actual[changedFrame]);
        Assert.NotEqual(expected[changedFrame + 1], actual[changedFrame + 1]);
    }
}
