using System.Text;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Every bundle and the full (transitive) list of bundles it needs, as stored in the asset "AssetBundleManifest"
/// of the bundle "StreamingAssets": <c>{"bundles": {"name.abpack": ["dependency.abpack", ...]}}</c>.
/// Bundle names obey the name rule, every dependency is itself listed, and no bundle needs itself,
/// so a loader that follows dependencies always comes to an end.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly string[] _bundles;
    private readonly Dictionary<string, string[]> _dependencies;

    /// <summary>Takes the bundles in the given order, each with its full dependency list.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundlesWithDependencies)
    {
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (name, deps) in bundlesWithDependencies)
        {
            Require(BundleNames.IsValid(name, out var reason), $"refused bundle name \"{name}\": {reason}");
            Require(_dependencies.TryAdd(name, [.. deps]), $"bundle \"{name}\" is listed twice");
            order.Add(name);
        }
        _bundles = [.. order];
        foreach (var (name, deps) in _dependencies)
        {
            foreach (var dependency in deps)
            {
                Require(_dependencies.ContainsKey(dependency), $"bundle \"{name}\" needs \"{dependency}\", which is not listed");
                Require(dependency != name, $"bundle \"{name}\" lists itself as a dependency (a dependency cycle)");
            }
        }
        RequireAcyclic();
    }

    /// <summary>Every bundle, in the order of the manifest.</summary>
    public IReadOnlyList<string> GetAllAssetBundles() => _bundles;

    /// <summary>The full dependency list of a listed bundle.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var deps)
            ? deps
            : throw new KeyNotFoundException($"The bundle manifest does not list \"{bundleName}\".");

    public bool Contains(string bundleName) => _dependencies.ContainsKey(bundleName);

    public static AssetBundleManifest FromJson(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw Invalid($"the manifest is not valid JSON: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                throw Invalid("the manifest has no \"bundles\" object");
            }
            var entries = new List<KeyValuePair<string, IReadOnlyList<string>>>();
            foreach (var bundle in list.EnumerateObject())
            {
                if (bundle.Value.ValueKind != JsonValueKind.Array)
                {
                    throw Invalid($"the dependencies of \"{bundle.Name}\" are not a list");
                }
                var deps = new List<string>();
                foreach (var dependency in bundle.Value.EnumerateArray())
                {
                    if (dependency.ValueKind != JsonValueKind.String)
                    {
                        throw Invalid($"a dependency of \"{bundle.Name}\" is not a name");
                    }
                    deps.Add(dependency.GetString()!);
                }
                entries.Add(new(bundle.Name, deps));
            }
            return new AssetBundleManifest(entries);
        }
    }

    /// <summary>Reads the manifest asset out of a loaded manifest bundle.</summary>
    public static AssetBundleManifest Load(AssetBundle manifestBundle)
    {
        var asset = manifestBundle.LoadAsset(BundleNames.ManifestAssetName)
                    ?? throw new AssetBundleException(manifestBundle.Name, $"holds no asset \"{BundleNames.ManifestAssetName}\"");
        return FromJson(asset.Text);
    }

    public static Task<AssetBundleManifest> LoadAsync(AssetBundle manifestBundle) => Task.Run(() => Load(manifestBundle));

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("bundles");
            foreach (var name in _bundles)
            {
                writer.WriteStartArray(name);
                foreach (var dependency in _dependencies[name])
                {
                    writer.WriteStringValue(dependency);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private void RequireAcyclic()
    {
        // Hand-made lists need not be closed, so a cycle can hide behind several steps.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the current path, true: done
        foreach (var name in _bundles)
        {
            Visit(name);
        }

        void Visit(string name)
        {
            if (state.TryGetValue(name, out var done))
            {
                Require(done, $"bundle \"{name}\" depends on itself through its dependencies (a dependency cycle)");
                return;
            }
            state[name] = false;
            foreach (var dependency in _dependencies[name])
            {
                Visit(dependency);
            }
            state[name] = true;
        }
    }

    private static void Require(bool condition, string problem)
    {
        if (!condition)
        {
            throw Invalid(problem);
        }
    }

    private static AssetBundleException Invalid(string problem) => new(BundleNames.ManifestBundleName, problem);
}
