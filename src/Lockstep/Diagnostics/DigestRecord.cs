namespace yvLockstep;

/// <summary>Where one digested value came from: the object (0 for the world itself), the component and the field.</summary>
public readonly record struct DigestKey(uint ObjectId, string Component, string Field);

/// <summary>
/// Everything one executed frame's digest was computed over, value by value. Each value keeps the
/// number of its (component, field) key, and each object the index of its first value, so that
/// filling a record is plain stores into arrays that are reused frame after frame.
/// </summary>
public sealed class DigestRecord
{
    private long[] _values = new long[256];
    private ushort[] _keys = new ushort[256];
    private DigestObject[] _objects = new DigestObject[64];
    private int _objectCount;

    public int Frame { get; internal set; }

    public ulong Digest { get; internal set; }

    public int Count { get; internal set; }

    /// <summary>Whether the record holds the frame's values and keys, or only its hash (the digest's default).</summary>
    public bool Kept { get; internal set; }

    public long ValueAt(int index) => _values[CheckedIndex(index)];

    public DigestKey KeyAt(int index)
    {
        ushort key = _keys[CheckedIndex(index)];
        return new DigestKey(ObjectIdAt(index), DigestKeys.ComponentOf(key), DigestKeys.FieldOf(key));
    }

    /// <summary>A detached copy, for keeping a record past the ring's reuse of it.</summary>
    public DigestRecord Copy() => new()
    {
        Frame = Frame,
        Digest = Digest,
        Count = Count,
        Kept = Kept,
        _values = _values[..Count],
        _keys = _keys[..Count],
        _objects = _objects[.._objectCount],
        _objectCount = _objectCount,
    };

    internal long[] values => _values;

    internal ushort[] keys => _keys;

    internal ReadOnlySpan<long> Values => _values.AsSpan(0, Count);

    internal void Clear()
    {
        Count = 0;
        _objectCount = 0;
    }

    /// <summary>Makes room for at least <paramref name="needed"/> values in all.</summary>
    internal void Grow(int needed)
    {
        int length = Math.Max(needed, _values.Length * 2);
        Array.Resize(ref _values, length);
        Array.Resize(ref _keys, length);
    }

    internal void BeginObject(uint objectId, int firstValue)
    {
        if (_objectCount == _objects.Length)
        {
            Array.Resize(ref _objects, Math.Max(16, _objectCount * 2));
        }

        _objects[_objectCount++] = new DigestObject(objectId, firstValue);
    }

    /// <summary>The first index below both counts at which the two records differ in object, key or value; -1 when none does.</summary>
    internal int FirstDifference(DigestRecord other)
    {
        int common = Math.Min(Count, other.Count);
        int mine = 0;
        int theirs = 0;
        for (int i = 0; i < common; i++)
        {
            mine = ObjectAt(i, mine);
            theirs = other.ObjectAt(i, theirs);
            if (_keys[i] != other._keys[i] || _values[i] != other._values[i] || _objects[mine].Id != other._objects[theirs].Id)
            {
                return i;
            }
        }

        return -1;
    }

    // The object runs are in value order: the one holding a value is found from the previous one.
    private int ObjectAt(int index, int from)
    {
        while (from + 1 < _objectCount && _objects[from + 1].FirstValue <= index)
        {
            from++;
        }

        return from;
    }

    private uint ObjectIdAt(int index)
    {
        int low = 0;
        int high = _objectCount - 1;
        while (low < high)
        {
            int middle = (low + high + 1) / 2;
            if (_objects[middle].FirstValue <= index)
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return _objects[low].Id;
    }

    private int CheckedIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return index;
    }

    private readonly record struct DigestObject(uint Id, int FirstValue);
}

/// <summary>The first value in which two runs' records of the same frame differ.</summary>
public sealed record DigestDifference(int Frame, DigestKey? Expected, long? ExpectedValue, DigestKey? Actual, long? ActualValue)
{
    public override string ToString()
    {
        string Describe(DigestKey? key, long? value) =>
            key is { } k ? $"object {k.ObjectId} {k.Component}.{k.Field} = {value}" : "nothing";

        return $"frame {Frame}: expected {Describe(Expected, ExpectedValue)}, actual {Describe(Actual, ActualValue)}";
    }
}
