/*
 * Checks the patch that the packer builds when the content holds a patch/ folder with a patch.json
 * and replacement files. The constructor lays down three ordinary bundles at packaged version 7,
 * and each test adds its patch folder before calling Pack. One test follows a good patch through
 * its list, its files and the loader; the other expects Pack to throw a ContentException.
 */
using System.Security.Cryptography;
using ContentPacker;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>The packer's sample patch from content/patch/: its list, its files, and the patch folders it refuses.</summary>
public sealed class SamplePatchTests : IDisposable
{
    private readonly TempContent content = new();

    public SamplePatchTests()
    {
        content.Write("settings/sample.txt", "Id\tName\nint\tstring\n1\tfirst\n");
        content.Write("ui/login/login.json", "{\"name\": \"Login\"}");
        content.Write("art/kinds/notes.txt", "notes");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task The_changed_bundles_carry_the_patch_version_and_lie_under_its_folder_and_the_others_are_listed_as_packaged()
    {
        content.Write("patch/patch.json", "{\"version\": 8}");
        // A replacement lies at the path of the file it replaces, with patch/ in front, and holds
        // the whole new text rather than a difference.
        content.Write("patch/settings/sample.txt", "Id\tName\nint\tstring\n1\tfirst\n2\tpatched\n");
        content.Write("patch/art/kinds/notes.txt", "new notes");

        content.Pack();

        var lines = File.ReadAllText(content.OutputPath(SamplePatch.ListFileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("{\"Title\":\"morvek\",\"Version\":8}", lines[0]);
        var entries = lines.Skip(1).Select(l => l.Split('\t')).ToDictionary(f => f[0]);
        // The two bundles with replaced files move to 8; the untouched one and the manifest stay
        // at 7.
        Assert.Equal(["8", "8", "7", "7"], new[] { "settings.abpack", "art/kinds.abpack", "ui/login.abpack", BundleNames.ManifestBundleName }.Select(n => entries[n][3]));
        foreach (var (name, fields) in entries)
        {
            // The version field tells where the listed file lies: under the patch folder for 8, in
            // the output root for 7.
            var file = fields[3] == "8" ? content.OutputPath(SamplePatch.FilePath(8, name)) : content.OutputPath(name);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal([Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length.ToString()], fields[1..3]);
        }

        Assert.False(File.Exists(content.OutputPath(SamplePatch.FilePath(8, "ui/login.abpack"))));
        var settings = await AssetBundle.LoadFromFileAsync(content.OutputPath(SamplePatch.FilePath(8, "settings.abpack")), "settings.abpack", content.Key);
        Assert.EndsWith("2\tpatched\n", settings.LoadAsset("settings/sample.txt")!.Text);
        // The packaged list must still carry version 7 beside the patch list.
        Assert.Contains("\t7\n", File.ReadAllText(content.OutputPath(PatchList.FileName)));
        Assert.DoesNotContain("patch.json", string.Join(' ', Directory.GetFiles(content.OutputRoot, "*", SearchOption.AllDirectories)));
    }

    [Theory]
    [InlineData("{\"version\": 7}", "art/kinds/notes.txt", "must be above the packaged version 7")]
    [InlineData("{\"version\": 8}", "art/kinds/notes.txt", "changes no bundle")]
    [InlineData("{\"version\": 8}", "art/kinds/other.txt", "content/art/kinds/other.txt does not exist")]
    [InlineData("{\"version\": \"8\"}", "art/kinds/notes.txt", "whole-number \"version\"")]
    public void A_patch_folder_that_patches_nothing_sound_is_refused(string patchJson, string replaced, string error)
    {
        content.Write("patch/patch.json", patchJson);
        // Text with "changed" differs from the packed notes, so in the version 7 row the version
        // is the sole reason to refuse. "notes" equals the packed text, which gives the "changes
        // no bundle" row.
        content.Write("patch/" + replaced, replaced == "art/kinds/notes.txt" && patchJson.Contains('7') ? "changed" : "notes");

        var refused = Assert.Throws<ContentException>(() => content.Pack());

        Assert.Contains(error, refused.Message);
    }
}
