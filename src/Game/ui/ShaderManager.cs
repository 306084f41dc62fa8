using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;

namespace Client.Ui;

/// <summary>
/// The one shader lookup of the client: the shaders of the bundle "shader" first, then the renderer's own, each
/// name cached once found. The bundle's request is never released, so its shaders stay for the process.
/// </summary>
public sealed class ShaderManager
{
    public const string ShaderBundleName = "shader";

    private readonly Dictionary<string, Shader> _shaderDic = new(StringComparer.Ordinal);

    internal ShaderManager()
    {
    }

    public static ShaderManager Instance { get; } = new();

    /// <summary>The shader by name, or null when neither the bundle nor the renderer has it.</summary>
    public static Shader? Find(string shaderName) => Instance.FindShader(shaderName);

    public void LoadShaderBundle()
    {
        var manager = AssetManager.Instance
            ?? throw new InvalidOperationException($"the asset manager is not running; the bundle \"{ShaderBundleName}\" cannot be requested");
        manager.RequestAssetBundle(ShaderBundleName, this, OnShaderLoaded, AssetBundleLoadQueue.Normal);
    }

    /// <summary>
    /// Caches every shader of the bundle under its name, a later one replacing an earlier one and any the renderer's
    /// lookup cached before. A shader the renderer cannot draw is logged and left out, so lookups of it stay empty.
    /// </summary>
    public void OnShaderLoaded(BundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsFailed)
        {
            Log.Error("shader bundle {0} could not be loaded: {1}", request.AssetBundleName, request.Error);
            return;
        }

        foreach (var asset in request.LoadAllAssets())
        {
            if (asset.Kind != AssetKind.Shader)
            {
                continue;
            }

            var name = asset.Text.Trim();
            if (EngineLookup(name) is null)
            {
                Log.Error("shader {0} ({1}) is not one the renderer supplies (it has: {2})", name, asset,
                    string.Join(", ", Shader.RendererShaders.Select(s => s.Name)));
                continue;
            }

            _shaderDic[name] = new Shader(name);
        }
    }

    internal Shader? FindShader(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        if (_shaderDic.TryGetValue(shaderName, out var cached))
        {
            return cached;
        }

        var found = EngineLookup(shaderName);
        if (found is not null)
        {
            _shaderDic[shaderName] = found;
        }

        return found;
    }

    private static Shader? EngineLookup(string name) =>
        name.Length == 0 ? null : Host.Current?.Renderer.FindShader(name);
}
