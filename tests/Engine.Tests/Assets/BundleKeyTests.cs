/*
 * Checks how BundleKey reads key material from JSON and from byte arrays. Bad input must be
 * refused with a message that names the source and the problem, and neither errors nor ToString
 * may reveal the key text.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleKeyTests
{
    private const string KeyText = "AAECAwQFBgcICQoLDA0ODw==";

    /// <summary>
    /// The cases are a missing IV, text running on after its Base64 padding, a number for the IV,
    /// text outside the Base64 alphabet, JSON that breaks off, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"key\": \"" + KeyText + "\"}", "\"iv\"")]
    [InlineData("{\"key\": \"" + KeyText + "\", \"iv\": \"" + KeyText + "AA\"}", "Base64 text of 16 bytes")]
    [InlineData("{\"key\": \"" + KeyText + "\", \"iv\": 5}", "\"iv\"")]
    [InlineData("{\"key\": \"" + KeyText + "\", \"iv\": \"not base64!\"}", "Base64")]
    [InlineData("{\"key\": \"" + KeyText + "\", ", "not valid JSON")]
    [InlineData("[\"" + KeyText + "\"]", "not a JSON object")]
    public void A_bad_key_file_is_refused_without_quoting_its_values(string json, string problem)
    {
        var error = Assert.Throws<InvalidDataException>(() => BundleKey.FromJson(json, "keys/bundle-key.json"));

        Assert.Contains("keys/bundle-key.json", error.Message);
        Assert.Contains(problem, error.Message);
        // Looking for only the first eight characters also catches a message that quotes a
        // shortened value.
        Assert.DoesNotContain(KeyText[..8], error.Message);
    }

    [Fact]
    public void A_key_never_shows_its_bytes()
    {
        var key = BundleKey.FromJson($"{{\"key\": \"{KeyText}\", \"iv\": \"{KeyText}\"}}", "test");

        Assert.DoesNotContain(KeyText[..8], key.ToString());
        Assert.Equal(Convert.FromBase64String(KeyText), key.Key);
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(16, 0)]
    public void Keys_and_ivs_are_sixteen_bytes(int keyLength, int ivLength) =>
        Assert.Throws<ArgumentException>(() => BundleKey.Create(new byte[keyLength], new byte[ivLength]));
}
