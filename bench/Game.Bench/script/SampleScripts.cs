/*
 * Packs the Lua files under content/scripts into one encrypted bundle in a temporary folder and
 * makes it the current bundle source. An instance must exist before Boot is called, since the
 * script manager is booted from that shared source. Dispose clears the source and deletes the
 * folder, so hosts using it should quit first.
 */
using Client.Core.Script;
using Client.Core.Table;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;

namespace Game.Bench.Script;

/// <summary>
/// The repository's sample scripts packed into a bundle in a folder of its own, with the classes their boot needs, and
/// a script host booted from it.
/// </summary>
internal sealed class SampleScripts : IDisposable
{
    private readonly string _folder;

    public SampleScripts()
    {
        var root = RepositoryRoot();
        var scripts = Path.Combine(root, "content", "scripts");
        // The ordinal sort fixes the entry order whatever order the file system returns. A file
        // ui/hall.lua becomes the entry assets/buildres/lua/ui/hall.bytes.
        var entries = Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(scripts, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(m => new BundleEntry("assets/buildres/lua/" + m[..^".lua".Length] + ".bytes", AssetKind.Bytes, File.ReadAllBytes(Path.Combine(scripts, m))))
            .ToArray();
        var key = BundleKey.FromFile(Path.Combine(root, "content", "keys", "bundle-key.json"));
        _folder = Path.Combine(Path.GetTempPath(), "script-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "sc.abpack"), BundleCipher.Encrypt(AssetBundleWriter.Write("sc.abpack", entries, compress: true), key));
        // The source gets the same key that encrypted the bundle. It is static, so a second live
        // instance would replace the first one's source.
        BundleSources.Current = new PackedBundleSource(_folder, key);
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
    }

    /// <summary>A host's script manager run until its boot is over (30 s at most); whether it booted.</summary>
    public static bool Boot(Host host, out LuaScriptMgr scripts)
    {
        scripts = new GameObject("LuaScriptMgr").AddComponent<LuaScriptMgr>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Boot progresses through host frames, run back to back. On a timeout the result is false,
        // though the manager is still handed out.
        while (!scripts.IsInitialized && DateTime.UtcNow < deadline)
        {
            host.Frame(1f / 60f);
        }

        return scripts.IsInitialized;
    }

    public void Dispose()
    {
        BundleSources.Current = null;
        Directory.Delete(_folder, recursive: true);
    }

    internal static string RepositoryRoot()
    {
        // Walks up from the binaries' folder to the first one holding Client.slnx; above the
        // drive's root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The benchmark runs outside the repository.");
    }
}
