namespace Engine.Rendering;

/// <summary>Values by property id, as materials and property blocks hold them; a value of another type reads as the default.</summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<int, object> _values = [];

    public int Count => _values.Count;

    public bool IsEmpty => _values.Count == 0;

    /// <summary>The ids and values, for the renderer to hand to a shader.</summary>
    public IEnumerable<KeyValuePair<int, object>> Values => _values;

    public bool Has(int id) => _values.ContainsKey(id);

    public void Set<T>(int id, T value)
        where T : struct => _values[id] = value;

    public void SetTexture(int id, ITexture? texture)
    {
        if (texture is null)
        {
            _values.Remove(id);
        }
        else
        {
            _values[id] = texture;
        }
    }

    public T? Get<T>(int id) => _values.TryGetValue(id, out var value) && value is T typed ? typed : default;

    public void Clear() => _values.Clear();

    public void CopyFrom(ShaderProperties source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _values.Clear();
        foreach (var (id, value) in source._values)
        {
            _values[id] = value;
        }
    }
}

/// <summary>What a material property can show: a texture or a render texture.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}
