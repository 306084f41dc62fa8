/*
 * Checks that the naming rules hold at each place where a name enters: the AssetNames check
 * itself, the bundle reader and writer, the packer, the manifest reader and asset references in
 * JSON. Each test feeds in a bad name and looks for the reason in the message, so the wording is
 * part of what is checked. The reader, writer and manifest report an AssetBundleException, the
 * packer a ContentException that names the content file.
 */
using System.Text;
using ContentPacker;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class NameRuleTests
{
    /// <summary>
    /// A name with several forbidden characters is reported by its first: "ui/登录.png" gives U+767B,
    /// the code point of 登.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("../secret.png", "\"..\"")]
    [InlineData("ui/../../x.png", "\"..\"")]
    [InlineData("ui/a..b.png", "\"..\"")]
    [InlineData("ui\\login.png", "backslash")]
    [InlineData("c:/ui/login.png", "colon")]
    [InlineData("http://host/x", "colon")]
    [InlineData("ui//login.png", "empty segment")]
    [InlineData("ui/", "empty segment")]
    [InlineData("ui/Login.png", "upper-case letter 'L'")]
    [InlineData("ui/log in.png", "U+0020")]
    [InlineData("ui/登录.png", "U+767B")]
    public void Forbidden_names_are_refused_with_the_reason(string name, string reason)
    {
        Assert.False(AssetNames.IsValid(name, out var why));
        Assert.Contains(reason, why);
    }

    [Theory]
    [InlineData("ui/boot/logo.png")]
    [InlineData("assets/buildres/lua/common/util.bytes")]
    [InlineData("a-b_c.d")]
    [InlineData(".hidden")]
    public void Ordinary_names_pass(string name) => Assert.True(AssetNames.IsValid(name));

    [Theory]
    [InlineData("ui/../x.png")]
    [InlineData("/ui/x.png")]
    [InlineData("ui\\x.png")]
    [InlineData("c:x.png")]
    [InlineData("ui//x.png")]
    [InlineData("ui/X.png")]
    [InlineData("ui/\u00fc.png")]
    public void The_reader_refuses_a_bundle_that_holds_a_forbidden_name(string name)
    {
        var length = Encoding.UTF8.GetByteCount(name);
        // The writer refuses forbidden names itself, so a valid name of as many "a"s is written
        // first and then replaced from byte 14, after the 12-byte header and the two-byte name
        // length. The length is counted in UTF-8 bytes to keep that field true: "ui/ü.png" has 8
        // characters but 9 bytes.
        var file = AssetBundleWriter.Write("ui.abpack", [new BundleEntry(new string('a', length), AssetKind.Texture, [1, 2, 3])], compress: false);
        Encoding.UTF8.GetBytes(name).CopyTo(file, 14);

        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(file, "ui.abpack"));

        Assert.Equal("ui.abpack", error.BundleName);
        Assert.Contains($"refused asset name \"{name}\"", error.Message);
    }

    [Theory]
    [InlineData("ui/../x.png")]
    [InlineData("/ui/x.png")]
    [InlineData("c:x.png")]
    [InlineData("")]
    public void The_writer_refuses_a_forbidden_name(string name)
    {
        var error = Assert.Throws<AssetBundleException>(() =>
            AssetBundleWriter.Write("ui.abpack", [new BundleEntry(name, AssetKind.Bytes, [])], compress: false));

        Assert.Contains("refused asset name", error.Message);
    }

    /// <summary>
    /// Folder names are held to the rule as well as file names. "Hero Table.txt" breaks it twice
    /// and is reported for the "H", which comes before the space.
    /// </summary>
    [Theory]
    [InlineData("ui/login/Login.json", "upper-case")]
    [InlineData("ui/login/log in.json", "U+0020")]
    [InlineData("ui/login/a..b.json", "\"..\"")]
    [InlineData("ui/login/a\\b.json", "backslash")]
    [InlineData("ui/login/c:b.json", "colon")]
    [InlineData("ui/Login/b.json", "upper-case")]
    [InlineData("scripts/Main.lua", "upper-case")]
    [InlineData("settings/Hero Table.txt", "upper-case")]
    public void The_packer_refuses_content_files_with_forbidden_names(string file, string reason)
    {
        using var content = new TempContent();
        content.Write(file, "{}");

        var error = Assert.Throws<ContentException>(() => content.Pack());

        Assert.Contains($"content/{file}", error.Message);
        Assert.Contains(reason, error.Message);
        // The names must be checked before anything is written, so a refused pack leaves not even
        // an output folder.
        Assert.False(Directory.Exists(content.OutputRoot));
    }

    /// <summary>
    /// A dependency is looked up among the listed bundles, so "/b.abpack" is reported as not listed
    /// and not as a refused name. The cycle a, b, c, a lists each bundle properly and fails only
    /// when the chain is followed.
    /// </summary>
    [Theory]
    [InlineData("{\"bundles\": {\"../x.abpack\": []}}", "refused bundle name \"../x.abpack\"")]
    [InlineData("{\"bundles\": {\"a.abpack\": [\"/b.abpack\"]}}", "\"/b.abpack\", which is not listed")]
    [InlineData("{\"bundles\": {\"a.abpack\": [\"b.abpack\"]}}", "\"b.abpack\", which is not listed")]
    [InlineData("{\"bundles\": {\"a.abpack\": [\"a.abpack\"]}}", "lists itself")]
    [InlineData("{\"bundles\": {\"a.abpack\": [\"b.abpack\"], \"b.abpack\": [\"c.abpack\"], \"c.abpack\": [\"a.abpack\"]}}", "cycle")]
    [InlineData("{\"bundles\": {\"a.abpack\": [], \"a.abpack\": []}}", "listed twice")]
    [InlineData("{\"bundles\": {\"a.abpack\": \"b.abpack\"}}", "not a list")]
    [InlineData("{\"bundles\": {\"a.abpack\": [3]}}", "not a name")]
    [InlineData("{\"list\": {}}", "no \"bundles\"")]
    [InlineData("{\"bundles\": ", "not valid JSON")]
    public void The_manifest_reader_refuses_bad_names_and_lists(string json, string problem)
    {
        var error = Assert.Throws<AssetBundleException>(() => AssetBundleManifest.FromJson(json));

        // FromJson is given no bundle name, so the error carries the fixed name of the manifest
        // bundle.
        Assert.Equal(BundleNames.ManifestBundleName, error.BundleName);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// The rows fail at different steps: the bundle name breaks the rules, the bundle exists but
    /// lacks the asset, no such bundle exists, or the colon and asset are missing.
    /// </summary>
    [Theory]
    [InlineData("@../x:y", "refused bundle")]
    [InlineData("@art:missing", "does not have")]
    [InlineData("@nowhere:x", "does not have")]
    [InlineData("@art", "not of the form")]
    public void The_packer_refuses_bad_asset_references(string reference, string problem)
    {
        using var content = new TempContent();
        content.Write("art/hero.png", TempContent.Png);
        content.Write("ui/login/login.json", $"{{\"components\": [{{\"type\": \"Sprite\", \"texture\": \"{reference}\"}}]}}");

        var error = Assert.Throws<ContentException>(() => content.Pack());

        // The error names the file that holds the reference, which is where it has to be
        // corrected.
        Assert.Contains("content/ui/login/login.json", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
