using System.Runtime.CompilerServices;
using yvMath;

namespace yvLockstep;

/// <summary>
/// One 64-bit digest per executed frame over the simulated state: the frame, every live logic
/// object in id order with its transforms and the fields its components opt in with
/// <see cref="IWorldDigestSource"/>, the registered random generators, the scheduler's pending
/// tasks and the faults the frame loop caught. Off unless a world turns it on; on, it hashes the
/// values as they are written and keeps each frame's hash, and, when asked for records, the last
/// few frames' full records so that two runs can be compared value by value. A run is
/// deterministic, so runs whose hashes part are explained by replaying them with records. Once
/// its buffers have grown it allocates nothing per frame.
/// </summary>
public static class WorldDigest
{
    public const int DefaultKeptFrames = 8;

    private static readonly DigestComponent _frame = DigestKeys.Component("frame");
    private static readonly DigestComponent _scheduler = DigestKeys.Component("LTaskManager");
    private static readonly DigestComponent _gameObject = DigestKeys.Component("LGameObject");
    private static readonly ushort[] _objectKeys = ObjectKeys();
    private static readonly WorldDigestWriter _writer = new();
    private static readonly LList<DigestComponent> _generatorOwners = new();
    private static readonly LList<PCG32Random> _generators = new();
    private static readonly LList<DigestComponent> _sourceOwners = new();
    private static readonly LList<IWorldDigestSource> _sources = new();

    private static DigestRecord[] _ring = [];
    private static LGameObject[] _objects = new LGameObject[256];
    private static uint[] _ids = new uint[256];
    private static int _objectCount;

    // What a component that does not opt in keeps as its digest name, so that it is looked up only once.
    private static readonly DigestComponent _optsOut = new(string.Empty);
    private static int _next;
    private static int _recorded;

    public static bool enabled { get; private set; }

    /// <summary>Whether frames keep their full records besides their hashes.</summary>
    public static bool keepsRecords { get; private set; }

    /// <summary>
    /// Called with each frame's record as soon as it is digested, for a reader that keeps every frame rather than the
    /// ring's last few; the record is reused once the ring comes round, so a reader that keeps it takes a copy.
    /// </summary>
    public static event Action<DigestRecord>? recorded;

    /// <summary>The record of the last digested frame.</summary>
    public static DigestRecord? last => _recorded == 0 ? null : _ring[(_next + _ring.Length - 1) % _ring.Length];

    /// <summary>
    /// Turns the digest on with an empty ring and no generators; with <paramref name="records"/> the
    /// ring's records hold every value, else only each frame's hash.
    /// </summary>
    public static void Enable(int keptFrames = DefaultKeptFrames, bool records = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFrames, 1);
        _ring = new DigestRecord[keptFrames];
        for (int i = 0; i < keptFrames; i++)
        {
            _ring[i] = new DigestRecord();
        }

