/*
 * Round-trips the packaged settings file, which holds a bundle key and the wire cipher constants
 * in one JSON object, and checks the errors for bad input. Compose builds the bytes, Read loads
 * them from a folder and Parse takes them directly along with a name to use in messages. Malformed
 * content fails while parsing, whereas a setting that is absent fails when its property is read.
 */
using System.Text;
using Client.Net.Wire;
using Client.Shell.Boot;
using Engine.Assets;

namespace Client.Tests.Shell.Boot;

public sealed class PackagedSettingsTests : IDisposable
{
    // Made up for these tests; no build uses them.
    private const string KeyJson = """{"key":"AAECAwQFBgcICQoLDA0ODw==","iv":"EBESExQVFhcYGRobHB0eHw=="}""";

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty folder of its
    /// own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("packaged-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string ConstantsJson => File.ReadAllText(Path.Combine(Repository.Content, "keys", "wire-cipher.dev.json"));

    [Fact]
    public void The_composed_file_reads_back_as_both_settings()
    {
        File.WriteAllBytes(PackagedSettings.PathIn(_folder), PackagedSettings.Compose(KeyJson, ConstantsJson, "test"));

        var settings = PackagedSettings.Read(_folder);

        var plain = "sealed"u8.ToArray();
        // The two keys are compared by effect: text encrypted with the key parsed straight from
        // the JSON must decrypt with the key read back from the file.
        Assert.Equal(plain, BundleCipher.Decrypt(BundleCipher.Encrypt(plain, BundleKey.FromJson(KeyJson, "test")), settings.BundleKey, "test"));
        var expected = PwCipherConstants.FromJson(ConstantsJson, "test");
        Assert.Equal(expected.Table, settings.WireCipherConstants.Table);
        Assert.Equal(expected.KeystreamC, settings.WireCipherConstants.KeystreamC);
    }

    [Theory]
    [InlineData(true, PackagedSettings.WireCipherConstantsSetting)]
    [InlineData(false, PackagedSettings.BundleKeySetting)]
    public void A_setting_left_out_is_named_when_asked_for(bool withKey, string missing)
    {
        // One of the two settings is passed as null. Parsing still succeeds, so the exception
        // below has to come from the property. With withKey true, the constants are the missing
        // half.
        var settings = PackagedSettings.Parse(PackagedSettings.Compose(withKey ? KeyJson : null, withKey ? null : ConstantsJson, "test"), "packed/x.json");

        // The cast to object gives both branches of the conditional a common type.
        var error = Assert.Throws<InvalidDataException>(() => missing == PackagedSettings.BundleKeySetting ? (object)settings.BundleKey : settings.WireCipherConstants);

        Assert.Contains($"\"{missing}\"", error.Message);
        Assert.Contains("packed/x.json", error.Message);
    }

    /// <summary>
    /// The rows fail in turn on a short iv, on text cut off before its closing braces, on an array
    /// at the root and on a table of two entries.
    /// </summary>
    [Theory]
    [InlineData("""{"BundleKey":{"key":"AAECAwQFBgcICQoLDA0ODw==","iv":"EBES"}}""", "\"iv\"")]
    [InlineData("""{"BundleKey":{"key":"AAECAwQFBgcICQoLDA0ODw==" """, "not valid JSON")]
    [InlineData("""["AAECAwQFBgcICQoLDA0ODw=="]""", "not a JSON object")]
    [InlineData("""{"WireCipherConstants":{"A":1,"B":2,"C":3,"T":[7,8]}}""", "5679")]
    public void A_bad_file_is_refused_naming_the_file_and_never_its_values(string json, string problem)
    {
        var error = Assert.Throws<InvalidDataException>(() => PackagedSettings.Parse(Encoding.UTF8.GetBytes(json), "packed/x.json"));

        Assert.Contains(problem, error.Message);
        Assert.Contains("packed/x.json", error.Message);
        Assert.DoesNotContain("AAECAwQFBgcICQoLDA0ODw==", error.Message);
        Assert.DoesNotContain("EBES", error.Message);
    }

    [Fact]
    public void A_missing_file_names_its_path()
    {
        // Nothing has been written to the new folder, so the file is absent although its directory
        // exists.
        var error = Assert.Throws<InvalidDataException>(() => PackagedSettings.Read(_folder));

        Assert.Contains(PackagedSettings.PathIn(_folder), error.Message);
    }
}
