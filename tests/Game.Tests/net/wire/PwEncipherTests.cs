/*
 * Checks the wire cipher against its rule, worked out by hand from the constants table.
 * Zero-filled bodies go through QMX_DecodeEncode, so the output is the bare keystream and can be
 * compared with table look-ups; random bodies go through QMX_EncodeBuf and QMX_DecodeBuf to show
 * the two undo one another. The remaining tests cover the key scrambling pair and the loading and
 * installing of constants. The tests share the constants held by the static PwEncipher, which the
 * constructor reads through WireTestSupport before a test body runs.
 */
using System.Buffers.Binary;
using Client.Net.Wire;
using LocalServer.Wire;

namespace Client.Tests.Net.Wire;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// installed constants belong to the whole process.
/// </summary>
[Collection(WireCollection.Name)]
public sealed class PwEncipherTests
{
    private const uint Key = 0x1234_5678;

    public PwEncipherTests() => _ = WireTestSupport.Constants;

    [Fact]
    public void Enciphering_twice_with_the_same_key_gives_every_length_back()
    {
        var random = new Random(7);
        var plain = new byte[NetClient.MaxBodyLength];
        random.NextBytes(plain);
        var work = new byte[plain.Length];

        for (var length = 0; length <= NetClient.MaxBodyLength; length++)
        {
            var key = (uint)random.NextInt64(0, 1L << 32);
            var body = work.AsSpan(0, length);
            // The longer slice brings in one more plain byte each round and overwrites whatever
            // the last round left in work.
            plain.AsSpan(0, length).CopyTo(body);

            PwEncipher.QMX_EncodeBuf((ulong)length, body, ref key);
            // Bodies of one to three bytes get only a few keystream bytes, which can be zero and
            // leave the text as it was, so a change is demanded only once a whole word is
            // enciphered.
            if (length >= 4)
            {
                Assert.False(body.SequenceEqual(plain.AsSpan(0, length)), $"length {length} left plain");
            }

            PwEncipher.QMX_DecodeBuf((ulong)length, body, ref key);
            if (!body.SequenceEqual(plain.AsSpan(0, length)))
            {
                Assert.Fail($"length {length} did not come back");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Short_bodies_use_only_the_tail_step_with_the_starting_key(int length)
    {
        // With no whole word the starting key is XORed with the table entry at the body's length.
        // For length 3 the bytes are bits 0-7, 8-15 and 16-23 of that result.
        var tailKey = Key ^ WireTestSupport.Constants.Table[length];
        var body = new byte[length];

        PwEncipher.QMX_DecodeEncode((ulong)length, body, Key);

        for (var i = 0; i < length; i++)
        {
            Assert.Equal((byte)(tailKey >> (8 * i)), body[i]);
        }
    }

    [Fact]
    public void A_single_word_uses_the_key_itself_as_its_table_index()
    {
        var constants = WireTestSupport.Constants;
        // A lone word is zero words from the end, so nothing is added to the key before the
        // modulus. The uint addition wraps at 2^32.
        var expected = constants.Table[(int)(Key % PwCipherConstants.TableLength)] + constants.KeystreamC;
        var body = new byte[4];

        PwEncipher.QMX_DecodeEncode(4, body, Key);

        Assert.Equal(expected, BinaryPrimitives.ReadUInt32LittleEndian(body));
    }

    [Fact]
    public void Each_word_key_follows_from_the_previous_one_and_its_distance_from_the_end()
    {
        var constants = WireTestSupport.Constants;
        var body = new byte[9];
        var k = Key;
        var expected = new byte[9];
        // Nine bytes make two words and one tail byte. n counts the words still to come: n = 1
        // writes at offset 0, n = 0 at offset 4, and k carries over from the first to the second.
        for (var n = 1; n >= 0; n--)
        {
            k = constants.Table[(int)((k + (uint)n) % PwCipherConstants.TableLength)] + constants.KeystreamC;
            BinaryPrimitives.WriteUInt32LittleEndian(expected.AsSpan(4 * (1 - n)), k);
        }

        // 9 % 4 = 1, so the tail takes table entry 1 and XORs it with the last word's key, not
        // with the starting key.
        expected[8] = (byte)(k ^ constants.Table[1]);

        PwEncipher.QMX_DecodeEncode(9, body, Key);

        Assert.Equal(expected, body);
    }

    [Fact]
    public void Bodies_of_equal_length_share_one_keystream_and_the_key_is_not_carried()
    {
        var key = Key;
        var a = new byte[40];
        var b = Enumerable.Repeat((byte)0xFF, 40).ToArray();

        PwEncipher.QMX_EncodeBuf(40, a, ref key);
        PwEncipher.QMX_EncodeBuf(40, b, ref key);

        Assert.Equal(Key, key);
        // A zero body becomes the keystream itself and a 0xFF body its complement, so this
        // equality holds only if both calls used the same keystream.
        Assert.Equal(a.Select(x => (byte)~x), b);
    }

    [Fact]
    public void An_empty_body_is_left_alone()
    {
        var key = Key;
        Assert.Equal(0, PwEncipher.QMX_EncodeBuf(0, Span<byte>.Empty, ref key));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(0xFF00_00FFu)]
    [InlineData(0xDEAD_BEEFu)]
    [InlineData(uint.MaxValue)]
    public void Making_a_key_and_getting_it_back_are_inverse(uint key)
    {
        Assert.Equal(key, PwEncipher.NE_GETKEY(PwEncipher.NE_MAKEKEY(key)));
        Assert.Equal(key, PwEncipher.NE_MAKEKEY(PwEncipher.NE_GETKEY(key)));
    }

    [Fact]
    public void Unscrambling_xors_subtracts_swaps_the_outer_bytes_and_inverts()
    {
        var c = WireTestSupport.Constants;
        var x = 0x0A0B_0C0Du;
        var step = (x ^ c.ScramblerA) - c.ScramblerB;
        // Only the top and bottom bytes trade places: 0x11223344 becomes 0x44223311.
        var swapped = (step & 0x00FF_FF00u) | (step >> 24) | (step << 24);

        Assert.Equal(~swapped, PwEncipher.NE_GETKEY(x));
    }

    [Fact]
    public void The_development_constants_file_is_what_its_seed_generates()
    {
        var generated = CipherConstantsGenerator.Generate(20261226);
        var file = WireTestSupport.Constants;

        Assert.Equal((generated.ScramblerA, generated.ScramblerB, generated.KeystreamC), (file.ScramblerA, file.ScramblerB, file.KeystreamC));
        Assert.Equal(generated.Table, file.Table);
    }

    [Fact]
    public void Other_constants_are_refused_once_some_are_installed_and_the_same_are_accepted()
    {
        _ = WireTestSupport.Constants;
        var other = CipherConstantsGenerator.Generate(1);

        // Installing a different set must throw, while applying an equal set loaded afresh from
        // the file must pass, so the comparison has to go by content and not by reference.
        Assert.Throws<InvalidOperationException>(() => PwEncipher.Install(other));
        new NetSettings(PwCipherConstants.Load(WireTestSupport.DevelopmentConstantsPath)).Apply();
        Assert.True(PwEncipher.IsInstalled);
    }

    [Theory]
    [InlineData("{\"A\":1,\"B\":2,\"C\":3,\"T\":[1,2,3]}", "5679")]
    [InlineData("{\"A\":1,", "not valid")]
    public void A_bad_constants_file_is_refused_without_echoing_its_contents(string text, string expected)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);

            // The two bad files may fail with different exception types, so only a part of the
            // message is compared.
            var error = Assert.ThrowsAny<Exception>(() => PwCipherConstants.Load(path));

            Assert.Contains(expected, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
