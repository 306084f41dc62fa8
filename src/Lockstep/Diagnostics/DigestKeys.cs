namespace yvLockstep;

/// <summary>
/// The process-wide table of the digest's keys: each (component, field) pair that was ever written
/// gets a small number, so that a record keeps two bytes per value instead of two names. Numbers are
/// handed out in order of first use and never reused, so records of one process compare by number;
/// they are never hashed, because another process may have met the names in another order.
/// </summary>
internal static class DigestKeys
{
    private static readonly LDictionary<string, DigestComponent> _byName = new(64, StringComparer.Ordinal);
    private static readonly LDictionary<Type, DigestComponent> _byType = new(64);
    private static readonly LList<string> _componentOfKey = new();
    private static readonly LList<string> _fieldOfKey = new();

    public static string ComponentOf(ushort key) => _componentOfKey[key];

    public static string FieldOf(ushort key) => _fieldOfKey[key];

    public static DigestComponent Component(string name)
    {
        if (!_byName.TryGetValue(name, out var component))
        {
            component = new DigestComponent(name);
            _byName.Add(name, component);
        }

        return component;
    }

    public static DigestComponent Component(Type type)
    {
        if (!_byType.TryGetValue(type, out var component))
        {
            component = Component(type.Name);
            _byType.Add(type, component);
        }

        return component;
    }

    public static ushort NewKey(string component, string field)
    {
        if (_fieldOfKey.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException($"The world digest holds at most {ushort.MaxValue + 1} distinct component fields.");
        }

        _componentOfKey.Add(component);
        _fieldOfKey.Add(field);
        return (ushort)(_fieldOfKey.Count - 1);
    }
}

/// <summary>
/// One component name's fields as the digest met them, by position within the component's run of
/// fields. A component writes the same names in the same order frame after frame, so finding a
/// field's key is one reference comparison at its position; a name met elsewhere is looked up by
/// value and remembered at its new position.
/// </summary>
internal sealed class DigestComponent
{
    private readonly LDictionary<string, ushort> _keyOfField = new(8, StringComparer.Ordinal);
    private string[] _names = new string[4];
    private ushort[] _keys = new ushort[4];

    public DigestComponent(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public ushort KeyAt(int position, string field) =>
        (uint)position < (uint)_names.Length && ReferenceEquals(_names[position], field) ? _keys[position] : Learn(position, field);

    private ushort Learn(int position, string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (!_keyOfField.TryGetValue(field, out ushort key))
        {
            key = DigestKeys.NewKey(Name, field);
            _keyOfField.Add(field, key);
        }

        if (position >= _names.Length)
        {
            int length = Math.Max(position + 1, _names.Length * 2);
            Array.Resize(ref _names, length);
            Array.Resize(ref _keys, length);
        }

        _names[position] = field;
        _keys[position] = key;
        return key;
    }
}
