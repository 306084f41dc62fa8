using System.Text;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Tests.Resources;

/// <summary>
/// The resource managers share process-wide state (instances, pools, callbacks, the log), so their tests run alone,
/// after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResourceCollection
{
    public const string Name = "Resources";
}

/// <summary>
/// A packaged-files folder of fixture bundles, a host on the manual clock and the "ResourceLoad" object with the
/// three managers. Bundle reads go through <see cref="Io"/>, which finishes them at once unless told to hold them.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly Dictionary<string, string[]> manifest = new(StringComparer.Ordinal);

    public ResourceFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "resources-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ResourcePath.StreamingAssetsPath = Root;
        ResourcePath.PersistentDataPath = Path.Combine(Root, "persistent");
        Log = new CapturingLogSink();
        Host = new Host();
        Host.Time.MaximumDeltaTime = 100f;
        Clock = new ManualClock(Host, 1f / 60f);
        Io = new TestBundleIO();
    }

    /// <summary>The repository, found from the test's own folder; the sample content and its development key live there.</summary>
    public static string RepositoryRoot => Repository.Root;

    public string Root { get; }

    public Host Host { get; }

    public ManualClock Clock { get; }

    public CapturingLogSink Log { get; }

    public TestBundleIO Io { get; }

    public AssetBundleManager Bundles { get; private set; } = null!;

    public AssetManager Assets { get; private set; } = null!;

    public GameObjectPool Pool { get; private set; } = null!;

    /// <summary>Writes a plain bundle file and lists it in the manifest with its full dependency list.</summary>
    public ResourceFixture Bundle(string name, string[]? deps = null, params (string Name, AssetKind Kind, string Text)[] assets)
    {
        var entries = assets.Length == 0
            ? [new BundleEntry("readme.txt", AssetKind.Bytes, Encoding.UTF8.GetBytes(name))]
            : assets.Select(a => new BundleEntry(a.Name, a.Kind, Encoding.UTF8.GetBytes(a.Text))).ToArray();
        WriteFile(name, AssetBundleWriter.Write(name, entries, compress: false));
        manifest[name] = deps ?? [];
        return this;
    }

    /// <summary>Writes a plain bundle file of the given entries, with no dependencies.</summary>
    public ResourceFixture Bundle(string name, params BundleEntry[] entries)
    {
        WriteFile(name, AssetBundleWriter.Write(name, entries, compress: false));
        manifest[name] = [];
        return this;
    }

    public void WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the manifest bundle, builds the managers and runs frames until the manifest is read.</summary>
    public ResourceFixture Start()
    {
        var json = new AssetBundleManifest(manifest.Select(m => KeyValuePair.Create(m.Key, (IReadOnlyList<string>)m.Value))).ToJson();
        WriteFile(BundleNames.ManifestBundleName, AssetBundleWriter.Write(BundleNames.ManifestBundleName,
            [new BundleEntry("assetbundlemanifest", AssetKind.Bytes, Encoding.UTF8.GetBytes(json))], compress: false));
        var root = new GameObject("ResourceLoad", Host.World);
        Bundles = root.AddComponent<AssetBundleManager>();
        Bundles.Io = Io;
        Assets = root.AddComponent<AssetManager>();
        Pool = root.AddComponent<GameObjectPool>();
        Clock.RunUntil(() => Bundles.IsInitialized, 10);
        return this;
    }

    public AssetBundleManager.AssetBundleRef Ref(string name) => Bundles.FindRef(name) ?? throw new KeyNotFoundException(name);

    public AssetBundleManager.AssetBundleLoadState State(string name) => Ref(name).LoadState;

    /// <summary>Runs frames until the game time has moved on by the given seconds.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Host.Time.Elapsed + seconds - 1e-6;
        while (Host.Time.Elapsed < end)
        {
            Clock.Host.Frame(Clock.FrameSeconds);
        }
    }

    public void Dispose()
    {
        Host.Quit();
        Log.Dispose();
        AssetBundleManager.CanUnloadAssetBundle = true;
        AssetBundleManager.AssetBundleDownloadAction = null;
        GameObjectPool.AllowedCostTimeInOneFrame = 20;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Bundle reads that finish at once, or wait for the test to finish them; reads can be made to fail.</summary>
public sealed class TestBundleIO : BundleIO
{
    private readonly List<(string Name, TaskCompletionSource Gate)> held = [];

    /// <summary>While true, each bundle read waits until <see cref="Finish"/> lets it go.</summary>
    public bool Hold { get; set; }

    /// <summary>Bundle names whose next reads fail, counted down per read.</summary>
    public Dictionary<string, int> FailNextReads { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle reads started, by bundle name.</summary>
    public Dictionary<string, int> Reads { get; } = new(StringComparer.Ordinal);

    public int AssetLoads { get; private set; }

    public IReadOnlyList<string> Waiting => held.Select(h => h.Name).ToArray();

    public override Task<AssetBundle> LoadFromFileAsync(string path, string bundleName) =>
        Gate(bundleName, () => AssetBundle.LoadFromMemory(ReadOrFail(path, bundleName), bundleName));

    public override Task<byte[]> ReadAllBytesAsync(string path) =>
        Gate(Path.GetFileName(path), () => ReadOrFail(path, Path.GetFileName(path)));

    public override Task<BundleAsset?> LoadAssetAsync(AssetBundle bundle, string assetName)
    {
        AssetLoads++;
        return Task.FromResult(bundle.LoadAsset(assetName));
    }

    /// <summary>Lets the held reads of one bundle (or every held read) finish.</summary>
    public void Finish(string? bundleName = null)
    {
        foreach (var entry in held.Where(h => bundleName is null || h.Name == bundleName).ToArray())
        {
            held.Remove(entry);
            entry.Gate.SetResult();
        }
    }

    private Task<T> Gate<T>(string name, Func<T> read)
    {
        Reads[name] = Reads.GetValueOrDefault(name) + 1;
        if (!Hold)
        {
            return Run(read);
        }

        var gate = new TaskCompletionSource();
        held.Add((name, gate));
        // Runs synchronously on Finish, so the read is complete when the test's next frame polls it.
        return gate.Task.ContinueWith(_ => read(), TaskContinuationOptions.ExecuteSynchronously);
    }

    private static Task<T> Run<T>(Func<T> read)
    {
        try
        {
            return Task.FromResult(read());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private byte[] ReadOrFail(string path, string name)
    {
        if (FailNextReads.TryGetValue(name, out var left) && left > 0)
        {
            FailNextReads[name] = left - 1;
            throw new IOException($"the read of {name} was made to fail");
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException e)
        {
            throw new AssetBundleException(name, $"the file '{path}' could not be read: {e.Message}", e);
        }
    }
}
