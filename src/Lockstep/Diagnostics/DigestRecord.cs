namespace yvLockstep;

/// <summary>Where one digested value came from: the object (0 for the world itself), the component and the field.</summary>
public readonly record struct DigestKey(uint ObjectId, string Component, string Field);

/// <summary>
/// Everything one executed frame's digest was computed over, value by value. The values are kept
/// apart from their keys so that they are hashed where they lie.
/// </summary>
public sealed class DigestRecord
{
    private long[] _values = new long[256];
    private DigestKey[] _keys = new DigestKey[256];

    public int Frame { get; internal set; }

    public ulong Digest { get; internal set; }

    public int Count { get; private set; }

    public long ValueAt(int index) => _values[index];

    public DigestKey KeyAt(int index) => _keys[index];

    /// <summary>A detached copy, for keeping a record past the ring's reuse of it.</summary>
    public DigestRecord Copy()
    {
        var copy = new DigestRecord { Frame = Frame, Digest = Digest };
        for (int i = 0; i < Count; i++)
        {
            copy.Add(_keys[i], _values[i]);
        }

        return copy;
    }

    internal ReadOnlySpan<long> Values => _values.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(DigestKey key, long value)
    {
        if (Count == _values.Length)
        {
            Array.Resize(ref _values, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }

        _values[Count] = value;
        _keys[Count] = key;
        Count++;
    }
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
