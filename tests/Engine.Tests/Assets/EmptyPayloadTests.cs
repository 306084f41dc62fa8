/*
 * Pins down how an empty payload is stored: a four-byte size of zero followed by a one-byte LZ4
 * block. The tests call Compress and Decompress directly, then pack and load a real bundle. Where
 * the system has an LZ4 library, ReferenceLz4 confirms that the block suits a decoder outside this
 * code; elsewhere that check is skipped.
 */
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>An empty payload of a compressed bundle: written in the standard LZ4 form, read in that one and the older empty block.</summary>
public sealed class EmptyPayloadTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void An_empty_payload_is_written_as_the_one_byte_block_a_standard_decoder_reads()
    {
        var stored = AssetBundleFormat.Compress([]);

        Assert.Equal(new byte[] { 0, 0, 0, 0, 0 }, stored);
        if (ReferenceLz4.TryLoad(out var library))
        {
            var block = stored[AssetBundleFormat.CompressedPrefixSize..];
            // The return value is the number of bytes decoded, or negative on failure: the
            // one-byte block decodes to nothing, while a block of no bytes is an error.
            Assert.Equal(0, ReferenceLz4.Decompress(library, block));
            Assert.Equal(-1, ReferenceLz4.Decompress(library, []));
            // Freed after the last call, because the exported function's address is not valid once
            // the library is unloaded.
            NativeLibrary.Free(library);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    public void An_empty_payload_reads_in_either_form(byte[] stored)
    {
        var payload = AssetBundleFormat.Decompress(stored);

        // Null means damaged, so an empty payload must come back as an empty array.
        Assert.NotNull(payload);
        Assert.Equal([], payload);
    }

    /// <summary>
    /// The first has a block byte other than zero after a size of zero; the second is shorter than
    /// the four-byte size.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 7 })]
    [InlineData(new byte[] { 0, 0, 0 })]
    public void A_damaged_empty_payload_is_refused(byte[] stored) => Assert.Null(AssetBundleFormat.Decompress(stored));

    [Fact]
    public async Task An_empty_asset_of_a_compressed_bundle_loads_empty()
    {
        content.Write("settings/empty.txt", []);
        content.Write("settings/full.txt", "Id\n1\n");
        content.Pack(compress: true);

        var bundle = await content.LoadAsync("settings.abpack");

        Assert.Empty(bundle.LoadAsset("settings/empty.txt")!.Bytes);
        Assert.Equal("Id\n1\n", bundle.LoadAsset("settings/full.txt")!.Text);
    }
}

/// <summary>The reference LZ4 library of the system, where there is one, to read blocks as any standard decoder does.</summary>
internal static class ReferenceLz4
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DecompressSafe(byte[] source, byte[] target, int sourceSize, int targetCapacity);

    /// <summary>
    /// The second name is tried only if the first does not load; when both fail the result is false
    /// and there is no handle to free.
    /// </summary>
    public static bool TryLoad(out nint library) =>
        NativeLibrary.TryLoad("liblz4.so.1", out library) || NativeLibrary.TryLoad("liblz4", out library);

    public static int Decompress(nint library, byte[] block)
    {
        var decompress = Marshal.GetDelegateForFunctionPointer<DecompressSafe>(NativeLibrary.GetExport(library, "LZ4_decompress_safe"));
        // The target holds 16 bytes, so a block that unpacks to more gives a negative result.
        return decompress(block, new byte[16], block.Length, 16);
    }
}
