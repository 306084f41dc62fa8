using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>A shader the renderer knows by name.</summary>
public sealed record Shader(string Name)
{
    /// <summary>Textures tinted by the vertex colour and blended by alpha; every renderer has it.</summary>
    public const string DefaultName = "Unlit/Transparent Colored";

    /// <summary>A render texture shown on the UI: drawn like <see cref="DefaultName"/>.</summary>
    public const string RenderTexEffectsName = "Unlit/RenderTexEffects";

    /// <summary>Blends the image towards its grey by the float <see cref="LerpProperty"/> (0 colour, 1 black and white).</summary>
    public const string BlackWhiteScreenName = "Shaders/BlackWhiteScreen";

    public const string LerpProperty = "_Lerp";

    public const string MainTexProperty = "_MainTex";

    internal static readonly Shader Default = new(DefaultName);

    private static readonly Shader[] _supplied = [Default, new(RenderTexEffectsName), new(BlackWhiteScreenName)];

    private static readonly ConcurrentDictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static int _lastPropertyId;

    /// <summary>The shaders every renderer supplies, by their names.</summary>
    public static IReadOnlyList<Shader> RendererShaders => _supplied;

    /// <summary>The id of a property name, the same for every call with that name in this process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return _propertyIds.GetOrAdd(name, static _ => Interlocked.Increment(ref _lastPropertyId));
    }

    /// <summary>The supplied shader of that name, or null. Every texture draw asks, so the lookup takes no closure.</summary>
    internal static Shader? FindSupplied(string name)
    {
        foreach (var shader in _supplied)
        {
            if (shader.Name == name)
            {
                return shader;
            }
        }

        return null;
    }
}

/// <summary>
/// A named shader, a main texture and named properties (floats, ints, colours, vectors, matrices, textures) that the
/// shader reads. A copy takes the shader and every property; each material has its own instance id.
/// </summary>
public sealed class Material
{
    private static int _lastInstanceId;
    private static readonly int _mainTexId = Shader.PropertyToID(Shader.MainTexProperty);

    private readonly ShaderProperties _properties = new();

    public Material(string name, Shader shader)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        InstanceId = Interlocked.Increment(ref _lastInstanceId);
    }

    public Material(Shader shader)
        : this(shader?.Name ?? throw new ArgumentNullException(nameof(shader)), shader)
    {
    }

    /// <summary>A copy of the source's shader and properties under the same name, with an instance id of its own.</summary>
    public Material(Material source)
        : this((source ?? throw new ArgumentNullException(nameof(source))).Name, source.Shader) =>
        _properties.CopyFrom(source._properties);

    public string Name { get; }

    public Shader Shader { get; set; }

    public int InstanceId { get; }

    /// <summary>The texture under "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(_mainTexId) as Texture;
        set => SetTexture(_mainTexId, value);
    }

    /// <summary>The properties, for the renderer to hand to the shader.</summary>
    public ShaderProperties Properties => _properties;

    public int GetInstanceID() => InstanceId;

    public bool HasProperty(string name) => _properties.Has(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _properties.Has(id);

    public void SetFloat(string name, float value) => _properties.Set(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _properties.Set(id, value);

    public float GetFloat(string name) => _properties.Get<float>(Shader.PropertyToID(name));

    public float GetFloat(int id) => _properties.Get<float>(id);

    public void SetInt(string name, int value) => _properties.Set(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => _properties.Set(id, value);

    public int GetInt(string name) => _properties.Get<int>(Shader.PropertyToID(name));

    public int GetInt(int id) => _properties.Get<int>(id);

    public void SetColor(string name, Color value) => _properties.Set(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => _properties.Set(id, value);

    public Color GetColor(string name) => _properties.Get<Color>(Shader.PropertyToID(name));

    public Color GetColor(int id) => _properties.Get<Color>(id);

    public void SetVector(string name, Vector4 value) => _properties.Set(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => _properties.Set(id, value);

    public Vector4 GetVector(string name) => _properties.Get<Vector4>(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => _properties.Get<Vector4>(id);

    public void SetMatrix(string name, Matrix4x4 value) => _properties.Set(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => _properties.Set(id, value);

    public Matrix4x4 GetMatrix(string name) => _properties.Get<Matrix4x4>(Shader.PropertyToID(name));

    public Matrix4x4 GetMatrix(int id) => _properties.Get<Matrix4x4>(id);

    /// <summary>A <see cref="Texture"/> or a <see cref="RenderTexture"/>; null removes the texture.</summary>
    public void SetTexture(string name, ITexture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, ITexture? value) => _properties.SetTexture(id, value);

    public ITexture? GetTexture(string name) => _properties.Get<ITexture>(Shader.PropertyToID(name));

    public ITexture? GetTexture(int id) => _properties.Get<ITexture>(id);

    public override string ToString() => $"material {Name} ({Shader.Name})";
}