        _generatorOwners.Clear();
        _generators.Clear();
        _sourceOwners.Clear();
        _sources.Clear();
        _next = 0;
        _recorded = 0;
        keepsRecords = records;
        enabled = true;
    }

    public static void Disable()
    {
        enabled = false;
        keepsRecords = false;
        _ring = [];
        _generatorOwners.Clear();
        _generators.Clear();
        _sourceOwners.Clear();
        _sources.Clear();
        Array.Clear(_objects);
        _recorded = 0;
    }

    /// <summary>Adds a generator whose position in its stream is part of the simulated state.</summary>
    public static void Register(string name, PCG32Random generator)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(generator);
        _generatorOwners.Add(DigestKeys.Component(name));
        _generators.Add(generator);
    }

    /// <summary>Adds state kept outside the logic world (a host's own generator, say), written after the generators in registration order.</summary>
    public static void Register(string name, IWorldDigestSource source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        _sourceOwners.Add(DigestKeys.Component(name));
        _sources.Add(source);
    }

    /// <summary>Whether the generator has been registered since the digest was last turned on.</summary>
    public static bool IsRegistered(PCG32Random generator) => _generators.IndexOf(generator) >= 0;

    /// <summary>Digests the current state as the record of the frame being executed; the frame loop calls it after each frame.</summary>
    public static ulong Record()
    {
        if (!enabled)
        {
            throw new InvalidOperationException("WorldDigest.Enable must be called before frames are digested.");
        }

        var record = _ring[_next];
        Begin(record);
        if (!WriteObjectsInTreeOrder())
        {
            // The tree is out of id order: the frame is written again from its start, the objects sorted by id.
            _writer.End();
            Begin(record);
            WriteObjectsSorted();
        }

        WriteGenerators();
        WriteScheduler();
        _writer.End();
        _next = (_next + 1) % _ring.Length;
        _recorded++;
        recorded?.Invoke(record);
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

    /// <summary>
    /// The first value, in record order, in which two records differ; null when they agree. Both must
    /// be kept records: a hash alone names no value.
    /// </summary>
    public static DigestDifference? Compare(DigestRecord expected, DigestRecord actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        if (!expected.Kept || !actual.Kept)
        {
            throw new InvalidOperationException(
                $"frame {(expected.Kept ? actual : expected).Frame} has only its hash; values are compared in records kept by WorldDigest.Enable(records: true)");
        }

        int first = expected.FirstDifference(actual);
        if (first >= 0)
        {
            return new DigestDifference(actual.Frame, expected.KeyAt(first), expected.ValueAt(first), actual.KeyAt(first), actual.ValueAt(first));
        }

        int common = Math.Min(expected.Count, actual.Count);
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

    /// <summary>
    /// The frame at which two runs' hashes first part, from the hashes alone (kept records or not);
    /// null when they agree. Replaying both runs with records then names the value.
    /// </summary>
    public static int? FirstPartingFrame(IReadOnlyList<DigestRecord> expected, IReadOnlyList<DigestRecord> actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        int common = Math.Min(expected.Count, actual.Count);
        for (int i = 0; i < common; i++)
        {
            if (expected[i].Frame != actual[i].Frame || expected[i].Digest != actual[i].Digest)
            {
                return actual[i].Frame;
            }
        }

        if (expected.Count == actual.Count)
        {
            return null;
        }

        return (expected.Count > common ? expected : actual)[common].Frame;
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

    private static void Begin(DigestRecord record)
    {
        record.Clear();
        record.Frame = LTime.frameIndex;
        _writer.Begin(record, keepsRecords);
        WriteFrame();
    }

    private static void WriteFrame()
    {
        _writer.Owner(0, _frame);
        _writer.Field("index", LTime.frameIndex);
        _writer.Field("time", LTime.time);
        _writer.Field("faults", FrameFaults.count);
    }

    // The scene tree is almost always in id order already, so the objects are written as the tree is walked, and
    // the walk gives up at the first object whose id is lower than the one before it.
    private static bool WriteObjectsInTreeOrder()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        uint last = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!WriteTree(roots[i], ref last))
            {
                return false;
            }
        }

        return true;
    }

    private static bool WriteTree(LGameObject gameObject, ref uint last)
    {
        uint id = gameObject.GetInstanceID();
        if (id < last)
        {
            return false;
        }

        last = id;
        WriteObject(gameObject);
        var children = gameObject.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!WriteTree(children[i], ref last))
            {
                return false;
            }
        }

        return true;
    }

    private static void WriteObjectsSorted()
    {
        CollectObjects();
        for (int i = 0; i < _objectCount; i++)
        {
            WriteObject(_objects[i]);
        }

        Array.Clear(_objects, 0, _objectCount);
    }

    // The object's own fields and its transforms have fixed keys and go in as one block, in this order.
    private static ushort[] ObjectKeys() =>
    [
        .. Keys(_gameObject, "id", "active", "components"),
        .. Keys(DigestKeys.Component("LTransform2D"), "position.x", "position.y", "rotation.x", "rotation.y"),
        .. Keys(DigestKeys.Component("LTransform3D"), "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "rotation.w"),
    ];

    private static ushort[] Keys(DigestComponent owner, params string[] fields)
    {
        var keys = new ushort[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            keys[i] = owner.KeyAt(i, fields[i]);
        }

        return keys;
    }

    private static void WriteObject(LGameObject gameObject)
    {
        uint id = gameObject.GetInstanceID();
        var components = gameObject.GetAllComponents();
        _writer.Owner(id, _gameObject);
        var block = _writer.Block(_objectKeys);
        var t2 = gameObject.transform;
        var t3 = gameObject.transform3d;
        block[0] = id;
        block[1] = gameObject.m_active ? 1 : 0;
        block[2] = components.Count;
        block[3] = t2.position.x.rawValue;
        block[4] = t2.position.y.rawValue;
        block[5] = t2.rotation.x.rawValue;
        block[6] = t2.rotation.y.rawValue;
        block[7] = t3.position.x.rawValue;
        block[8] = t3.position.y.rawValue;
        block[9] = t3.position.z.rawValue;
        block[10] = t3.rotation.x.rawValue;
        block[11] = t3.rotation.y.rawValue;
        block[12] = t3.rotation.z.rawValue;
        block[13] = t3.rotation.w.rawValue;

        // The transforms are in the block above and never opt in. An object is made with them as its first two
        // components, so they are passed over by position, and by reference elsewhere.
        int first = components.Count >= 2 && ReferenceEquals(components[0], t2) && ReferenceEquals(components[1], t3) ? 2 : 0;
        for (int i = first; i < components.Count; i++)
        {
            var component = components[i];
            if (ReferenceEquals(component, t2) || ReferenceEquals(component, t3))
            {
                continue;
            }

            var owner = component.digestOwner ??= OwnerOf(component);
            if (!ReferenceEquals(owner, _optsOut))
            {
                _writer.Owner(id, owner);

                // Only a type that implements the interface has an owner other than the opt-out.
                Unsafe.As<IWorldDigestSource>(component).WriteDigest(_writer);
            }
        }
    }

    // Asked once per component: reading a component's type every frame costs more than the rest of its digest.
    private static DigestComponent OwnerOf(LComponent component) =>
        component is IWorldDigestSource ? DigestKeys.Component(component.GetType()) : _optsOut;

    // The scene tree holds every live object, clones (which share their original's id and are not
    // in the id registry) included; sorting by id keeps the order independent of how the objects
    // are parented. A tree already in id order is left as it stands, clones beside their originals.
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
            if (_ids[i - 1] > _ids[i])
            {
                Array.Sort(_ids, _objects, 0, _objectCount);
                return;
            }
        }
    }

    private static void Collect(LGameObject gameObject)
    {
        if (_objectCount == _objects.Length)
        {
            Array.Resize(ref _objects, _objectCount * 2);
            Array.Resize(ref _ids, _objectCount * 2);
        }

        _ids[_objectCount] = gameObject.GetInstanceID();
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
            _writer.Owner(0, _generatorOwners[i]);
            _writer.Field("state", state.state);
            _writer.Field("inc", state.inc);
            _writer.Field("rounds", _generators[i].Rounds);
        }

        for (int i = 0; i < _sources.Count; i++)
        {
            _writer.Owner(0, _sourceOwners[i]);
            _sources[i].WriteDigest(_writer);
        }
    }

    // Task ids count for the whole process and would differ between two runs of one process.
    private static void WriteScheduler()
    {
        var scheduler = LTaskManager.Instance;
        _writer.Owner(0, _scheduler);
        _writer.Field("tasks", scheduler.liveTaskCount);
        for (int i = 0; i < scheduler.liveTaskCount; i++)
        {
            scheduler.TaskAt(i).WriteDigest(_writer);
        }
    }
}
