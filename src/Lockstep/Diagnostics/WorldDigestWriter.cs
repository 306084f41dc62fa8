using yvMath;

namespace yvLockstep;

/// <summary>
/// Appends raw values to the record of the frame being digested, each under the object and the
/// component being written. Field names are the caller's constants: a name is found by reference
/// at its position in the component's run, so writing allocates nothing and stores no name.
/// </summary>
public sealed class WorldDigestWriter
{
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

    public void Field(string name, long raw)
    {
        ushort key = _component!.KeyAt(_position++, name);
        int count = _count;
        if ((uint)count >= (uint)_values.Length)
        {
            Grow(count + 1);
        }

        _values[count] = raw;
        _keys[count] = key;
        _count = count + 1;
    }

    public void Field(string name, ulong raw) => Field(name, unchecked((long)raw));

    public void Field(string name, int raw) => Field(name, (long)raw);

    public void Field(string name, uint raw) => Field(name, (long)raw);

    public void Field(string name, bool value) => Field(name, value ? 1L : 0L);

    public void Field(string name, FScalar value) => Field(name, (long)value.rawValue);

    public void Field(string name, FDouble value) => Field(name, value.rawValue);

    internal void Begin(DigestRecord record)
    {
        _record = record;
        _values = record.values;
        _keys = record.keys;
        _count = 0;
        _inObject = false;
        _component = null;
    }

    /// <summary>Closes the record: its count is the number of values written since <see cref="Begin"/>.</summary>
    internal void End()
    {
        _record!.Count = _count;
        _record = null;
        _values = [];
        _keys = [];
        _component = null;
    }

    internal void Owner(uint objectId, DigestComponent component)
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
    internal Span<long> Block(ReadOnlySpan<ushort> keys)
    {
        int count = _count;
        if (count + keys.Length > _values.Length)
        {
            Grow(count + keys.Length);
        }

        keys.CopyTo(_keys.AsSpan(count));
        _count = count + keys.Length;
        return _values.AsSpan(count, keys.Length);
    }

    private void Grow(int needed)
    {
        _record!.Grow(needed);
        _values = _record.values;
        _keys = _record.keys;
    }
}
