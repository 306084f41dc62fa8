/*
 * Packs a small set of built-in files into a temporary output folder and reads them back through
 * BuiltinResources. The constructor writes and packs the content before each test, and Dispose
 * removes it through TempContent. Tests create their own BuiltinResources, so what one has loaded
 * does not carry over to the next. The last test reads the repository's content folder instead.
 */
using ContentPacker;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class BuiltinResourceTests : IDisposable
{
    private readonly TempContent _content = new();

    public BuiltinResourceTests()
    {
        _content.Write("edition/LocalHost.json", """{"Url":"http://127.0.0.1:8080"}""");
        _content.Write("builtin/font/fontexpand.txt", "你好");
        _content.Write("builtin/icons/item_1.png", MemoryAssetSource.SolidPng(2, 2, new Color(9, 9, 9)));
        // A real font is copied from the repository because a later test parses the bytes as a
        // font.
        _content.Write("builtin/fonts/main.otf", File.ReadAllBytes(Path.Combine(Repository.Content, "art", "fonts", "notosanssc-subset.otf")));
        _content.Pack();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Paths leave out the extension and differ in case from the files: "icons/ITEM_1" must find
    /// item_1.png. The kind follows from the file: .json gives Template, .txt Bytes, .png Texture
    /// and .otf Font.
    /// </summary>
    public static TheoryData<string, AssetKind> Resources => new()
    {
        { "Edition/LocalHost", AssetKind.Template },
        { "Font/FontExpand", AssetKind.Bytes },
        { "icons/ITEM_1", AssetKind.Texture },
        { "fonts/main", AssetKind.Font },
    };

    [Theory]
    [MemberData(nameof(Resources))]
    public async Task A_resource_loads_by_path_at_once_and_asynchronously(string path, AssetKind kind)
    {
        var resources = new BuiltinResources(_content.OutputRoot);

        var now = resources.Load(path);
        var later = await resources.LoadAsync(path).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotNull(now);
        Assert.Equal(kind, now.Kind);
        // The asynchronous load hands back the very object the first load produced, not a second
        // reading of the file.
        Assert.Same(now, later);
    }

    [Fact]
    public void Loaded_bytes_become_a_text_a_texture_and_a_font()
    {
        var resources = new BuiltinResources(_content.OutputRoot);

        Assert.Equal("你好", resources.Load("Font/FontExpand")!.Text);
        Assert.Equal(2, new Texture("icon", resources.Load("icons/item_1")!.Bytes).Width);
        Assert.NotNull(new FontAsset("main", resources.Load("fonts/main")!.Bytes));
    }

    [Fact]
    public async Task A_missing_path_completes_with_no_asset_and_unload_reads_the_file_again()
    {
        var resources = new BuiltinResources(_content.OutputRoot);

        Assert.Null(resources.Load("Shaders/Missing"));
        Assert.Null(await resources.LoadAsync("Edition/Nowhere").WaitAsync(TimeSpan.FromSeconds(10)));
        var first = resources.Load("Font/FontExpand");
        // The lower-case path unloads what "Font/FontExpand" loaded. The second call returns false
        // because nothing is held any more, and the next load makes a new object.
        Assert.True(resources.Unload("font/fontexpand"));
        Assert.False(resources.Unload("font/fontexpand"));
        Assert.NotSame(first, resources.Load("Font/FontExpand"));
    }

    [Theory]
    [InlineData("../secrets", "\"..\"")]
    [InlineData("Font\\FontExpand", "backslash")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:Font", "colon")]
    public void A_path_that_could_leave_the_folder_is_refused(string path, string reason)
    {
        var resources = new BuiltinResources(_content.OutputRoot);

        Assert.Contains(reason, Assert.Throws<ArgumentException>(() => resources.Load(path)).Message);
        // The refusal must be thrown by the call itself. The lambda discards the task, so an
        // exception stored in it would go unseen and fail this assertion.
        Assert.Contains(reason, Assert.Throws<ArgumentException>(() => { _ = resources.LoadAsync(path); }).Message);
    }

    [Fact]
    public void The_packer_refuses_two_files_that_are_one_resource()
    {
        // Without extension and case this file and fontexpand.txt from the constructor are both
        // "font/fontexpand", so a load could not tell them apart.
        _content.Write("builtin/font/FontExpand.bytes", "x");

        var error = Assert.Throws<ContentException>(() => _content.Pack(force: true));

        Assert.Contains("content/builtin/font/fontexpand.txt: the built-in resource \"font/fontexpand\" is also content/builtin/font/FontExpand.bytes", error.Message);
    }

    [Fact]
    public void The_repository_ships_the_engine_built_ins()
    {
        var resources = new BuiltinResources(Repository.Content);

        Assert.Equal("BlackWhiteScreen", resources.Load("Shaders/BlackWhiteScreen")!.Text.Trim());
        Assert.Equal(AssetKind.Texture, resources.Load("Icons/Default")!.Kind);
        Assert.False(string.IsNullOrWhiteSpace(resources.Load("Font/FontExpand")!.Text));
    }
}
