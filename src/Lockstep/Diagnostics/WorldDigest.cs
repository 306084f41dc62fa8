using System.IO.Hashing;
using System.Runtime.InteropServices;
using yvMath;

namespace yvLockstep;

/// <summary>
/// One 64-bit digest per executed frame over the simulated state: the frame, every live logic
/// object in id order with its transforms and the fields its components opt in with
/// <see cref="IWorldDigestSource"/>, the registered random generators, the scheduler's pending
/// tasks and the faults the frame loop caught. Off unless a world turns it on; on, it keeps the
/// last few frames' full records so that two runs can be compared value by value, and once its
/// buffers have grown it allocates nothing per frame.
/// </summary>
public static class WorldDigest
{
    public const int DefaultKeptFrames = 8;

    private const string FrameOwner = "frame";
    private const string SchedulerOwner = "LTaskManager";
    private const string ObjectOwner = "LGameObject";
    private const string Transform2DOwner = "LTransform2D";
    private const string Transform3DOwner = "LTransform3D";

    private static readonly WorldDigestWriter _writer = new();
    private static readonly LList<string> _generatorNames = new();
    private static readonly LList<PCG32Random> _generators = new();
    private static readonly IComparer<LGameObject> _byId = Comparer<LGameObject>.Create(
        (a, b) => a.GetInstanceID().CompareTo(b.GetInstanceID()));

    private static DigestRecord[] _ring = [];
    private static LGameObject[] _objects = new LGameObject[256];
    private static int _objectCount;
    private static int _next;
    private static int _recorded;

    public static bool enabled { get; private set; }

    /// <summary>The record of the last digested frame.</summary>
    public static DigestRecord? last => _recorded == 0 ? null : _ring[(_next + _ring.Length - 1) % _ring.Length];

    /// <summary>Turns the digest on with an empty ring and no generators.</summary>
    public static void Enable(int keptFrames = DefaultKeptFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFrames, 1);
        _ring = new DigestRecord[keptFrames];
        for (int i = 0; i < keptFrames; i++)
        {
            _ring[i] = new DigestRecord();
        }

