/*
 * Deletes the sample sub-package bundles from the world's content, boots the App to the hall
 * without them, then follows one of them through download and load. The order carries the proof:
 * the bundle's path must fail to resolve before the download and resolve afterwards, so the later
 * load can only come from the downloaded copy.
 */
using Client.Core.Session;
using Client.Resources;
using Client.Shell.Boot;
using ContentPacker;
using Engine.Diagnostics;
using LocalServer.Roles;

namespace App.Tests;

/// <summary>
/// A content copy that holds the sample sub-package bundles back, with sub-packages switched on: the App reaches the
/// hall, reads the list from the local server, and a held-back bundle loads once it has downloaded.
/// </summary>
public sealed class SubPackageBootTests
{
    [Fact]
    public void A_build_without_its_sub_package_bundles_reaches_the_hall_and_loads_one_once_downloaded()
    {
        using var world = new AppWorld();
        foreach (var name in SampleSubPackages.Singles.Select(s => s.Name).Concat(SampleSubPackages.PackMembers))
        {
            File.Delete(world.ContentFile(name));
        }

        world.AcceptPrivacy();
        // Set once Start has created the boot object and before BootTo waits for the hall, so the
        // hall is reached with the switch on.
        world.Start().Boot.UseSubPackage = true;
        world.BootTo(GameStateType.Hall);

        var proxy = SubPackageDownloadProxy.Instance;
        world.RunUntil(() => proxy.IsInitialized, "the sub-package list");
        Assert.Contains(world.App!.LocalServer!.Http.Requests, r => r.Path == SubPackageRole.ListPath && r.Query.StartsWith("?rand=", StringComparison.Ordinal));
        const string heldBack = "ui/uirevive.abpack";
        Assert.False(ResourcePath.TryGetResPath(heldBack, out _));

        object[]? delivered = null;
        // The callback's values only signal completion here; what arrived is judged by the path
        // and the load below.
        proxy.DownloadFile(heldBack, values => delivered = values, ["revive"]);
        world.RunUntil(() => delivered is not null, "the held-back bundle's download");

        Assert.True(ResourcePath.TryGetResPath(heldBack, out var path));
        // The path lies under the persistent data folder, not the content folder the file was
        // deleted from.
        Assert.Equal(Path.Combine(world.Paths.PersistentDataFolder, "respath", "ui", "uirevive.abpack"), path);
        BundleRequest? loaded = null;
        // Requested without the extension, while FindRef below looks it up with ".abpack".
        var request = AssetManager.Instance!.RequestAssetBundle("ui/uirevive", this, r => loaded = r, AssetBundleLoadQueue.Normal);
        world.RunUntil(() => loaded is not null, "the held-back bundle's load");
        Assert.Equal(AssetBundleManager.AssetBundleLoadState.Loaded, AssetBundleManager.Instance!.FindRef(heldBack)!.LoadState);
        Assert.DoesNotContain(world.Lines(LogLevel.Error), l => l.Contains("uirevive", StringComparison.Ordinal));
        request.Release(false);
    }
}
