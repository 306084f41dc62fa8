using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Loop;

namespace Game.Bench.Ui;

/// <summary>
/// 100 opens and closes of windows whose bundles are loaded already, among 200 window records that all have an
/// exclusion row: each open waits one frame for its completion (the asset manager delivers it on its update), then
/// instantiates the template, runs the exclusion pass over the 200 records and hands the window its record; the
/// close destroys the instance. Figures are per open and close, the host frame included.
/// </summary>
[MemoryDiagnoser]
public class WindowOpenCloseBench
{
    private const int Windows = 200;
    private const int Opens = 100;

    private Host _host = null!;
    private UIManager _manager = null!;
    private string[] _names = null!;

    [GlobalSetup]
    public void Setup()
    {
        _names = Enumerable.Range(0, Windows).Select(i => $"UIWin{i:D3}").ToArray();
        _host = new Host();
        var root = new GameObject("ResourceLoad", _host.World);
        var bundles = root.AddComponent<AssetBundleManager>();
        bundles.Io = new WindowBundleIO(_names);
        AssetBundleManager.TryGetAssetBundlePath = (string name, out string path) =>
        {
            path = name;
            return true;
        };
        root.AddComponent<AssetManager>();
        var pool = root.AddComponent<GameObjectPool>();
        var registry = ComponentRegistry.WithEngineTypes();
        registry.Register<BenchWindow>(nameof(BenchWindow));
        pool.Templates = new TemplateLoader(registry, new LoadedBundleSource());
        Frame();

        _manager = new UIManager();
        _manager.InitUI(new GameObject("UIRoot", _host.World).Transform, null, null, null, null);
        _manager.OnConfigLoad("systemopen", SystemOpen(_names));
        _manager.OnConfigLoad("uimutex", Mutex(_names));
        foreach (var name in _names)
        {
            _manager.GetOrAddUIInfo(name);

            // The bundle manager keeps one more hold on every bundle, so the windows find them loaded.
            bundles.LoadAssetBundle(WindowBundleIO.BundleOf(name) + ".abpack", AssetBundleLoadQueue.Normal);
        }

        for (var i = 0; i < 20; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();

    [Benchmark(OperationsPerInvoke = Opens)]
    public void Open_and_close_100_loaded_windows()
    {
        for (var i = 0; i < Opens; i++)
        {
            var name = _names[i];
            _manager.OpenUI(name);
            for (var frames = 0; !_manager.IsOpened(name); frames++)
            {
                if (frames == 10)
                {
                    throw new InvalidOperationException($"{name} did not open within 10 frames");
                }

                Frame();
            }

            _manager.CloseUI(name);
        }

        Frame();
    }

    private void Frame() => _host.Frame(1f / 60f);

    private static byte[] SystemOpen(string[] names)
    {
        var text = new StringBuilder("ClassName\tAbName\tPrefabName\tStartOrder\tCanBeClosed\nnote\tnote\tnote\tnote\tnote\n");
        for (var i = 0; i < names.Length; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{names[i]}\t{WindowBundleIO.BundleOf(names[i])}\t{names[i]}\t{i + 1}\t1\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    // Every window is compatible with itself and with the odd ones, and excludes the even ones.
    private static byte[] Mutex(string[] names)
    {
        var text = new StringBuilder("\t").AppendJoin('\t', names).Append('\n');
        foreach (var row in names)
        {
            text.Append(row);
            for (var k = 0; k < names.Length; k++)
            {
                text.Append('\t').Append(names[k] == row || k % 2 == 1 ? "1" : "0");
            }

            text.Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }
}

/// <summary>The benchmark's window behaviour: the base's open, nothing else.</summary>
public sealed class BenchWindow : UIBase
{
}

/// <summary>Window bundles made in memory: one template each, a root with a behaviour and a few children.</summary>
internal sealed class WindowBundleIO : BundleIO
{
    private readonly byte[] _manifest;

    public WindowBundleIO(string[] windows)
    {
        var manifest = new AssetBundleManifest(windows.Select(w => KeyValuePair.Create(BundleOf(w) + ".abpack", (IReadOnlyList<string>)[])));
        _manifest = AssetBundleWriter.Write(BundleNames.ManifestBundleName,
            [new BundleEntry("assetbundlemanifest", AssetKind.Bytes, Encoding.UTF8.GetBytes(manifest.ToJson()))], compress: false);
    }

    public static string BundleOf(string window) => "ui/" + window.ToLowerInvariant();

    public override Task<AssetBundle> LoadFromFileAsync(string path, string bundleName)
    {
        if (bundleName == BundleNames.ManifestBundleName)
        {
            return Task.FromResult(AssetBundle.LoadFromMemory(_manifest, bundleName));
        }

        var window = Path.GetFileNameWithoutExtension(bundleName);
        var template = $$"""
            {"name": "{{window}}", "components": [ { "type": "BenchWindow" } ],
             "children": [ { "name": "Bg", "components": [ { "type": "UIWidget" } ] },
                           { "name": "Title", "components": [ { "type": "UILabel" } ] },
                           { "name": "Close", "components": [ { "type": "UIWidget" }, { "type": "BoxCollider" }, { "type": "UIButton" } ] } ]}
            """;
        var bytes = AssetBundleWriter.Write(bundleName, [new BundleEntry(window + ".json", AssetKind.Template, Encoding.UTF8.GetBytes(template))], compress: false);
        return Task.FromResult(AssetBundle.LoadFromMemory(bytes, bundleName));
    }

    public override Task<BundleAsset?> LoadAssetAsync(AssetBundle bundle, string assetName) => Task.FromResult(bundle.LoadAsset(assetName));
}
