/*
 * Checks that recompressing a plain bundle yields LZ4 payloads with their raw length in front. The
 * first test walks the index of the result by hand and decodes each payload with the library, so
 * it does not lean on the bundle reader until its last line. The second runs the same work from
 * file to file in the background, once with a good input and once with junk.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using K4os.Compression.LZ4;

namespace Engine.Tests.Assets;

/// <summary>Recompression of a bundle file into the runtime form, read back with the standard LZ4 decoder.</summary>
public sealed class RecompressTests : IDisposable
{
    /// <summary>
    /// The empty payload covers the case without a block to decode; the other two repeat themselves
    /// and so compress well.
    /// </summary>
    private static readonly BundleEntry[] _entries =
    [
        new("ui/a.json", AssetKind.Template, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"name\":\"a\"}", 50)))),
        new("ui/empty.txt", AssetKind.Bytes, []),
        new("ui/b.bytes", AssetKind.Bytes, Enumerable.Range(0, 5000).Select(i => (byte)(i % 7)).ToArray()),
    ];

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_payload_of_a_recompressed_bundle_is_a_length_and_one_standard_lz4_block()
    {
        var plain = AssetBundleWriter.Write("ui", _entries, compress: false);

        var runtime = AssetBundleRecompressOperation.Recompress(plain, "ui");

        Assert.Equal(AssetBundleFormat.FlagLz4, BinaryPrimitives.ReadUInt16LittleEndian(runtime.AsSpan(6)));
        var at = AssetBundleFormat.HeaderSize;
        foreach (var entry in _entries)
        {
            // Skips the name length, the name and one more byte: for "ui/a.json" that is 2 + 9 + 1
            // = 12. Offset and length follow, 8 bytes each.
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(runtime.AsSpan(at)) + 1;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(runtime.AsSpan(at));
            var length = (int)BinaryPrimitives.ReadUInt64LittleEndian(runtime.AsSpan(at + 8));
            at += 16;
            var raw = new byte[BinaryPrimitives.ReadUInt32LittleEndian(runtime.AsSpan(offset))];
            // An empty payload has nothing to decode, so its count is taken as 0.
            var decoded = raw.Length == 0 ? 0 : LZ4Codec.Decode(runtime.AsSpan(offset + 4, length - 4), raw);
            Assert.Equal(entry.Payload.Length, decoded);
            Assert.Equal(entry.Payload, raw);
        }

        Assert.Equal(_entries.Select(e => e.Payload), AssetBundle.LoadFromMemory(runtime, "ui").LoadAllAssets().Select(a => a.Bytes));
    }

    [Fact]
    public void The_background_recompression_reports_success_or_failure_and_leaves_the_output_alone_on_failure()
    {
        File.WriteAllBytes(_folder.File("in.abpack"), AssetBundleWriter.Write("in.abpack", _entries, compress: false));
        File.WriteAllBytes(_folder.File("junk.abpack"), [1, 2, 3]);
        // Known bytes at the failing job's target show whether it was touched.
        File.WriteAllBytes(_folder.File("kept.abpack"), [9, 9]);

        var good = AssetBundleRecompressOperation.Start(_folder.File("in.abpack"), _folder.File("out/in.abpack"), ThreadPriority.BelowNormal);
        var bad = AssetBundleRecompressOperation.Start(_folder.File("junk.abpack"), _folder.File("kept.abpack"), ThreadPriority.BelowNormal);
        // Both jobs run on their own, so their results are read after this wait of at most ten
        // seconds.
        SpinWait.SpinUntil(() => good.IsDone && bad.IsDone, TimeSpan.FromSeconds(10));

        Assert.True(good.Success);
        Assert.Equal(AssetBundleFormat.FlagLz4, BinaryPrimitives.ReadUInt16LittleEndian(File.ReadAllBytes(_folder.File("out/in.abpack")).AsSpan(6)));
        Assert.False(bad.Success);
        Assert.NotEmpty(bad.Message);
        Assert.Equal([9, 9], File.ReadAllBytes(_folder.File("kept.abpack")));
    }
}
