using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering;

/// <summary>
/// The GPU programs behind the renderer's named shaders, compiled on first use. The tinted-texture shaders are
/// Raylib's own; the others carry a fragment program and the float uniforms they read from a material.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string BlackWhiteScreen = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Lerp;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(grey), clamp(_Lerp, 0.0, 1.0)), c.a);
        }
        """;

    private static readonly Dictionary<string, (string Fragment, string[] Floats)> _programs = new(StringComparer.Ordinal)
    {
        [Shader.BlackWhiteScreenName] = (BlackWhiteScreen, [Shader.LerpProperty]),
    };

    private readonly Dictionary<string, Compiled> _compiled = new(StringComparer.Ordinal);

    /// <summary>Starts the material's program with its floats set; null for a shader drawn as a plain tinted texture.</summary>
    public Compiled? Begin(Material material)
    {
        var name = material.Shader.Name;
        if (Shader.FindSupplied(name) is null)
        {
            throw new InvalidOperationException($"the renderer has no shader named '{name}'");
        }

        if (!_programs.TryGetValue(name, out var program))
        {
            return null;
        }

        if (!_compiled.TryGetValue(name, out var compiled))
        {
            var shader = Raylib.LoadShaderFromMemory(null!, program.Fragment);
            if (!Raylib.IsShaderValid(shader))
            {
                throw new InvalidOperationException($"the shader '{name}' did not compile on this GPU");
            }

            compiled = new Compiled(shader, Array.ConvertAll(program.Floats, f => (Shader.PropertyToID(f), Raylib.GetShaderLocation(shader, f))));
            _compiled.Add(name, compiled);
        }

        Raylib.BeginShaderMode(compiled.Program);
        foreach (var (id, location) in compiled.Floats)
        {
            if (location >= 0)
            {
                Raylib.SetShaderValue(compiled.Program, location, material.GetFloat(id), ShaderUniformDataType.Float);
            }
        }

        return compiled;
    }

    public void Dispose()
    {
        foreach (var compiled in _compiled.Values)
        {
            Raylib.UnloadShader(compiled.Program);
        }

        _compiled.Clear();
    }

    internal sealed record Compiled(RlShader Program, (int Id, int Location)[] Floats);
}
