/*
 * Packs small content folders with the real packer and reads the bundles back through the engine's
 * loader, comparing names, kinds and bytes with what was written. Most tests follow one path:
 * write files into the TempContent, call Pack, then load a bundle by name and look up assets in
 * it. EveryKind is both the theory data and the list from which WriteAllKinds fills the folder,
 * and SampleBytes gives both the same bytes for a file. Other tests cover enciphering, name
 * lookup, unloading, the patch list and what must stay out of the output.
 */
using System.Security.Cryptography;
using System.Text;
using ContentPacker;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class RoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the files or the
    /// key of another.
    /// </summary>
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>One file per kind: where it lies, the bundle and asset name it must become, and its kind.</summary>
    public static TheoryData<string, string, string, AssetKind, bool> EveryKind()
    {
        // The 17 files below give 34 rows, each file once compressed and once plain. Mostly a
        // file's folder names its bundle and its path is the asset name. Scripts differ: they
        // share sc.abpack, and "scripts/common/util.lua" becomes
        // "assets/buildres/lua/common/util.bytes".
        var rows = new TheoryData<string, string, string, AssetKind, bool>();
        (string File, string Bundle, string Asset, AssetKind Kind)[] files =
        [
            ("scripts/common/util.lua", "sc.abpack", "assets/buildres/lua/common/util.bytes", AssetKind.Bytes),
            ("settings/herotable.txt", "settings.abpack", "settings/herotable.txt", AssetKind.Bytes),
            ("art/kinds/notes.txt", "art/kinds.abpack", "art/kinds/notes.txt", AssetKind.Bytes),
            ("art/kinds/hero.png", "art/kinds.abpack", "art/kinds/hero.png", AssetKind.Texture),
            ("ui/login/login.json", "ui/login.abpack", "ui/login/login.json", AssetKind.Template),
            ("audio/sfx/hit.wav", "audio/sfx.abpack", "audio/sfx/hit.wav", AssetKind.AudioClip),
            ("audio/bgm/theme.ogg", "audio/bgm.abpack", "audio/bgm/theme.ogg", AssetKind.AudioClip),
            ("art/kinds/main.ttf", "art/kinds.abpack", "art/kinds/main.ttf", AssetKind.Font),
            ("art/kinds/icons.atlas.json", "art/kinds.abpack", "art/kinds/icons.atlas.json", AssetKind.Atlas),
            ("art/kinds/stone.mat.json", "art/kinds.abpack", "art/kinds/stone.mat.json", AssetKind.Material),
            ("art/kinds/unlit.shader", "art/kinds.abpack", "art/kinds/unlit.shader", AssetKind.Shader),
            ("audio/main.mixer.json", "audio.abpack", "audio/main.mixer.json", AssetKind.Mixer),
            ("art/kinds/intro.mp4", "art/kinds.abpack", "art/kinds/intro.mp4", AssetKind.Video),
            ("rooms/r1/wall.bytes", "rooms/r1.abpack", "rooms/r1/wall.bytes", AssetKind.Bytes),
            ("effect/bat_a/bat_a.json", "effect/bat_a.abpack", "effect/bat_a/bat_a.json", AssetKind.Template),
            ("effect/scence/bat_b/bat_b.json", "effect/scence/bat_b.abpack", "effect/scence/bat_b/bat_b.json", AssetKind.Template),
            ("effect/glow.png", "effect.abpack", "effect/glow.png", AssetKind.Texture),
        ];
        foreach (var compress in new[] { true, false })
        {
            foreach (var (file, bundle, asset, kind) in files)
            {
                rows.Add(file, bundle, asset, kind, compress);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public async Task Every_kind_comes_back_as_packed(string file, string bundleName, string assetName, AssetKind kind, bool compress)
    {
        var source = SampleBytes(kind, file);
        // The whole set is packed for each row, so the wanted asset has to be picked out among
        // others: art/kinds.abpack alone gets seven files of different kinds.
        WriteAllKinds();
        content.Write(file, source);
        content.Pack(compress);

        var bundle = await content.LoadAsync(bundleName);
        var asset = await bundle.LoadAssetAsync(assetName);

        Assert.NotNull(asset);
        Assert.Equal(kind, asset.Kind);
        Assert.Equal(assetName, asset.Name);
        Assert.Equal(bundleName, asset.BundleName);
        Assert.Equal(source, asset.Bytes);
    }

    [Fact]
    public async Task Enciphered_bundles_cannot_be_read_without_the_key_and_the_others_need_none()
    {
        WriteAllKinds();
        content.Pack();

        foreach (var name in ContentLayout.EncipheredBundles)
        {
            // No key is passed here, unlike in TempContent.LoadAsync. The load itself must fail,
            // with the bundle's name in the message, rather than hand back a bundle of garbage.
            var error = await Assert.ThrowsAsync<AssetBundleException>(() => AssetBundle.LoadFromFileAsync(content.OutputPath(name), name));
            Assert.Contains(name, error.Message);
            // An enciphered file is a whole number of 16-byte blocks.
            Assert.Equal(0, content.ReadOutput(name).Length % 16);
        }
        // Neither a name nor a key is given, which is enough for a bundle that is not enciphered.
        var plain = await AssetBundle.LoadFromFileAsync(content.OutputPath("ui/login.abpack"));
        Assert.True(plain.Contains("login"));
    }

    /// <summary>
    /// A short name is the file name without folder and extension, so "util" is found while
    /// "util.bytes" and "common/util" are neither short nor full names and give null. The empty
    /// name finds nothing either. Case is ignored in both forms, but the asset found reports its
    /// lower-case name.
    /// </summary>
    [Theory]
    [InlineData("assets/buildres/lua/common/util.bytes", "assets/buildres/lua/common/util.bytes")]
    [InlineData("Assets/BuildRes/Lua/Common/Util.bytes", "assets/buildres/lua/common/util.bytes")]
    [InlineData("util", "assets/buildres/lua/common/util.bytes")]
    [InlineData("UTIL", "assets/buildres/lua/common/util.bytes")]
    [InlineData("preload", "assets/buildres/lua/preload.bytes")]
    [InlineData("util.bytes", null)]
    [InlineData("common/util", null)]
    [InlineData("", null)]
    public async Task Assets_are_found_by_full_or_short_name_in_any_case(string wanted, string? found)
    {
        content.Write("scripts/preload.lua", "-- first");
        content.Write("scripts/common/util.lua", "return {}");
        content.Pack();

        var bundle = await content.LoadAsync("sc.abpack");

        // LoadAsset returns null for an unknown name instead of throwing, and Contains must agree
        // with it.
        Assert.Equal(found, bundle.LoadAsset(wanted)?.Name);
        Assert.Equal(found is not null, bundle.Contains(wanted));
    }

    [Fact]
    public async Task A_repeated_short_name_finds_the_first_in_name_order_and_full_names_find_each()
    {
        // The "ui" script is written first although "common" sorts before it, so a lookup that
        // went by the order of writing would fail the test.
        content.Write("scripts/ui/util.lua", "return 'ui'");
        content.Write("scripts/common/util.lua", "return 'common'");
        content.Pack();

        var bundle = await content.LoadAsync("sc.abpack");

        Assert.Equal("return 'common'", bundle.LoadAsset("util")!.Text);
        Assert.Equal("return 'ui'", bundle.LoadAsset("assets/buildres/lua/ui/util.bytes")!.Text);
    }

    [Fact]
    public async Task Loading_from_memory_matches_loading_from_the_file_and_text_drops_the_byte_order_mark()
    {
        // The preamble is the UTF-8 byte order mark. Text must come back without it, while the
        // tabs, line ends and Chinese characters stay as written.
        content.Write("settings/strings.txt", [.. Encoding.UTF8.Preamble, .. "Id\tText\n1\t你好\n"u8]);
        content.Pack();

        var fromFile = await content.LoadAsync("settings.abpack");
        // The key is passed by hand here, since LoadAsync chooses it only for loads from the
        // output folder.
        var fromMemory = await AssetBundle.LoadFromMemoryAsync(content.ReadOutput("settings.abpack"), "settings.abpack", content.Key);

        Assert.Equal(fromFile.AssetNamesInOrder, fromMemory.AssetNamesInOrder);
        Assert.Equal("Id\tText\n1\t你好\n", fromMemory.LoadAsset("strings")!.Text);
        Assert.Equal(fromFile.LoadAsset("strings")!.Bytes, fromMemory.LoadAsset("strings")!.Bytes);
    }

    [Fact]
    public async Task Load_all_assets_gives_every_asset_in_name_order()
    {
        WriteAllKinds();
        content.Pack();

        var bundle = await content.LoadAsync("art/kinds.abpack");
        var all = await bundle.LoadAllAssetsAsync();

        var names = all.Select(a => a.Name).ToArray();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("art/kinds/hero.png", names);
        // Asset names in this bundle equal the paths below the content root, so the name leads
        // back to the source file. That would not work for sc.abpack, where names are rewritten.
        Assert.All(all, a => Assert.Equal(File.ReadAllBytes(Path.Combine(content.ContentRoot, a.Name)), a.Bytes));
    }

    [Fact]
    public async Task An_unloaded_bundle_refuses_further_loads_but_handed_out_assets_stay_whole()
    {
        WriteAllKinds();
        content.Pack();
        var bundle = await content.LoadAsync("art/kinds.abpack");
        // Taken before the unload, because the last assertion checks that its bytes outlive the
        // bundle.
        var before = bundle.LoadAsset("hero")!;

        bundle.Unload();

        Assert.True(bundle.IsUnloaded);
        var error = Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("hero"));
        Assert.Contains("art/kinds.abpack", error.Message);
        Assert.Equal(TempContent.Png, before.Bytes);
    }

    [Fact]
    public async Task The_repository_sample_content_packs_and_reads_back_with_its_development_key()
    {
        var repo = TempContent.RepositoryRoot;
        // Reads the repository's content and key but writes to the temporary output folder, so the
        // tree itself gets no packed files.
        var result = new Packer(new PackerOptions(Path.Combine(repo, "content"), content.OutputRoot,
            Path.Combine(repo, "content", "keys", "bundle-key.json"))).Run();
        var key = BundleKey.FromFile(Path.Combine(repo, "content", "keys", "bundle-key.json"));

        var scripts = await AssetBundle.LoadFromFileAsync(content.OutputPath("sc.abpack"), "sc.abpack", key);
        var manifest = AssetBundleManifest.Load(await AssetBundle.LoadFromFileAsync(content.OutputPath(BundleNames.ManifestBundleName)));

        Assert.Contains("tbLoadScript", scripts.LoadAsset("assets/buildres/lua/preload.bytes")!.Text);
        // The manifest lists the bundles in the packer's order and leaves out the enciphered ones.
        Assert.Equal(result.Bundles.Except(ContentLayout.EncipheredBundles), manifest.GetAllAssetBundles());
        Assert.Contains("ui/boot.abpack", result.Bundles);
        foreach (var name in result.Bundles)
        {
            // The key goes only to the enciphered bundles; the others are loaded with null.
            var bundle = await AssetBundle.LoadFromFileAsync(content.OutputPath(name), name,
                ContentLayout.EncipheredBundles.Contains(name) ? key : null);
            Assert.NotEmpty(bundle.LoadAllAssets());
        }
    }

    [Fact]
    public void The_patch_list_names_every_bundle_file_with_its_digest_size_and_the_packaged_version()
    {
        WriteAllKinds();
        var result = content.Pack();

        var lines = File.ReadAllText(content.OutputPath(PatchList.FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal("{\"Title\":\"morvek\",\"Version\":7}", lines[0]);
        var listed = lines.Skip(1).Select(l => l.Split('\t')).ToArray();
        // The packer's result does not count the manifest bundle among its bundles, yet the list
        // must name it, sorted in with the rest by ordinal order.
        Assert.Equal(result.Bundles.Append(BundleNames.ManifestBundleName).Order(StringComparer.Ordinal), listed.Select(f => f[0]));
        foreach (var fields in listed)
        {
            var bytes = content.ReadOutput(fields[0]);
            Assert.Equal([Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length.ToString(), "7"], fields[1..]);
        }
        // Files under packaged/ reach the output root unchanged and without that folder in their
        // path.
        Assert.Equal("{\"version\": 7, \"updateurl\": \"\"}", File.ReadAllText(content.OutputPath("version.json")));
    }

    [Fact]
    public void Keys_and_other_inputs_stay_out_of_the_output()
    {
        WriteAllKinds();
        content.Write("edition/default", "{}");
        content.Write("README.md", "notes");
        content.Write("ui/login/.gitkeep", "");

        var result = content.Pack();

        // Searching for "key" in any case catches the keys folder as well as the key file, so none
        // of the sample files that are copied out may have "key" in its path.
        Assert.DoesNotContain(result.WrittenFiles, f => f.Contains("key", StringComparison.OrdinalIgnoreCase) || f.Contains("README"));
        Assert.Contains("edition/default", result.WrittenFiles);
        Assert.False(Directory.Exists(content.OutputPath("keys")));
    }

    private void WriteAllKinds()
    {
        // EveryKind names each file twice, once per compression setting, so a file that is already
        // there is skipped. This also keeps a file that a test wrote beforehand.
        foreach (var row in EveryKind())
        {
            var file = (string)row[0];
            var kind = (AssetKind)row[3];
            if (!File.Exists(Path.Combine(content.ContentRoot, file)))
            {
                content.Write(file, SampleBytes(kind, file));
            }
        }
        // The packer refuses a room folder without its template and wall shapes.
        content.Write("rooms/r1/r1.json", """{"name": "R1", "components": [{"type": "FGameDL"}]}""");
        content.Write("rooms/r1/walls.shapes", """{"sceneSize": [4, 4], "pixelsPerUnit": 2, "maxDistance": 2, "shapes": []}""");
    }

    /// <summary>
    /// The bytes depend on nothing but the kind and the path. Every_kind_comes_back_as_packed
    /// relies on this, as it compares its own call with what was packed. Plain byte assets carry
    /// their path, so two of them never match by accident, and end in 300 equal letters that
    /// compress well.
    /// </summary>
    private static byte[] SampleBytes(AssetKind kind, string file) => kind switch
    {
        AssetKind.Texture => TempContent.Png,
        AssetKind.AudioClip => file.EndsWith(".ogg") ? TempContent.Ogg : TempContent.Wave,
        AssetKind.Font => TempContent.Font,
        AssetKind.Video => TempContent.Video,
        AssetKind.Template => "{\"name\": \"login\", \"components\": [], \"children\": []}"u8.ToArray(),
        AssetKind.Atlas => "{\"texture\": \"hero\", \"rects\": {\"sword\": [0, 0, 8, 8]}}"u8.ToArray(),
        AssetKind.Material => "{\"shader\": \"unlit\", \"color\": [1, 1, 1, 1]}"u8.ToArray(),
        AssetKind.Mixer => "{\"groups\": [\"master\", \"sfx\"], \"exposed\": [\"sfxVolume\"]}"u8.ToArray(),
        AssetKind.Shader => "unlit"u8.ToArray(),
        _ => Encoding.UTF8.GetBytes($"-- {file}\nlocal x = 1 -- 中文\n" + new string('x', 300)),
    };
}
