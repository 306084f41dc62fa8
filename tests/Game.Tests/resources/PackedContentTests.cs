/*
 * Runs the real packer on the repository's content and reads the result back through the bundle
 * manager, asset manager and object pool. The constructor packs into the fixture's folder, sets
 * the key, registers the enciphered bundles and waits for initialisation, so each test starts with
 * managers ready for requests. The tests then poll their requests frame by frame, passing no
 * callback.
 */
using Client.Resources;
using ContentPacker;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests.Resources;

/// <summary>
/// The sample content as the packer ships it, read through the managers with real file loads: the manifest, the
/// two enciphered bundles registered the way start-up registers them, and a template whose font lies in another bundle.
/// </summary>
[Collection(ResourceCollection.Name)]
public sealed class PackedContentTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    public PackedContentTests()
    {
        var repository = ResourceFixture.RepositoryRoot;
        var keyFile = Path.Combine(repository, "content", "keys", "bundle-key.json");
        new Packer(new PackerOptions(Path.Combine(repository, "content"), fx.Root, keyFile)).Run();
        // Must be the key file the packer was just given, and set before any enciphered bundle is
        // opened, or the text would not decipher.
        AESCryptoTextProvider.UseKeyFile(keyFile);
        var root = new GameObject("ResourceLoad", fx.Host.World);
        Bundles = root.AddComponent<AssetBundleManager>();
        // Registered by hand along with the test that marks their text as encrypted, before the
        // frames that initialise the manager run.
        Bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName("sc"), AssetBundleManager.IsTextEncrypted);
        Bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName("settings"), AssetBundleManager.IsTextEncrypted);
        Assets = root.AddComponent<AssetManager>();
        Pool = root.AddComponent<GameObjectPool>();
        RunUntil(() => Bundles.IsInitialized);
    }

    private AssetBundleManager Bundles { get; }

    private AssetManager Assets { get; }

    private GameObjectPool Pool { get; }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_script_and_settings_bundles_open_with_the_key_file_and_give_their_text_assets()
    {
        var owner = new object();
        var scripts = Assets.RequestAssetBundle("sc", owner, null, AssetBundleLoadQueue.Normal);
        var settings = Assets.RequestAssetBundle("settings", owner, null, AssetBundleLoadQueue.Normal);
        RunUntil(() => scripts.IsDone && settings.IsDone);

        // Text assets are keyed by their full lower-case path, while ShortName below is the bare
        // name.
        Assert.Contains("assets/buildres/lua/preload.bytes", scripts.LoadAllTextAssets().Keys);
        var table = Assert.Single(settings.LoadAllAssets(), a => a.ShortName == "sample");
        Assert.StartsWith("Id\tName\tValue", table.Text);
        scripts.Release(false);
        settings.Release(false);
    }

    [Fact]
    public void A_window_template_is_instantiated_with_the_font_of_the_bundle_it_depends_on()
    {
        var request = Pool.Request("ui/font", "uifont", null, AssetBundleLoadQueue.Quick);
        // Also ends on failure, so the next check can report the request's own error instead of a
        // run-out of frames.
        RunUntil(() => request.RequestObj is not null || request.IsFailed);

        Assert.False(request.IsFailed, request.Error);
        var window = request.RequestObj!;
        Assert.Equal("UIFont", window.Name);
        Assert.Equal("art/fonts:notosanssc-subset", window.GetComponentInChildren<TextRenderer>()!.Font!.Name);
        // Nobody requested this bundle; it is loaded only because the window's bundle depends on
        // it.
        Assert.Equal(AssetBundleManager.AssetBundleLoadState.Loaded, Bundles.FindRef("art/fonts.abpack")!.LoadState);
        request.Release(true);
    }

    // Loads finish on worker threads, so each frame also gives them a millisecond; still bounded by the frame count.
    private void RunUntil(Func<bool> condition) => fx.Clock.RunUntil(() =>
    {
        // Sleeping inside the condition spreads the pauses between frames; 3000 of them allow at
        // least three seconds of real time.
        Thread.Sleep(1);
        return condition();
    }, 3000);
}
