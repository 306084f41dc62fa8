/*
 * Damages bundles in known places and checks that reading them fails with an AssetBundleException
 * that names the bundle. Plain bundles are cut or have single bytes overwritten at offsets worked
 * out from the layout: a 12-byte header, then per entry a two-byte name length, the name, a kind
 * byte, and eight bytes each for offset and length. Enciphered bundles go through a temporary
 * file, because the key is passed when loading from a file. Other tests cover round trips and
 * repeatable output.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleDamageTests
{
    private const string Name = "ui/login.abpack";

    private static readonly BundleKey Key = BundleKey.Create(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray(),
        Enumerable.Range(101, 16).Select(i => (byte)i).ToArray());

    /// <summary>
    /// The two names are 19 and 15 bytes long, and the offsets in the tests below count on these
    /// names and this order. The table entries take 2+19+1+16 = 38 and 2+15+1+16 = 34 bytes, so
    /// header and table end at byte 84.
    /// </summary>
    private static byte[] Sample(bool compress = false) => AssetBundleWriter.Write(Name,
    [
        new BundleEntry("ui/login/login.json", AssetKind.Template, "{\"name\": \"login\"}"u8.ToArray()),
        new BundleEntry("ui/login/bg.png", AssetKind.Texture, new byte[200]),
    ], compress);

    /// <summary>
    /// A keep of zero or more counts from the start: 11 cuts into the header, 12 leaves just the
    /// header and 20 ends inside the first name. A negative one counts from the end: -200 leaves
    /// the 84 bytes of header and table whole and cuts into the payloads.
    /// </summary>
    [Theory]
    [InlineData(0, "truncated")]
    [InlineData(11, "truncated")]
    [InlineData(12, "truncated")]
    [InlineData(20, "truncated")]
    [InlineData(-1, "truncated")]
    [InlineData(-200, "truncated")]
    public void A_truncated_plain_bundle_fails_naming_the_bundle(int keep, string expected)
    {
        var file = Sample();
        var cut = file[..(keep >= 0 ? keep : file.Length + keep)];

        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(cut, Name));

        Assert.Equal(Name, error.BundleName);
        Assert.Contains($"Bundle '{Name}'", error.Message);
        Assert.Contains(expected, error.Message);
    }

    public enum Damage
    {
        CutInsideABlock,
        CutAtABlockBoundary,
        WrongKey,
        WrongIv,
        BadPadding,
        NotEnciphered,
    }

    [Theory]
    [InlineData(Damage.CutInsideABlock, "truncated")]
    [InlineData(Damage.CutAtABlockBoundary, "")]
    [InlineData(Damage.WrongKey, "key")]
    [InlineData(Damage.WrongIv, "key or IV is wrong")]
    [InlineData(Damage.BadPadding, "padding is invalid")]
    [InlineData(Damage.NotEnciphered, "")]
    public async Task A_damaged_or_wrongly_keyed_enciphered_bundle_fails_naming_the_bundle(Damage damage, string expected)
    {
        const string scripts = "sc.abpack";
        var plain = AssetBundleWriter.Write(scripts,
            [new BundleEntry("assets/buildres/lua/preload.bytes", AssetKind.Bytes, Encoding.UTF8.GetBytes(new string('-', 100)))], compress: true);
        var cipher = BundleCipher.Encrypt(plain, Key);
        var key = Key;
        switch (damage)
        {
            case Damage.CutInsideABlock:
                // Five bytes less leaves a length that is no multiple of the 16-byte cipher block,
                // which shows before anything is deciphered.
                cipher = cipher[..^5];
                break;
            case Damage.CutAtABlockBoundary:
                // The length still divides by 16, so the loss of the last block, which holds the
                // padding, has to be noticed after deciphering.
                cipher = cipher[..^16];
                break;
            case Damage.WrongKey:
                key = BundleKey.Create(new byte[16], Key.Iv);
                break;
            case Damage.WrongIv:
                // The IV only touches the first block, so the padding passes and the table check must catch it.
                key = BundleKey.Create(Key.Key, new byte[16]);
                break;
            case Damage.BadPadding:
                // Between 1 and 16 zero bytes are added, so the last byte is always zero: a length
                // of 100 gets 12, a length of 96 gets 16. Zero is no valid padding length, so
                // deciphering must object.
                cipher = EncipherWithoutPadding([.. plain, .. new byte[16 - plain.Length % 16]]);
                break;
            case Damage.NotEnciphered:
                // Zeros are added only where the length is not already whole blocks, so the length
                // check passes and the missing encipherment itself must cause the failure.
                cipher = plain.Length % 16 == 0 ? plain : [.. plain, .. new byte[16 - plain.Length % 16]];
                break;
        }
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".abpack");
        await File.WriteAllBytesAsync(path, cipher);
        try
        {
            // The file has a random name while the bundle name is passed separately; the error
            // must carry the passed name.
            var error = await Assert.ThrowsAsync<AssetBundleException>(() => AssetBundle.LoadFromFileAsync(path, scripts, key));

            Assert.Equal(scripts, error.BundleName);
            Assert.StartsWith($"Bundle '{scripts}': ", error.Message);
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Bytes 0, 4, 6 and 8 hold the mark, version, flags and entry count. The first name starts at
    /// 14, its kind is at 33, its offset at 34 and its length at 42. 0xFF in the offset's second
    /// byte moves it past 65,000; in the length's low byte it turns 17 into 255, more than the 217
    /// payload bytes. 0xC3 opens a two-byte UTF-8 sequence that the following "i" cannot finish.
    /// </summary>
    [Theory]
    [InlineData(0, 'X', "no \"ABPK\" mark")]
    [InlineData(4, 2, "format version 2")]
    [InlineData(6, 4, "unknown flags")]
    [InlineData(8, 0xFF, "entries cannot fit")]
    [InlineData(14 + 19, 42, "unknown kind 42")]
    [InlineData(14 + 19 + 2, 0xFF, "outside the payload area")]
    [InlineData(14 + 19 + 1 + 8, 0xFF, "outside the payload area")]
    [InlineData(14, 0xC3, "not valid UTF-8")]
    public void A_damaged_entry_table_fails_naming_the_bundle(int at, int value, string expected)
    {
        var file = Sample();
        file[at] = (byte)value;

        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(file, Name));

        Assert.Equal(Name, error.BundleName);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Two_entries_of_one_name_in_any_case_are_refused()
    {
        var file = AssetBundleWriter.Write(Name,
            [new BundleEntry("ui/a.json", AssetKind.Template, [1]), new BundleEntry("ui/b.json", AssetKind.Template, [2])], compress: false);
        // Header 12, name length 2 and "ui/" 3 lead to byte 17, the "a" of the first name, which
        // becomes a second "ui/b.json".
        file[12 + 2 + 3] = (byte)'b';

        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(file, Name));

        Assert.Contains("\"ui/b.json\" is listed twice", error.Message);
    }

    [Fact]
    public void A_damaged_compressed_payload_fails_when_its_asset_is_loaded_and_spares_the_others()
    {
        var file = Sample(compress: true);
        // Loaded from a clone, so the damage written to the array below cannot reach the bundle
        // used for comparison.
        var bundleBefore = AssetBundle.LoadFromMemory((byte[])file.Clone(), Name);
        // Skips the header, the whole first entry of 38 bytes, then the second entry's name
        // length, name and kind, to reach its offset field at byte 68.
        var pngOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(12 + (2 + 19 + 1 + 16) + 2 + 15 + 1));
        // A compressed payload starts with its unpacked size in four bytes; this claims 100,000
        // where 200 were packed. Opening the bundle does not unpack, so the mismatch shows only
        // when the asset is loaded.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(pngOffset), 100_000);
        var bundle = AssetBundle.LoadFromMemory(file, Name);

        var error = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset("bg"));

        Assert.Contains("\"ui/login/bg.png\" is damaged", error.Message);
        Assert.Equal(bundleBefore.LoadAsset("login")!.Bytes, bundle.LoadAsset("login")!.Bytes);
    }

    [Fact]
    public async Task A_missing_file_fails_naming_the_bundle()
    {
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "art.abpack");

        var error = await Assert.ThrowsAsync<AssetBundleException>(() => AssetBundle.LoadFromFileAsync(missing));

        // No bundle name was passed, so it comes from the last part of the path.
        Assert.Equal("art.abpack", error.BundleName);
        Assert.Contains("could not be read", error.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    public void Payloads_of_any_size_survive_with_and_without_compression(int size)
    {
        var payload = new byte[size];
        // The first half is random and hardly packs, the rest stays zero and packs well. The size
        // is also the seed, so runs repeat. 70,000 bytes reach beyond the 65,535 bytes an LZ4
        // match can look back.
        new Random(size).NextBytes(payload.AsSpan(0, size / 2));
        foreach (var compress in new[] { true, false })
        {
            var file = AssetBundleWriter.Write(Name, [new BundleEntry("ui/blob.bytes", AssetKind.Bytes, payload)], compress);

            Assert.Equal(payload, AssetBundle.LoadFromMemory(file, Name).LoadAsset("blob")!.Bytes);
        }
    }

    [Fact]
    public void The_same_entries_always_give_the_same_file()
    {
        Assert.Equal(Sample(compress: true), Sample(compress: true));
        Assert.Equal(BundleCipher.Encrypt(Sample(), Key), BundleCipher.Encrypt(Sample(), Key));
    }

    /// <summary>
    /// Needs a length that is a multiple of 16, since EncryptCbc throws on a partial block when
    /// padding is off.
    /// </summary>
    private static byte[] EncipherWithoutPadding(byte[] blocks)
    {
        using var aes = Aes.Create();
        aes.Key = Key.Key;
        return aes.EncryptCbc(blocks, Key.Iv, PaddingMode.None);
    }
}
