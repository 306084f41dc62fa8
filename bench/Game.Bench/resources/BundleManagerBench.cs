/*
 * Measures the asset bundle manager under bursts of requests and in single frames. Both benchmark
 * classes drive a BundleBench, which owns a host, a manager and a generated dependency manifest,
 * and serves bundle reads from memory. Its stall switch decides whether bundle loads complete at
 * once or stay pending. Work advances when Frame is called, so the benchmarks control how far
 * loading gets.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;

namespace Game.Bench.Resources;

/// <summary>
/// 500 bundles, most needing two shared ones and their cores, requested and given back in one burst: before any load
/// starts, and through loading and unloading. Reads come from memory, so the figures are the manager's own cost.
/// </summary>
[MemoryDiagnoser]
public class BundleBurstBench
{
    private BundleBench bench = null!;

    [GlobalSetup]
    public void Setup() => bench = new BundleBench(stall: false);

    [GlobalCleanup]
    public void Cleanup() => bench.Host.Quit();

    /// <summary>
    /// No frame runs between the requests and the releases, so each request is given back before
    /// loading can advance. The closing frame lets the manager deal with what remains.
    /// </summary>
    [Benchmark]
    public void Request_and_release_500_before_loading()
    {
        foreach (var name in bench.Names)
        {
            bench.Manager.LoadAssetBundle(name, AssetBundleLoadQueue.Normal);
        }

        foreach (var name in bench.Names)
        {
            bench.Manager.ReleaseAssetBundle(name, false);
        }

        bench.Frame();
    }

    [Benchmark]
    public int Load_500_then_release_and_unload()
    {
        foreach (var name in bench.Names)
        {
            bench.Manager.LoadAssetBundle(name, AssetBundleLoadQueue.Normal);
        }

        var frames = 0;
        // Waits for the last name requested and also for the loading count to reach zero, as other
        // bundles may still be in flight when that one is done.
        while (bench.Manager.FindRef(bench.Names[^1])!.LoadState != AssetBundleManager.AssetBundleLoadState.Loaded || bench.Manager.LoadingCount > 0)
        {
            bench.Frame();
            frames++;
        }

        foreach (var name in bench.Names)
        {
            bench.Manager.ReleaseAssetBundle(name, false);
        }

        // Unloads what the releases left unused, so the next call has to load the bundles again.
        bench.Manager.ReleaseAllUnusedBundles();
        return frames;
    }
}

/// <summary>One host frame with the bundle manager idle, and with five loads in flight and 95 more queued.</summary>
[MemoryDiagnoser]
public class BundleFrameBench
{
    private BundleBench bench = null!;

    [Params(0, 5)]
    public int InFlight { get; set; }

    /// <summary>
    /// Requests 100 bundles from a source that does not finish them, so the loads stay in flight
    /// for the whole run. The check after one frame stops the benchmark if the manager started a
    /// number other than InFlight, since the label on the result would then be wrong.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        bench = new BundleBench(stall: true);
        if (InFlight > 0)
        {
            for (var i = 0; i < 100; i++)
            {
                bench.Manager.LoadAssetBundle(bench.Names[i], AssetBundleLoadQueue.Normal);
            }

            bench.Frame();
            if (bench.Manager.LoadingCount != InFlight)
            {
                throw new InvalidOperationException($"{bench.Manager.LoadingCount} loads are in flight");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Host.Quit();

    [Benchmark]
    public void One_frame() => bench.Frame();
}

internal sealed class BundleBench
{
    private const int Bundles = 500;

    /// <summary>
    /// The order matters: the manager needs its reader and the path lookup before the first frame,
    /// in which it reads the manifest. The lookup is static and returns the name itself as the
    /// path, because nothing is read from disk.
    /// </summary>
    public BundleBench(bool stall)
    {
        Names = Enumerable.Range(0, Bundles).Select(i => $"b{i:D3}.abpack").ToArray();
        var manifest = new AssetBundleManifest(Names.Select((name, i) =>
            KeyValuePair.Create(name, (IReadOnlyList<string>)Dependencies(i).Select(d => Names[d]).ToArray())));
        Host = new Host();
        var root = new GameObject("ResourceLoad", Host.World);
        Manager = root.AddComponent<AssetBundleManager>();
        Manager.Io = new MemoryBundleIO(manifest) { Stall = stall };
        AssetBundleManager.TryGetAssetBundlePath = (string name, out string path) =>
        {
            path = name;
            return true;
        };
        Frame();
        if (!Manager.IsInitialized)
        {
            throw new InvalidOperationException("the manifest was not read");
        }
    }

    public Host Host { get; }

    public AssetBundleManager Manager { get; }

    public string[] Names { get; }

    public void Frame() => Host.Frame(1f / 60f);

    /// <summary>
    /// Four core bundles, twenty shared ones that each need a core one, and the rest each needing two shared
    /// ones with their cores: the closed lists the packer writes, three levels deep.
    /// </summary>
    private static IEnumerable<int> Dependencies(int i)
    {
        if (i < 4)
        {
            return [];
        }

        if (i < 24)
        {
            return [i % 4];
        }

        // Picks two of the shared bundles 4 to 23 and adds the core each one needs. For i = 31
        // these are 15 and 21 with cores 3 and 1, giving 1, 3, 15, 21. For i = 30 both picks are
        // 14, so Distinct leaves 2 and 14.
        int[] shared = [4 + (i % 20), 4 + ((i * 7) % 20)];
        return shared.Concat(shared.Select(s => s % 4)).Distinct().Order();
    }

    private sealed class MemoryBundleIO(AssetBundleManifest manifest) : BundleIO
    {
        private readonly byte[] manifestBytes = AssetBundleWriter.Write(BundleNames.ManifestBundleName,
            [new BundleEntry("assetbundlemanifest", AssetKind.Bytes, Encoding.UTF8.GetBytes(manifest.ToJson()))], compress: false);

        private readonly byte[] payload = AssetBundleWriter.Write("payload.abpack", [new BundleEntry("a.txt", AssetKind.Bytes, [1, 2, 3])], compress: false);

        /// <summary>
        /// A task whose source is never completed, which stands for a load that stays in flight.
        /// </summary>
        private readonly Task<AssetBundle> never = new TaskCompletionSource<AssetBundle>().Task;

        public bool Stall { get; init; }

        /// <summary>
        /// The manifest is checked first, so it loads even when stalling; without it the manager
        /// would not initialize. Other names share one small payload.
        /// </summary>
        public override Task<AssetBundle> LoadFromFileAsync(string path, string bundleName) =>
            bundleName == BundleNames.ManifestBundleName ? Task.FromResult(AssetBundle.LoadFromMemory(manifestBytes, bundleName))
            : Stall ? never
            : Task.FromResult(AssetBundle.LoadFromMemory(payload, bundleName));

        public override Task<BundleAsset?> LoadAssetAsync(AssetBundle bundle, string assetName) => Task.FromResult(bundle.LoadAsset(assetName));
    }
}
