/*
 * Drives a full client update over packed sample content and checks what ends up on disk and which
 * file the resolver names. Before each test, the setup starts a world, packs the content into its
 * packaged folder, writes a local version of 1 and puts a patch role on the server. Each test may
 * first set a fault on that role; it then calls Check to start the update and RunToEnd to finish
 * it, and reads errors, requests and files from the shared world.
 */
using Client.Resources;
using ContentPacker;
using Engine.Core;
using LocalServer.Roles;
using Updater;

namespace Client.Tests.Resources;

/// <summary>
/// The sample content packed as it ships, its sample patch served by the local server's hot-update role: the whole
/// update lands the changed bundle in "respath", the resolver serves it and the bundle manager loads it.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SamplePatchUpdateTests : IAsyncLifetime
{
    private HotUpdateWorld _w = null!;
    private PatchRole _patch = null!;

    private static string KeyFile => Path.Combine(Repository.Root, "content", "keys", "bundle-key.json");

    public async Task InitializeAsync()
    {
        _w = await HotUpdateWorld.StartAsync();
        // The packer writes into a folder the world owns, so the world has to be started first.
        new Packer(new PackerOptions(Path.Combine(Repository.Root, "content"), _w.Packaged, KeyFile)).Run();
        _w.WriteVersionJson($"{{\"version\":1,\"updateurl\":\"{_w.Server.BaseUrl}\"}}");
        _patch = new PatchRole(_w.Server, _w.Packaged, PatchListChoice.Sample);
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void The_sample_patch_lands_in_respath_and_the_bundle_manager_loads_the_patched_bundle()
    {
        _w.Check();
        _w.RunToEnd();

        Assert.Empty(_w.Errors);
        Assert.Equal(2, _w.Manager.RemoteVersion);
        // With the list requests filtered out, one request remains: only the changed bundle is
        // downloaded.
        Assert.Equal(["/patch/2/settings.abpack"], _w.Server.Requests.Select(r => r.Path).Where(p => p != PatchRole.ListPath));
        Assert.True(ResourcePath.TryGetResPath("settings.abpack", out var path));
        Assert.Equal(_w.InRespath("settings.abpack"), path);
        // The patch did not fetch this bundle, so its name still resolves to the packaged copy.
        Assert.True(ResourcePath.TryGetResPath("sc.abpack", out var scripts));
        Assert.Equal(Path.Combine(_w.Packaged, "sc.abpack"), scripts);

        // This is the key file the packer was given, set before the bundle manager loads its
        // encrypted text.
        AESCryptoTextProvider.UseKeyFile(KeyFile);
        var root = new GameObject("ResourceLoad", _w.Shell.Host.World);
        var bundles = root.AddComponent<AssetBundleManager>();
        bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName("settings"), AssetBundleManager.IsTextEncrypted);
        var assets = root.AddComponent<AssetManager>();
        _w.RunUntil(() => bundles.IsInitialized);
        var settings = assets.RequestAssetBundle("settings", this, null, AssetBundleLoadQueue.Normal);
        _w.RunUntil(() => settings.IsDone);

        Assert.EndsWith("3\tpatched\t30\n", Assert.Single(settings.LoadAllAssets(), a => a.ShortName == "sample").Text);
        settings.Release(false);
    }

    [Fact]
    public void A_file_answered_complete_but_cut_short_is_retried_and_never_replaces_the_packaged_one()
    {
        _patch.Truncate("/patch/2/settings.abpack");

        _w.Check();
        _w.RunToEnd();

        Assert.Equal([(enUpdateErrCode.DownLoadError, "1")], _w.Errors);
        Assert.StartsWith("settings.abpack failed its check: ", _w.Manager.LastFailure, StringComparison.Ordinal);
        Assert.Matches("[0-9]+ bytes with MD5 [0-9a-f]{32} arrived, and the patch list names [0-9]+ bytes with MD5 [0-9a-f]{32}$", _w.Manager.LastFailure);
        // The cut answer is asked for twice, yet just one error is reported, and respath stays
        // without the file.
        Assert.Equal(2, _w.Server.Requests.Count(r => r.Path == "/patch/2/settings.abpack"));
        Assert.False(File.Exists(_w.InRespath("settings.abpack")));
    }

    [Fact]
    public void A_list_of_another_title_updates_nothing()
    {
        _patch.WrongTitle = true;

        _w.Check();
        _w.RunToEnd();

        Assert.Equal([(enUpdateErrCode.LoadRemoteVersionFailed, "error file")], _w.Errors);
        // No entry of the refused list was taken over.
        Assert.Null(_w.Manager.GetResInfo("settings.abpack"));
    }
}
