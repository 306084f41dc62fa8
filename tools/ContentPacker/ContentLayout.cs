using Engine.Assets;

namespace ContentPacker;

/// <summary>
/// How the content folder maps onto bundles. Scripts become the enciphered bundle "sc" and tables the enciphered
/// bundle "settings"; in the areas ui/, rooms/, art/, audio/ and textures/ every sub-folder is one bundle ("ui/login.abpack")
/// and loose files form the area's own bundle ("ui.abpack"); shader/ holds the shader bundle's files ("shader.abpack").
/// In effect/ every folder one or two levels deep is one bundle ("effect/scence/bat_shuaobj.abpack"); in model/ every
/// folder at any depth is one bundle ("model/hero/male/cloth_1001_m.abpack").
/// In the icon areas icon1/ and icon2/ every file, in any sub-folder, belongs to the area's one bundle ("icon1.abpack").
/// Asset names are the content-relative paths, except
/// that a script module "a/b" is stored as "assets/buildres/lua/a/b.bytes", where the script host looks for it.
/// keys/ and patch/ (the sample patch) are inputs of the packer and never shipped; packaged/ ships beside the bundles, edition/ and builtin/ as they
/// are, under their own names, for the built-in resources.
/// Loose files at the top (documentation) and hidden files are not content.
/// </summary>
public static class ContentLayout
{
    public const string ScriptBundle = "sc.abpack";
    public const string SettingsBundle = "settings.abpack";
    public const string ScriptAssetPrefix = "assets/buildres/lua/";

    /// <summary>The bundles that ship enciphered as whole files.</summary>
    public static readonly IReadOnlySet<string> EncipheredBundles = new HashSet<string>(StringComparer.Ordinal) { ScriptBundle, SettingsBundle };

    private static readonly string[] _areas = ["ui", "rooms", "art", "audio", "textures", "shader"];

    /// <summary>Areas whose files, at any depth, make one bundle named after the area.</summary>
    private static readonly string[] _wholeAreas = ["icon1", "icon2"];

    private const string EffectArea = "effect";

    /// <summary>Models are loaded by bundle names of any depth ("model/hero/male/cloth_1001_m"): a bundle is the folder its files lie in.</summary>
    private const string ModelArea = "model";

    /// <summary>Sorts every file under the content root into assets to pack and files to copy.</summary>
    public static (IReadOnlyList<PlannedAsset> Assets, IReadOnlyList<PlainFile> Files) Plan(string contentRoot)
    {
        var assets = new List<PlannedAsset>();
        var files = new List<PlainFile>();
        var builtinPaths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var relative in ListFiles(contentRoot))
        {
            var segments = relative.Split('/');
            if (segments.Length == 1 || Array.Exists(segments, s => s.StartsWith('.')))
            {
                continue;
            }
            var rest = relative[(segments[0].Length + 1)..];
            switch (segments[0])
            {
                case "keys" or SamplePatch.Folder:
                    break;
                case "packaged":
                    files.Add(new PlainFile(relative, rest));
                    break;
                case BuiltinResources.EditionFolder or BuiltinResources.BuiltinFolder:
                    files.Add(CheckedBuiltin(relative, builtinPaths));
                    break;
                case "scripts":
                    assets.Add(PlanScript(relative, rest));
                    break;
                case "settings":
                    assets.Add(Checked(new PlannedAsset(relative, SettingsBundle, relative, AssetKind.Bytes)));
                    break;
                case var area when _areas.Contains(area):
                    var bundle = segments.Length > 2 ? $"{area}/{segments[1]}{BundleNames.Extension}" : area + BundleNames.Extension;
                    assets.Add(RoomWallImages.IsShapes(relative)
                        ? Checked(new PlannedAsset(relative, bundle, RoomWallImages.ImageNameOf(relative), AssetKind.Bytes))
                        : Checked(new PlannedAsset(relative, bundle, relative, KindOf(relative))));
                    break;
                case EffectArea:
                    assets.Add(Checked(new PlannedAsset(relative, EffectBundleOf(relative, segments), relative, KindOf(relative))));
                    break;
                case ModelArea:
                    assets.Add(Checked(new PlannedAsset(relative, ModelBundleOf(relative, segments), relative, KindOf(relative))));
                    break;
                case var area when _wholeAreas.Contains(area):
                    assets.Add(Checked(new PlannedAsset(relative, area + BundleNames.Extension, relative, KindOf(relative))));
                    break;
                default:
                    throw new ContentException($"content/{relative}: '{segments[0]}/' is not a content folder (known: scripts, settings, {string.Join(", ", _areas.Concat(_wholeAreas).Append(EffectArea).Append(ModelArea))}, edition, builtin, packaged, keys, patch)");
            }
        }
        return (assets, files);
    }

    /// <summary>
    /// Effects are loaded by bundle names that group them one level further ("effect/scence/bat_shuaobj"), so an
    /// effect bundle is the folder its files lie in, one or two levels below effect/.
    /// </summary>
    private static string EffectBundleOf(string relative, string[] segments)
    {
        if (segments.Length > 4)
        {
            throw new ContentException($"content/{relative}: an effect bundle is a folder one or two levels below effect/");
        }
        return string.Join('/', segments[..^1]) + BundleNames.Extension;
    }

    private static string ModelBundleOf(string relative, string[] segments)
    {
        if (segments.Length < 3)
        {
            throw new ContentException($"content/{relative}: a model bundle is a folder below model/");
        }
        return string.Join('/', segments[..^1]) + BundleNames.Extension;
    }

    /// <summary>The kind a file is packed as, by its extension.</summary>
    public static AssetKind KindOf(string name) => AssetKinds.OfFileName(name);

    /// <summary>Built-in resources are found by path without extension, so two files must not differ by extension alone.</summary>
    private static PlainFile CheckedBuiltin(string relative, Dictionary<string, string> builtinPaths)
    {
        var path = BuiltinResources.PathOf(relative);
        if (!builtinPaths.TryAdd(path, relative))
        {
            throw new ContentException($"content/{relative}: the built-in resource \"{path}\" is also content/{builtinPaths[path]}");
        }
        return new PlainFile(relative, relative);
    }

    private static PlannedAsset PlanScript(string relative, string module)
    {
        if (!module.EndsWith(".lua", StringComparison.Ordinal))
        {
            throw new ContentException($"content/{relative}: scripts/ holds Lua modules only (files ending in \".lua\")");
        }
        var name = ScriptAssetPrefix + module[..^".lua".Length] + ".bytes";
        return Checked(new PlannedAsset(relative, ScriptBundle, name, AssetKind.Bytes));
    }

    private static PlannedAsset Checked(PlannedAsset asset)
    {
        if (!AssetNames.IsValid(asset.AssetName, out var reason))
        {
            throw new ContentException($"content/{asset.SourcePath}: refused asset name \"{asset.AssetName}\": {reason}");
        }
        if (!BundleNames.IsValid(asset.BundleName, out reason))
        {
            throw new ContentException($"content/{asset.SourcePath}: refused bundle name \"{asset.BundleName}\": {reason}");
        }
        return asset;
    }

    private static IEnumerable<string> ListFiles(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            throw new ContentException($"The content folder '{contentRoot}' does not exist.");
        }
        var root = Path.GetFullPath(contentRoot);
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal);
    }
}
