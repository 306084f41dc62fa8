/*
 * Runs the client's patch update and then its sub-package download over packed sample content,
 * once against the server roles and once against plain files. The static run first copies the
 * packed output into the served folder under the paths the client requests. After that both runs
 * share one path: the update must end, then the sub-package table loads, then the download walk
 * starts. The closing checks compare bytes in respath with the packed bytes and look at every
 * request the server received.
 */
using Client.Resources;
using ContentPacker;
using LocalServer.Roles;

namespace Client.Tests.Resources;

/// <summary>
/// The sample content packed as it ships, its sample patch and sample sub-packages fetched from the local server's
/// roles and from a plain static folder laid out as an update server: both land the same bytes, and the client asks
/// for nothing a stock HTTP server does not give.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SampleSubPackageTests : IAsyncLifetime
{
    private HotUpdateWorld _w = null!;

    private static string KeyFile => Path.Combine(Repository.Root, "content", "keys", "bundle-key.json");

    private string Served => HotUpdateWorld.Served(_w.Shell);

    public async Task InitializeAsync()
    {
        _w = await HotUpdateWorld.StartAsync();
        _w.Shell.Clock.FrameSeconds = 0.02f;
        new Packer(new PackerOptions(Path.Combine(Repository.Root, "content"), _w.Packaged, KeyFile)).Run();
        _w.WriteVersionJson($"{{\"version\":1,\"updateurl\":\"{_w.Server.BaseUrl}\"}}");
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private void LayOutAsUpdateServer()
    {
        Copy(SamplePatch.ListFileName, "patch/version.txt");
        Copy(SamplePatch.FilePath(2, "settings.abpack"), "patch/2/settings.abpack");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_w.Packaged, "subpackage"), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_w.Packaged, file);
            Copy(relative, relative);
        }
    }

    /// <summary>
    /// Both paths are relative, the source to the packaged folder and the target to the served one.
    /// File.Copy without overwrite throws if the target exists, so each target may be laid out once
    /// per world.
    /// </summary>
    private void Copy(string from, string to)
    {
        var target = Path.Combine(Served, to);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(_w.Packaged, from), target);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sample_patch_and_sub_packages_land_alike_from_the_roles_and_from_plain_files(bool roles)
    {
        if (roles)
        {
            _ = new PatchRole(_w.Server, _w.Packaged, PatchListChoice.Sample);
            _ = new SubPackageRole(_w.Server, _w.Packaged);
        }
        else
        {
            LayOutAsUpdateServer();
        }

        _w.Check();
        _w.RunToEnd();
        Assert.Empty(_w.Errors);
        var proxy = SubPackageDownloadProxy.Instance;
        proxy.LoadSubPackageTable();
        // The table has to be in before the walk starts. All is also true for an empty list, so
        // without this wait the next one could end at once.
        _w.RunUntil(() => proxy.IsInitialized);
        proxy.StartDownloadFile(SubPackageDownloadProxy.subpackageMaxLevel);
        _w.RunUntil(() => proxy.PackageList.All(e => e.HasVerification));
        proxy.Close();

        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Packaged, SamplePatch.FilePath(2, "settings.abpack"))), File.ReadAllBytes(_w.InRespath("settings.abpack")));
        foreach (var name in SampleSubPackages.Singles.Select(s => s.Name).Concat(SampleSubPackages.PackMembers))
        {
            // Pack members are compared as files of their own, which shows that the pack was
            // unpacked.
            Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Packaged, name)), File.ReadAllBytes(_w.InRespath(name)));
            Assert.True(ResourcePath.TryGetResPath(name, out var path));
            Assert.Equal(_w.InRespath(name), path);
        }

        // The pack file is gone after unpacking, and the record is what still tells that it was
        // handled.
        Assert.False(File.Exists(_w.InRespath(SampleSubPackages.PackName)));
        Assert.True(proxy.IsRecord(SampleSubPackages.PackName));
        Assert.Equal(3, proxy.GetSubpackageLevels().Length - 1);
        // A query may be empty or one numeric tm or rand value: "?rand=0.5" passes, "?v=2" does
        // not.
        Assert.All(_w.Server.Requests, request =>
        {
            Assert.Equal("GET", request.Method);
            Assert.Matches(@"^(\?(tm|rand)=[0-9.]+)?$", request.Query);
        });
    }
}
