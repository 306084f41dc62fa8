namespace yvLockstep;

/// <summary>
/// Appends raw values to the record of the frame being digested, each under the object and the
/// component being written. Field names are the caller's constants, so writing allocates nothing.
/// </summary>
public sealed class WorldDigestWriter
{
    private DigestRecord? _record;
    private uint _objectId;
    private string _component = string.Empty;

    internal WorldDigestWriter()
    {
    }

    public void Field(string name, long raw) => _record!.Add(new DigestKey(_objectId, _component, name), raw);

    public void Field(string name, ulong raw) => Field(name, unchecked((long)raw));

    public void Field(string name, int raw) => Field(name, (long)raw);

    public void Field(string name, uint raw) => Field(name, (long)raw);

    public void Field(string name, bool value) => Field(name, value ? 1L : 0L);

    public void Field(string name, FScalar value) => Field(name, (long)value.rawValue);

    public void Field(string name, FDouble value) => Field(name, value.rawValue);

    internal void Begin(DigestRecord record) => _record = record;

    internal void Owner(uint objectId, string component)
    {
        _objectId = objectId;
        _component = component;
    }
}
