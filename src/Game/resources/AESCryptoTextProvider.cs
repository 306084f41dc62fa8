using System.Text;
using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// Deciphers the enciphered bundles (AES-128, CBC, PKCS7 over the whole file). The key and IV are a setting of
/// the build: the start-up hands in the key of the build's packaged settings; no key lives in the code.
/// </summary>
public static class AESCryptoTextProvider
{
    private static volatile BundleKey? _key;

    public static bool HasKey => _key is not null;

    public static void UseKey(BundleKey bundleKey) => _key = bundleKey ?? throw new ArgumentNullException(nameof(bundleKey));

    /// <summary>Reads the key file (JSON with Base64 "key" and "iv"); its errors name the file, never the key.</summary>
    public static void UseKeyFile(string path) => _key = BundleKey.FromFile(path);

    /// <summary>The plain bytes of an enciphered buffer, with the configured key.</summary>
    public static byte[] DecryptBytes(byte[] bytes) => DecryptBytes(bytes, "enciphered buffer");

    /// <summary>AES-128-CBC with the given 16-byte key and IV; a buffer that is not valid ciphertext throws.</summary>
    public static byte[] DecryptBytes(byte[] bytes, byte[] aesKey, byte[] iv) =>
        BundleCipher.Decrypt(bytes, BundleKey.Create(aesKey, iv), "enciphered buffer");

    public static string DecryptBytesToBase64(byte[] bytes) => Convert.ToBase64String(DecryptBytes(bytes));

    public static string DecryptString(string base64Data, string base64Key, string base64Iv) =>
        Encoding.UTF8.GetString(DecryptBytes(Convert.FromBase64String(base64Data), Convert.FromBase64String(base64Key),
            Convert.FromBase64String(base64Iv)));

    /// <summary>The form the bundle references use, so that a failure names the bundle.</summary>
    internal static byte[] DecryptBytes(byte[] bytes, string bundleName) =>
        BundleCipher.Decrypt(bytes, _key ?? throw new InvalidOperationException(
            $"Bundle '{bundleName}' is enciphered but no bundle key is set; the start-up reads it from the packaged settings."), bundleName);
}
