using System.Buffers.Binary;
using Client.Net.Wire;

namespace Client.Tests.Net.Wire;

/// <summary>The keystream's fast walk against the cipher's rule written out plainly, over tables that reach its edges.</summary>
public sealed class PwKeystreamTests
{
    private const int Length = PwCipherConstants.TableLength;

    public static TheoryData<string, uint[], uint> Tables => new()
    {
        // Words just below 2^32: their sums with the words still to come wrap, which takes the full modulus.
        { "words next to 2^32", MakeTable(i => uint.MaxValue - (uint)(i % 97)), 0 },
        { "every other word next to 2^32", MakeTable(i => i % 2 == 0 ? uint.MaxValue - (uint)(i % 13) : (uint)(i * 2_654_435_761L)), 0 },
        // A C that carries every word round 2^32.
        { "a large C", MakeTable(i => (uint)(i * 40_503L)), 0xFFFF_FF00 },
        // Moduli near the table's end put the next index just below 2L.
        { "moduli next to L", MakeTable(i => (uint)(Length - 1 - (i % 3)) + ((uint)i * Length)), 1 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_length_gets_the_keystream_of_the_plain_rule(string what, uint[] table, uint c)
    {
        var keystream = new PwKeystream(table, c);
        var random = new Random(3);
        foreach (var length in Enumerable.Range(0, 300).Concat([4096, 16_383 * 4 + 1, NetClient.MaxBodyLength]))
        {
            var key = (uint)random.NextInt64(0, 1L << 32);
            var body = new byte[length];
            var copy = new byte[length];
            random.NextBytes(body);
            var expected = Reference(body, key, table, c);

            keystream.Apply(body, copy, key);

            Assert.True(expected.AsSpan().SequenceEqual(body), $"{what}: length {length} in place");
            Assert.True(expected.AsSpan().SequenceEqual(copy), $"{what}: length {length} copied");
            keystream.Apply(copy, key);
            Assert.True(copy.AsSpan().SequenceEqual(Reference(expected, key, table, c)), $"{what}: length {length} again");
        }
    }

    /// <summary>
    /// A frame's body follows its 2-byte length, so in a ring it starts at any distance from a word boundary; a long
    /// body that starts off one is walked with its words shifted, which must give the same bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void A_body_off_a_word_boundary_gets_the_keystream_of_the_plain_rule(string what, uint[] table, uint c)
    {
        var keystream = new PwKeystream(table, c);
        var random = new Random(5);
        var lengths = Enumerable.Range(240, 40).Concat([1021, 1022, 1023, 1024, 4094, NetClient.MaxBodyLength]);
        foreach (var length in lengths)
        {
            for (var offset = 1; offset < 4; offset++)
            {
                var key = (uint)random.NextInt64(0, 1L << 32);
                var storage = new byte[length + 8];
                random.NextBytes(storage);
                var expected = storage.ToArray();
                Reference(storage.AsSpan(offset, length).ToArray(), key, table, c).CopyTo(expected, offset);

                keystream.Apply(storage.AsSpan(offset, length), key);

                Assert.True(expected.AsSpan().SequenceEqual(storage), $"{what}: length {length} at offset {offset}");
            }
        }
    }

    /// <summary>
    /// A body sent into a ring or a frame array is enciphered where it lies and into its copy; either may start at any
    /// distance from a word boundary, and both must hold the plain rule's bytes and nothing past them may change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void A_body_and_its_copy_off_word_boundaries_get_the_keystream_of_the_plain_rule(string what, uint[] table, uint c)
    {
        var keystream = new PwKeystream(table, c);
        var random = new Random(7);
        var lengths = new[] { 255, 256, 257, 259, 1021, 1024, 4094, 4096, NetClient.MaxBodyLength };
        foreach (var length in lengths)
        {
            for (var offsets = 0; offsets < 16; offsets++)
            {
                var (bodyOffset, copyOffset) = (offsets / 4, offsets % 4);
                var key = (uint)random.NextInt64(0, 1L << 32);
                var storage = new byte[length + 8];
                var copyStorage = new byte[length + 8];
                random.NextBytes(storage);
                random.NextBytes(copyStorage);
                var expected = storage.ToArray();
                Reference(storage.AsSpan(bodyOffset, length).ToArray(), key, table, c).CopyTo(expected, bodyOffset);
                var expectedCopy = copyStorage.ToArray();
                expected.AsSpan(bodyOffset, length).CopyTo(expectedCopy.AsSpan(copyOffset));

                keystream.Apply(storage.AsSpan(bodyOffset, length), copyStorage.AsSpan(copyOffset, length), key);

                var where = $"{what}: length {length}, body at {bodyOffset}, copy at {copyOffset}";
                Assert.True(expected.AsSpan().SequenceEqual(storage), where);
                Assert.True(expectedCopy.AsSpan().SequenceEqual(copyStorage), where);
            }
        }
    }

    private static byte[] Reference(byte[] plain, uint key, uint[] table, uint c)
    {
        var body = plain.ToArray();
        var words = body.Length / 4;
        var k = key;
        for (var w = 0; w < words; w++)
        {
            var n = (uint)(words - 1 - w);
            k = table[(k + n) % Length] + c;
            BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4 * w), BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(4 * w)) ^ k);
        }

        var rest = body.Length % 4;
        if (rest != 0)
        {
            k ^= table[rest];
            for (var b = 0; b < rest; b++)
            {
                body[(4 * words) + b] ^= (byte)(k >> (8 * b));
            }
        }

        return body;
    }

    private static uint[] MakeTable(Func<int, uint> word) => Enumerable.Range(0, Length).Select(word).ToArray();
}
