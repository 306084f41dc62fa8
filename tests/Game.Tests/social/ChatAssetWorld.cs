using System.Text;
using Client.Resources;
using Client.Social;
using Client.Tests.Core.Script;
using Client.Tests.Resources;
using Client.Ui;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;

namespace Client.Tests.Social;

/// <summary>
/// The sample scripts and tables with the resource managers in the same host, reading bundle files made from the
/// repository's content folders (or from entries a test gives), and the bubble manager on an object of its own.
/// </summary>
internal sealed class ChatAssetWorld : IDisposable
{
    private readonly Dictionary<string, string[]> _manifest = new(StringComparer.Ordinal);

    public ChatAssetWorld(SampleBundles bundles, Engine.Platform.IInputSource? input = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "chat-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ResourcePath.StreamingAssetsPath = Root;
        SocialTemplateTypes.Register();
        Scripts = new ScriptWorld(bundles.Folder, input: input);
        Assert.True(Scripts.BootFrames > 0);
        Assert.Null(Scripts.Scripts.BootFailure);
    }

    public string Root { get; }

    public ScriptWorld Scripts { get; }

    public World World => Scripts.Host.World;

    public TestBundleIO Io { get; } = new();

    public AssetManager Assets { get; private set; } = null!;

    public AssetBundleManager Bundles { get; private set; } = null!;

    public ChatBubbleMgr Bubbles { get; private set; } = null!;

    /// <summary>A bundle of every file of a content folder, under its content-relative names.</summary>
    public ChatAssetWorld ContentBundle(string folder)
    {
        var dir = Path.Combine(Repository.Content, folder);
        var entries = Directory.GetFiles(dir).Order(StringComparer.Ordinal)
            .Select(f => new BundleEntry(folder + "/" + Path.GetFileName(f), AssetKinds.OfFileName(f), File.ReadAllBytes(f))).ToArray();
        return Bundle(folder, entries);
    }

    public ChatAssetWorld Bundle(string name, params BundleEntry[] entries)
    {
        var file = name + BundleNames.Extension;
        Write(file, AssetBundleWriter.Write(file, entries, compress: false));
        _manifest[file] = [];
        return this;
    }

    /// <summary>Builds the managers, reads the manifest and adds the bubble manager; the bubble bundle is requested when asked.</summary>
    public ChatAssetWorld Start(bool loadBubbles = true)
    {
        var json = new AssetBundleManifest(_manifest.Select(m => KeyValuePair.Create(m.Key, (IReadOnlyList<string>)m.Value))).ToJson();
        Write(BundleNames.ManifestBundleName, AssetBundleWriter.Write(BundleNames.ManifestBundleName,
            [new BundleEntry("assetbundlemanifest", AssetKind.Bytes, Encoding.UTF8.GetBytes(json))], compress: false));
        var root = new GameObject("ResourceLoad", World);
        Bundles = root.AddComponent<AssetBundleManager>();
        Bundles.Io = Io;
        Assets = root.AddComponent<AssetManager>();
        var pool = root.AddComponent<GameObjectPool>();
        var registry = UiTemplateTypes.Registry();
        SocialTemplateTypes.AddTo(registry);
        pool.Templates = new TemplateLoader(registry, new LoadedBundleSource());
        Scripts.RunUntil(() => Bundles.IsInitialized);
        Bubbles = new GameObject("ChatManager", World).AddComponent<ChatBubbleMgr>();
        if (loadBubbles)
        {
            Bubbles.LoadBubbleBundle();
            Scripts.RunUntil(() => Bubbles.IsInited);
        }

        return this;
    }

    /// <summary>One frame that takes the game time to the second, however far that is.</summary>
    public void FrameAt(double second)
    {
        World.Time.MaximumDeltaTime = 1000f;
        Scripts.Host.Frame((float)(second - World.Time.Elapsed));
    }

    public void Dispose()
    {
        Scripts.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
