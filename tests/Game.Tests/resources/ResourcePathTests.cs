/*
 * Checks how a bundle name becomes a path and how a patch list line becomes a ResInfo entry, along
 * with the names both refuse. ResourcePath asks registered resolvers in order and falls back to
 * the packaged folder, while an entry derives its address and file paths from the update manager's
 * settings. Those settings and the resolvers are process-wide, so the tests run in the
 * non-parallel resource collection, each with a fresh ResourceFixture that points the folders at a
 * new temporary root.
 */
using Client.Core.Utils;
using Client.Resources;
using Engine.Diagnostics;
using Updater;

namespace Client.Tests.Resources;

[Collection(ResourceCollection.Name)]
public sealed class ResourcePathTests : IDisposable
{
    private readonly ResourceFixture fx = new();

    /// <summary>
    /// Resolvers are added to a process-wide list, so they are registered once per process and not
    /// once per test.
    /// </summary>
    static ResourcePathTests()
    {
        // Returning false passes the name on to the next resolver; returning true settles it.
        ResourcePath.RegisterPatchFunc((string name, out string path) =>
        {
            path = name.StartsWith("patched/", StringComparison.Ordinal) ? "/data/respath/" + name : string.Empty;
            return path.Length > 0;
        });
        ResourcePath.RegisterPatchFunc((string name, out string path) =>
        {
            // A sub-package that is listed but not on the device yet.
            path = string.Empty;
            // Claiming a name with an empty path means known but not available. This resolver also
            // claims the patched names, so those would come out empty if it were asked first or if
            // a later claim could win.
            return name.StartsWith("sub/", StringComparison.Ordinal) || name.StartsWith("patched/", StringComparison.Ordinal);
        });
    }

    /// <summary>
    /// The switch sits on the shared manager instance and would otherwise stay on for later tests.
    /// </summary>
    public void Dispose()
    {
        ResUpdateMgr.Instance.NeedRecompressAssetBundle = false;
        fx.Dispose();
    }

    /// <summary>
    /// The packaged root is a new folder each time, and attribute arguments must be constants, so
    /// the rows use a placeholder that the test replaces.
    /// </summary>
    [Theory]
    [InlineData("patched/ui.abpack", true, "/data/respath/patched/ui.abpack")]
    [InlineData("sub/boss.abpack", false, "")]
    [InlineData("ui/main.abpack", true, "{packaged}/ui/main.abpack")]
    [InlineData("StreamingAssets", true, "{packaged}/StreamingAssets")]
    public void The_first_resolver_that_claims_a_name_decides_and_unclaimed_names_are_packaged(string name, bool found, string expected)
    {
        Assert.Equal(found, ResourcePath.TryGetResPath(name, out var path));
        Assert.Equal(expected.Replace("{packaged}", fx.Root), path);
    }

    [Theory]
    [InlineData("../outside.abpack")]
    [InlineData("ui/../../outside.abpack")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\main.abpack")]
    [InlineData("c:/main.abpack")]
    [InlineData("")]
    public void A_name_that_could_leave_the_bundle_folders_is_refused_with_an_error(string name)
    {
        Assert.False(ResourcePath.TryGetResPath(name, out var path));
        Assert.Equal(string.Empty, path);
        // The line has its four fields, so the name is the only reason for it to be refused.
        Assert.Null(ResInfo.Parse(name + "\t0123\t10\t2"));
        Assert.Throws<ArgumentException>(() => ResourcePath.CombineFileSavePath(ResourcePath.ResSavePath, name));
        // Three calls leave two log entries; saving is stricter and throws.
        Assert.Equal(2, fx.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains($"\"{name}\"")));
    }

    /// <summary>
    /// Start comes first because it builds the managers. The bad request still returns an object
    /// and fails within two frames, instead of throwing at the calling script.
    /// </summary>
    [Fact]
    public void A_refused_name_from_a_script_is_not_registered_and_its_request_fails()
    {
        fx.Start();
        fx.Bundles.AddUnmanagedAbRef("../sc.abpack", true);
        Assert.False(fx.Bundles.IsAssetBundleExisted("../sc.abpack"));

        var request = fx.Assets.LoadAsset("../sc", "main", null, AssetBundleLoadQueue.Normal)!;
        fx.Clock.RunFrames(2);
        Assert.True(request.IsFailed);
        Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("../sc"));
    }

    /// <summary>
    /// Empty or unreadable numbers become 0, a negative version is kept, and fields after the
    /// fourth are ignored. Writing an entry out and parsing it again must give the same text.
    /// </summary>
    [Theory]
    [InlineData("ui/main.abpack\t0123abcd\t2048\t7", "ui/main.abpack", "0123abcd", 2048, 7)]
    [InlineData("ui/main.abpack\t\t\t", "ui/main.abpack", "", 0, 0)]
    [InlineData("a.abpack\tff\tbig\t-3\textra\tfields", "a.abpack", "ff", 0, -3)]
    public void An_entry_line_reads_its_four_fields(string line, string name, string md5, int size, int version)
    {
        var entry = ResInfo.Parse(line)!;
        Assert.Equal((name, md5, size, version), (entry.AbName, entry.Md5, entry.Size, entry.Version));
        Assert.Equal(entry.ToString(), ResInfo.Parse(entry.ToString())!.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("a.abpack\tff\t10")]
    public void A_line_of_fewer_than_four_fields_is_no_entry(string line) => Assert.Null(ResInfo.Parse(line));

    [Fact]
    public void An_entry_lives_in_respath_is_fetched_by_the_list_version_and_is_downloaded_when_its_digest_matches()
    {
        ResUpdateMgr.Instance.RemoteUrl = "http://127.0.0.1:9/";
        ResUpdateMgr.Instance.RemoteVersion = 12;
        var entry = ResInfo.Parse("ui/main.abpack\t" + Utils.HashToMD5Hex([1, 2, 3]) + "\t3\t5")!;

        // The address takes the list's version, 12, not the entry's own, 5.
        Assert.Equal("http://127.0.0.1:9/patch/12/ui/main.abpack", entry.Url);
        Assert.Equal(Path.Combine(fx.Root, "persistent", "respath", "ui", "main.abpack"), entry.ResPath);
        Assert.Same(entry.ResPath, entry.ResDownloadPath);
        Assert.Equal("respath", entry.ResDownloadDirectory);
        Assert.False(entry.IsDownLoaded);

        Directory.CreateDirectory(Path.GetDirectoryName(entry.ResPath)!);
        File.WriteAllBytes(entry.ResPath, [1, 2, 3]);
        Assert.True(entry.IsDownLoaded);
        // Same length, different last byte: the size still fits, so only the digest can turn the
        // answer to false. It also shows that the file is checked anew on each read.
        File.WriteAllBytes(entry.ResPath, [1, 2, 4]);
        Assert.False(entry.IsDownLoaded);
    }

    /// <summary>
    /// While recompression is on, the download path and the final path differ until the entry is
    /// told to use the downloaded file as it is.
    /// </summary>
    [Fact]
    public void With_recompression_on_downloads_land_in_resdownload_until_redirected()
    {
        ResUpdateMgr.Instance.NeedRecompressAssetBundle = true;
        var entry = ResInfo.Parse("ui/main.abpack\tff\t3\t5")!;
        Assert.Equal(Path.Combine(fx.Root, "persistent", "resdownload", "ui", "main.abpack"), entry.ResDownloadPath);
        Assert.EndsWith(Path.Combine("respath", "ui", "main.abpack"), entry.ResPath);

        entry.UseDownloadPathAsResPath();
        Assert.Equal(entry.ResDownloadPath, entry.ResPath);
    }
}
