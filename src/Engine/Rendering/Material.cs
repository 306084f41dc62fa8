namespace Engine.Rendering;

/// <summary>A shader the renderer knows by name.</summary>
public sealed record Shader(string Name)
{
    /// <summary>Textures tinted by the vertex colour and blended by alpha; every renderer has it.</summary>
    public const string DefaultName = "Unlit/Transparent Colored";

    internal static readonly Shader Default = new(DefaultName);
}

/// <summary>The smallest material: a named shader and a main texture.</summary>
public sealed class Material(string name, Shader shader)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public Shader Shader { get; set; } = shader ?? throw new ArgumentNullException(nameof(shader));

    public Texture? MainTexture { get; set; }

    public override string ToString() => $"material {Name} ({Shader.Name})";
}