        _generatorNames.Clear();
        _generators.Clear();
        _next = 0;
        _recorded = 0;
        enabled = true;
    }

    public static void Disable()
    {
        enabled = false;
        _ring = [];
        _generatorNames.Clear();
        _generators.Clear();
        Array.Clear(_objects);
        _recorded = 0;
    }

    /// <summary>Adds a generator whose position in its stream is part of the simulated state.</summary>
    public static void Register(string name, PCG32Random generator)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(generator);
        _generatorNames.Add(name);
        _generators.Add(generator);
    }

    /// <summary>Digests the current state as the record of the frame being executed; the frame loop calls it after each frame.</summary>
    public static ulong Record()
    {
        if (!enabled)
        {
            throw new InvalidOperationException("WorldDigest.Enable must be called before frames are digested.");
        }

        var record = _ring[_next];
        record.Clear();
        record.Frame = LTime.frameIndex;
        _writer.Begin(record);
        WriteFrame();
        WriteObjects();
        WriteGenerators();
        WriteScheduler();
        record.Digest = XxHash64.HashToUInt64(MemoryMarshal.AsBytes(record.Values));
        _next = (_next + 1) % _ring.Length;
        _recorded++;
        return record.Digest;
    }

    /// <summary>Detached copies of the kept records, oldest first.</summary>
    public static DigestRecord[] CopyRecords()
    {
        int kept = Math.Min(_recorded, _ring.Length);
        var copies = new DigestRecord[kept];
        for (int i = 0; i < kept; i++)
        {
            copies[i] = _ring[(_next - kept + i + _ring.Length) % _ring.Length].Copy();
        }

        return copies;
    }

    /// <summary>The first value, in record order, in which two records differ; null when they agree.</summary>
    public static DigestDifference? Compare(DigestRecord expected, DigestRecord actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        int common = Math.Min(expected.Count, actual.Count);
        for (int i = 0; i < common; i++)
        {
            if (expected.KeyAt(i) != actual.KeyAt(i) || expected.ValueAt(i) != actual.ValueAt(i))
            {
                return new DigestDifference(actual.Frame, expected.KeyAt(i), expected.ValueAt(i), actual.KeyAt(i), actual.ValueAt(i));
            }
        }

        if (expected.Count == actual.Count && expected.Frame == actual.Frame)
        {
            return null;
        }

        return new DigestDifference(
            actual.Frame,
            common < expected.Count ? expected.KeyAt(common) : null,
            common < expected.Count ? expected.ValueAt(common) : null,
            common < actual.Count ? actual.KeyAt(common) : null,
            common < actual.Count ? actual.ValueAt(common) : null);
    }

    /// <summary>The first difference between two runs' records, frame by frame in order; null when they agree.</summary>
    public static DigestDifference? Compare(IReadOnlyList<DigestRecord> expected, IReadOnlyList<DigestRecord> actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        int common = Math.Min(expected.Count, actual.Count);
        for (int i = 0; i < common; i++)
        {
            if (Compare(expected[i], actual[i]) is { } difference)
            {
                return difference;
            }
        }

        return expected.Count == actual.Count ? null : new DigestDifference(common, null, null, null, null);
    }

    private static void WriteFrame()
    {
        _writer.Owner(0, FrameOwner);
        _writer.Field("index", LTime.frameIndex);
        _writer.Field("time", LTime.time);
        _writer.Field("faults", FrameFaults.count);
    }

    private static void WriteObjects()
    {
        CollectObjects();
        for (int i = 0; i < _objectCount; i++)
        {
            WriteObject(_objects[i]);
        }

        Array.Clear(_objects, 0, _objectCount);
    }

    private static void WriteObject(LGameObject gameObject)
    {
        uint id = gameObject.GetInstanceID();
        var components = gameObject.GetAllComponents();
        _writer.Owner(id, ObjectOwner);
        _writer.Field("active", gameObject.m_active);
        _writer.Field("components", components.Count);

        var t2 = gameObject.transform;
        _writer.Owner(id, Transform2DOwner);
        _writer.Field("position.x", t2.position.x);
        _writer.Field("position.y", t2.position.y);
        _writer.Field("rotation.x", t2.rotation.x);
        _writer.Field("rotation.y", t2.rotation.y);

        var t3 = gameObject.transform3d;
        _writer.Owner(id, Transform3DOwner);
        _writer.Field("position.x", t3.position.x);
        _writer.Field("position.y", t3.position.y);
        _writer.Field("position.z", t3.position.z);
        _writer.Field("rotation.x", t3.rotation.x);
        _writer.Field("rotation.y", t3.rotation.y);
        _writer.Field("rotation.z", t3.rotation.z);
        _writer.Field("rotation.w", t3.rotation.w);

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IWorldDigestSource source)
            {
                _writer.Owner(id, components[i].GetType().Name);
                source.WriteDigest(_writer);
            }
        }
    }

    // The scene tree holds every live object; sorting by id keeps the order independent of how
    // the objects are parented. The tree is almost always in id order already.
    private static void CollectObjects()
    {
        _objectCount = 0;
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }

        for (int i = 1; i < _objectCount; i++)
        {
            if (_objects[i - 1].GetInstanceID() > _objects[i].GetInstanceID())
            {
                Array.Sort(_objects, 0, _objectCount, _byId);
                return;
            }
        }
    }

    private static void Collect(LGameObject gameObject)
    {
        if (_objectCount == _objects.Length)
        {
            Array.Resize(ref _objects, _objectCount * 2);
        }

        _objects[_objectCount++] = gameObject;
        var children = gameObject.children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private static void WriteGenerators()
    {
        for (int i = 0; i < _generators.Count; i++)
        {
            var state = _generators[i].State;
            _writer.Owner(0, _generatorNames[i]);
            _writer.Field("state", state.state);
            _writer.Field("inc", state.inc);
            _writer.Field("rounds", _generators[i].Rounds);
        }
    }

    // Task ids count for the whole process and would differ between two runs of one process.
    private static void WriteScheduler()
    {
        var scheduler = LTaskManager.Instance;
        _writer.Owner(0, SchedulerOwner);
        _writer.Field("tasks", scheduler.liveTaskCount);
        for (int i = 0; i < scheduler.liveTaskCount; i++)
        {
            scheduler.TaskAt(i).WriteDigest(_writer);
        }
    }
}
