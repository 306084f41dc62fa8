using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// Whole-file encipherment of bundles: AES-128, CBC, PKCS7, no header, so the file is a whole number of 16-byte blocks.
/// </summary>
public static class BundleCipher
{
    private const int BlockSize = 16;

    public static byte[] Encrypt(ReadOnlySpan<byte> plain, BundleKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var aes = Aes.Create();
        aes.Key = key.Key;
        return aes.EncryptCbc(plain, key.Iv, PaddingMode.PKCS7);
    }

    /// <summary>The plain bundle file; a buffer that is not valid ciphertext fails with an error naming the bundle.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> cipher, BundleKey key, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (cipher.Length == 0 || cipher.Length % BlockSize != 0)
        {
            throw new AssetBundleException(bundleName,
                $"cannot be deciphered: {cipher.Length} bytes is not a whole number of {BlockSize}-byte blocks, so the file is truncated or not enciphered");
        }
        using var aes = Aes.Create();
        aes.Key = key.Key;
        try
        {
            return aes.DecryptCbc(cipher, key.Iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new AssetBundleException(bundleName,
                "cannot be deciphered: the padding is invalid, so the key or IV is wrong or the file is truncated or damaged", e);
        }
    }
}
