/*
 * Runs the packer over small content trees in a temporary folder and checks the bundles, the
 * manifest and the errors. Each test writes source files through TempContent, calls Pack and then
 * reads the output back or inspects the exception. Together they cover dependencies between
 * bundles, when packing may be skipped, repeatable bytes, removal of stale files, and refusal of
 * bad input. One test starts the packer through Program.Main to check exit codes and error output.
 */
using ContentPacker;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ManifestAndPackingTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task The_manifest_lists_every_bundle_with_its_dependencies_closed_transitively()
    {
        content.Write("ui/login/login.json", "{\"components\": [{\"type\": \"Panel\", \"frame\": \"@ui/common:frame\"}]}");
        content.Write("ui/common/frame.json", "{\"children\": [{\"components\": [{\"type\": \"Sprite\", \"texture\": \"@art:Hero\"}]}]}");
        // A "#" reference and a reference to the file's own bundle, here with the extension
        // written out, must add no dependency; otherwise ui/common would list itself.
        content.Write("ui/common/self.json", "{\"link\": \"#frame:Sprite\", \"again\": \"@ui/common.abpack:ui/common/frame.json\"}");
        content.Write("art/hero.png", TempContent.Png);
        content.Write("audio/sfx/hit.wav", TempContent.Wave);
        content.Pack();

        var manifestBundle = await content.LoadAsync(BundleNames.ManifestBundleName);
        var manifest = await AssetBundleManifest.LoadAsync(manifestBundle);

        // The manifest bundle was packed as well but is not among the names it lists.
        Assert.Equal(["art.abpack", "audio/sfx.abpack", "ui/common.abpack", "ui/login.abpack"], manifest.GetAllAssetBundles());
        Assert.Equal(["art.abpack", "ui/common.abpack"], manifest.GetAllDependencies("ui/login.abpack"));
        Assert.Equal(["art.abpack"], manifest.GetAllDependencies("ui/common.abpack"));
        Assert.Empty(manifest.GetAllDependencies("art.abpack"));
        // An unknown bundle throws, which keeps it apart from a known one without dependencies,
        // whose list is empty.
        Assert.Throws<KeyNotFoundException>(() => manifest.GetAllDependencies("ui/missing.abpack"));
        Assert.Equal(manifest.ToJson(), AssetBundleManifest.FromJson(manifest.ToJson()).ToJson());
    }

    [Fact]
    public void Bundles_that_need_each_other_in_a_cycle_are_refused()
    {
        content.Write("ui/a/a.json", "{\"next\": \"@ui/b:b\"}");
        content.Write("ui/b/b.json", "{\"next\": \"@ui/c:c\"}");
        content.Write("ui/c/c.json", "{\"next\": \"@ui/a:a\"}");

        var error = Assert.Throws<ContentException>(() => content.Pack());

        // The message spells out the whole loop and repeats the first bundle at the end, so the
        // author of the content can see which references close it.
        Assert.Contains("ui/a.abpack -> ui/b.abpack -> ui/c.abpack -> ui/a.abpack", error.Message);
    }

    [Fact]
    public void Packing_is_skipped_while_nothing_changes_and_repeated_when_anything_does()
    {
        content.Write("ui/login/login.json", "{}");
        content.Write("scripts/preload.lua", "-- one");

        Assert.False(content.Pack().Skipped);
        // Read now because the next real pack overwrites the file. Scripts end up in sc.abpack.
        var first = content.ReadOutput("sc.abpack");
        Assert.True(content.Pack().Skipped);

        content.Write("scripts/preload.lua", "-- two");
        Assert.False(content.Pack().Skipped);
        Assert.NotEqual(first, content.ReadOutput("sc.abpack"));

        // The sources are unchanged here, so only the missing output can make the packer run
        // again.
        File.Delete(content.OutputPath("ui/login.abpack"));
        Assert.False(content.Pack().Skipped);
        Assert.True(File.Exists(content.OutputPath("ui/login.abpack")));

        var other = BundleKey.Create(new byte[16], new byte[16]);
        // Neither content nor output changes, only the key; bundles enciphered with the old one
        // must not be kept.
        content.ReplaceKey(other, TempContent.KeyJson(other));
        Assert.False(content.Pack().Skipped);
    }

    [Fact]
    public async Task The_shader_folder_forms_the_shader_bundle_of_shader_names()
    {
        content.Write("shader/blackwhitescreen.shader", "Shaders/BlackWhiteScreen\n");

        content.Pack();

        var shader = (await content.LoadAsync("shader.abpack")).LoadAsset("blackwhitescreen");
        Assert.Equal(AssetKind.Shader, shader!.Kind);
        Assert.Equal("Shaders/BlackWhiteScreen", shader.Text.Trim());
    }

    [Fact]
    public async Task Packing_the_same_content_twice_writes_the_same_bytes()
    {
        content.Write("ui/login/login.json", "{\"bg\": \"@art:hero\"}");
        content.Write("art/hero.png", TempContent.Png);
        content.Write("settings/hero.txt", "Id\n1\n");
        // Force matters in both packs: a skipped second one would leave the first files in place
        // and compare them with themselves. ToDictionary reads the bytes at once, before they are
        // overwritten.
        var first = content.Pack(force: true).WrittenFiles.ToDictionary(f => f, content.ReadOutput);

        var second = content.Pack(force: true);

        Assert.All(second.WrittenFiles, f => Assert.Equal(first[f], content.ReadOutput(f)));
        // The second pack must also write the same files in the same order.
        Assert.Equal(first.Keys, second.WrittenFiles);
        Assert.NotNull((await content.LoadAsync("settings.abpack")).LoadAsset("hero"));
    }

    [Fact]
    public void Files_of_an_earlier_pack_that_the_content_no_longer_makes_are_removed()
    {
        content.Write("ui/login/login.json", "{}");
        content.Write("ui/shop/shop.json", "{}");
        content.Pack();
        // A file the packer did not write must survive the clean-up, so removal has to go by what
        // an earlier pack produced and not by what is in the folder.
        File.WriteAllText(content.OutputPath("mine.txt"), "not the packer's");

        content.Delete("ui/shop/shop.json");
        content.Pack();

        Assert.False(File.Exists(content.OutputPath("ui/shop.abpack")));
        Assert.True(File.Exists(content.OutputPath("ui/login.abpack")));
        Assert.True(File.Exists(content.OutputPath("mine.txt")));
        // The patch list must drop the removed bundle too, or it would name a file that no longer
        // exists.
        Assert.DoesNotContain("ui/shop.abpack", File.ReadAllText(content.OutputPath(PatchList.FileName)));
    }

    [Theory]
    [InlineData("art/hero.png", "not a PNG image")]
    [InlineData("audio/hit.wav", "neither a WAV nor an OGG")]
    [InlineData("art/main.ttf", "not a TrueType")]
    [InlineData("ui/login/login.json", "not valid JSON")]
    [InlineData("art/icons.atlas.json", "not valid JSON")]
    [InlineData("scripts/readme.txt", "Lua modules only")]
    [InlineData("sprites/a.png", "not a content folder")]
    [InlineData("effect/a/b/c/d.json", "one or two levels below effect/")]
    [InlineData("packaged/StreamingAssets", "overwrite the packer's own output")]
    [InlineData("packaged/patch/version.txt", "overwrite the packer's own output")]
    public void The_packer_refuses_files_that_do_not_match_their_place_or_kind(string file, string problem)
    {
        // One text serves each row: it is no image, sound, font or valid JSON. The remaining rows
        // fail by their place, such as a folder that is not for content, an effect nested too
        // deep, or a path that would land on the packer's own output.
        content.Write(file, "{ not what it claims");

        var error = Assert.Throws<ContentException>(() => content.Pack());

        Assert.Contains($"content/{file}", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Theory]
    [InlineData(null, "--key")]
    [InlineData("{\"key\": \"AAAA\", \"iv\": \"AAAA\"}", "Base64 text of 16 bytes")]
    public void Enciphered_bundles_need_a_usable_key_file(string? keyJson, string problem)
    {
        content.Write("settings/hero.txt", "Id\n");
        Exception error;
        if (keyJson is null)
        {
            // The packer is built by hand here because the null key path has to be given in its
            // options. The settings file is what makes a key necessary.
            error = Assert.Throws<ContentException>(() => new Packer(new PackerOptions(content.ContentRoot, content.OutputRoot, null)).Run());
        }
        else
        {
            content.Write("keys/bundle-key.json", keyJson);
            // An unusable key surfaces as the InvalidDataException of the key reader, not as a
            // ContentException.
            error = Assert.Throws<InvalidDataException>(() => content.Pack());
        }
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void The_packer_program_reports_content_errors_and_exits_non_zero()
    {
        content.Write("ui/login/Bad.json", "{}");
        var errors = new StringWriter();
        var original = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put the original
        // writer back.
        Console.SetError(errors);
        try
        {
            // Exit code 1 means the content was refused, here for the upper-case "B". Code 2
            // stands for a command line that cannot be used: an option without its value, or
            // --cipher-constants given where --key belongs.
            Assert.Equal(1, ContentPacker.Program.Main(["--content", content.ContentRoot, "--out", content.OutputRoot, "--key", content.KeyFile]));
            Assert.Equal(2, ContentPacker.Program.Main(["--content"]));
            Assert.Equal(2, ContentPacker.Program.Main(["--content", content.ContentRoot, "--out", content.OutputRoot, "--cipher-constants", content.KeyFile]));
        }
        finally
        {
            Console.SetError(original);
        }
        Assert.Contains("ContentPacker : error : content/ui/login/Bad.json", errors.ToString());
    }
}
