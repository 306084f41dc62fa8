using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using yvMath;

namespace yvLockstep;

/// <summary>
/// Appends raw values to the record of the frame being digested, each under the object and the
/// component being written. Field names are the caller's constants: a name is found by reference
/// at its position in the component's run, so writing allocates nothing and stores no name.
/// Without records the values only pass through a small buffer into the hash, which sees the same
/// bytes in the same order as a kept record's hash does, so both give the same digest.
/// </summary>
public sealed class WorldDigestWriter
{
    private const int HashChunk = 1024;

    private readonly XxHash3 _hash = new();
    private readonly long[] _chunk = new long[HashChunk];
    private bool _keeping;
    private DigestRecord? _record;
    private long[] _values = [];
    private ushort[] _keys = [];
    private int _count;
    private uint _objectId;
    private bool _inObject;
    private DigestComponent? _component;
    private int _position;

    internal WorldDigestWriter()
    {
    }

    // Called for every value of every object each frame: inlined, the common case is a store and a count.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Field(string name, long raw)
    {
        int count = _count;
        if ((uint)count >= (uint)_values.Length)
        {
            count = Grow(count + 1);
        }

        _values[count] = raw;
        if (_keeping)
        {
            _keys[count] = _component!.KeyAt(_position++, name);
        }

        _count = count + 1;
    }

    public void Field(string name, ulong raw) => Field(name, unchecked((long)raw));

    public void Field(string name, int raw) => Field(name, (long)raw);

    public void Field(string name, uint raw) => Field(name, (long)raw);

    public void Field(string name, bool value) => Field(name, value ? 1L : 0L);

    public void Field(string name, FScalar value) => Field(name, (long)value.rawValue);

    public void Field(string name, FDouble value) => Field(name, value.rawValue);

    /// <summary>Starts a frame: into the record's own arrays when <paramref name="keep"/>, else into the hash alone.</summary>
    internal void Begin(DigestRecord record, bool keep)
    {
        _record = record;
        _keeping = keep;
        _values = keep ? record.values : _chunk;
        _keys = keep ? record.keys : [];
        _count = 0;
        _inObject = false;
        _component = null;
    }

    /// <summary>
    /// Closes the record: a kept one holds the values written since <see cref="Begin"/> and its hash
    /// over them; otherwise the record holds the hash alone.
    /// </summary>
    internal void End()
    {
        var record = _record!;
        if (_keeping)
        {
            record.Count = _count;
            record.Kept = true;
            record.Digest = XxHash3.HashToUInt64(MemoryMarshal.AsBytes(record.Values));
        }
        else
        {
            Flush();
            record.Count = 0;
            record.Kept = false;
            record.Digest = _hash.GetCurrentHashAsUInt64();
            _hash.Reset();
        }

        _record = null;
        _values = [];
        _keys = [];
        _component = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Owner(uint objectId, DigestComponent component)
    {
        if (_keeping)
        {
            KeptOwner(objectId, component);
        }
    }

    private void KeptOwner(uint objectId, DigestComponent component)
    {
        if (objectId != _objectId || !_inObject)
        {
            _record!.BeginObject(objectId, _count);
            _objectId = objectId;
            _inObject = true;
        }

        _component = component;
        _position = 0;
    }

    /// <summary>
    /// Room for a run of values whose keys the caller knows in advance (the kit's own fixed fields):
    /// the keys are stored at once and the values are filled through the returned span.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<long> Block(ReadOnlySpan<ushort> keys)
    {
        int count = _count;
        if (count + keys.Length > _values.Length)
        {
            count = Grow(count + keys.Length);
        }

        if (_keeping)
        {
            keys.CopyTo(_keys.AsSpan(count));
        }

        _count = count + keys.Length;
        return _values.AsSpan(count, keys.Length);
    }

    // The index the next value goes to: a kept record grows, the hash's buffer is emptied into it.
    private int Grow(int needed)
    {
        if (!_keeping)
        {
            Flush();
            return 0;
        }

        _record!.Grow(needed);
        _values = _record.values;
        _keys = _record.keys;
        return _count;
    }

    private void Flush()
    {
        _hash.Append(MemoryMarshal.AsBytes(_chunk.AsSpan(0, _count)));
        _count = 0;
    }
}
