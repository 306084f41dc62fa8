/*
 * Pins the rules of the packet codec on which the messages rest: how PacketEncoder and
 * PacketDecoder treat numbers, strings, arrays and their limits, and how a variable-length message
 * fills in its size. Small private messages stand for the base classes, and Sample takes the field
 * kinds through a full round trip. Two tables list the refused writes and reads with the
 * exception, parameter and text that callers may rely on. The last tests follow a message out of
 * the object pool and back, also when decoding throws.
 */
using System.Text;
using Client.Core.Pool;
using Client.Net.Messages;
using Networking;

namespace Client.Tests.Net.Messages;

/// <summary>
/// Tests within one xUnit collection do not run in parallel with each other, which matters because
/// the pools are shared through a static Instance.
/// </summary>
[Collection(WireCollection.Name)]
public sealed class PacketCodecTests
{
    /// <summary>
    /// Adds no field, so what it encodes is just the head of its base class: id and size.
    /// </summary>
    private sealed class EmptyVariable : VariableLengthPwProtocol
    {
    }

    /// <summary>
    /// The same with a sub id after the size, which makes the head four bytes.
    /// </summary>
    private sealed class EmptySubVariable : SubVariableLengthPwProtocol
    {
    }

    /// <summary>Parsed by the pool test alone, so that no other test moves its pool's counts.</summary>
    private sealed class PoolProbe : SubVariableLengthPwProtocol
    {
    }

    /// <summary>A message with one of each kind of field, for a round trip.</summary>
    private sealed class Sample : VariableLengthPwProtocol
    {
        public sbyte S8;
        public short I16;
        public uint U32;
        public long I64;
        public float F32;
        public double F64;
        public string Name = string.Empty;
        public string Note = string.Empty;
        public PwGuid Ticket = new();

        /// <summary>
        /// The base call writes the head and has to come first. After it the order and widths must
        /// match Decode exactly, because nothing on the wire marks where a field begins.
        /// </summary>
        public override void Encode(ref PacketEncoder encoder)
        {
            base.Encode(ref encoder);
            encoder.Pack((byte)S8);
            encoder.Pack(I16);
            encoder.Pack(U32);
            encoder.Pack(I64);
            encoder.Pack(F32);
            encoder.Pack(F64);
            encoder.PackFixedSizeString(Name, 16);
            encoder.PackCStyleString(Note, true);
            Ticket.Encode(ref encoder);
        }

        /// <summary>
        /// Mirrors Encode step by step. The name takes 16 bytes whatever its length, while the note
        /// ends at its terminator, so a wrong width in one field would shift those after it.
        /// </summary>
        public override void Decode(ref PacketDecoder decoder)
        {
            base.Decode(ref decoder);
            S8 = decoder.UnpackSbyte();
            I16 = decoder.UnpackShort();
            U32 = decoder.UnpackUInt();
            I64 = decoder.UnpackInt64();
            F32 = decoder.UnpackFloat();
            F64 = decoder.UnpackDouble();
            Name = decoder.UnpackString(16, true);
            Note = decoder.UnpackCStyleString(64);
            Ticket.Decode(ref decoder);
        }
    }

    [Theory]
    [InlineData(false, 7, "07-02-00")]
    [InlineData(true, 7, "07-03-00-09")]
    public void Empty_variable_length_messages_fill_in_their_size(bool withSub, byte id, string expected)
    {
        // The size counts itself, which gives 2, and the sub id makes it 3. The id in front is
        // left out.
        VariableLengthPwProtocol message = withSub ? new EmptySubVariable { ProtocolType = id, SubProto = 9 } : new EmptyVariable { ProtocolType = id };
        var buffer = new byte[16];

        var written = message.Serialize(buffer, 0);

        Assert.Equal(expected, BitConverter.ToString(buffer, 0, written));
        Assert.Equal(withSub ? 3 : 2, message.ProtocolSize);
    }

    [Fact]
    public void Size_counts_itself_and_the_payload_but_not_the_id_and_is_relative_to_the_offset()
    {
        var message = new ProtobufProtocol { ProtocolType = 44, buffer = [1, 2, 3, 4, 5] };
        var buffer = new byte[32];

        // Starting at 10 shows that the size is a difference of positions: 2 for itself and 5 for
        // the payload give 7, and the id makes 8 written.
        var written = message.Serialize(buffer, 10);

        Assert.Equal(8, written);
        Assert.Equal("2C-07-00-01-02-03-04-05", BitConverter.ToString(buffer, 10, written));
    }

    [Fact]
    public void A_size_set_once_is_kept_on_the_next_encoding()
    {
        var message = new ProtobufProtocol { ProtocolType = 44, buffer = [1] };
        var buffer = new byte[32];
        message.Serialize(buffer, 0);
        // The first encoding stored 2 + 1 = 3. Three payload bytes would need 5, but a size that
        // is already set is left alone, so a message must not be reused with another length unless
        // its size is reset.
        message.buffer = [1, 2, 3];

        message.Serialize(buffer, 0);

        Assert.Equal(3, message.ProtocolSize);
        Assert.Equal(3, BitConverter.ToUInt16(buffer, 1));
    }

    [Fact]
    public void A_payload_too_long_for_the_size_field_is_an_overflow()
    {
        // 65,534 bytes and the 2 of the size make 65,536, one more than 16 bits hold. The target
        // has room to spare, so it is the size that fails.
        var message = new ProtobufProtocol { ProtocolType = 44, buffer = new byte[ushort.MaxValue - 1] };

        Assert.Throws<OverflowException>(() => message.Serialize(new byte[70000], 0));
        // The size stays unset after the failure, so no wrapped value is kept for a later
        // encoding.
        Assert.Equal(0, message.ProtocolSize);
    }

    [Fact]
    public void An_empty_protobuf_payload_encodes_as_the_bare_header()
    {
        var message = new ProtobufProtocol { ProtocolType = 44, buffer = [] };

        // Id and size alone. Pack refuses an empty array, so an empty payload has to get past it
        // without being packed.
        Assert.Equal(3, message.Serialize(new byte[8], 0));
    }

    [Fact]
    public void A_message_with_every_field_kind_round_trips_little_endian()
    {
        // The values are chosen to expose slips: negative numbers for sign extension, a long near
        // its minimum for the high bytes, and a two-byte character in the note.
        var sent = new Sample
        {
            ProtocolType = 50, S8 = -5, I16 = -2, U32 = 0xA1B2C3D4, I64 = long.MinValue + 3, F32 = 1.5f, F64 = -0.25,
            Name = "Hero", Note = "héllo",
            Ticket = new PwGuid { Data1 = 0x01020304, Data2 = 0x0506, Data3 = 0x0708, Data4 = [9, 10, 11, 12, 13, 14, 15, 16] },
        };
        var buffer = new byte[256];
        var written = sent.Serialize(buffer, 0);

        var received = new Sample();
        var consumed = received.Deserialize(buffer.AsSpan(0, written));

        Assert.Equal(written, consumed);
        Assert.Equal(written - 1, received.ProtocolSize);
        Assert.Equal((sent.S8, sent.I16, sent.U32, sent.I64, sent.F32, sent.F64, sent.Name, sent.Note),
            (received.S8, received.I16, received.U32, received.I64, received.F32, received.F64, received.Name, received.Note));
        // The number starts at 6, after the id, the 2-byte size, the signed byte and the short.
        // Its lowest byte comes first.
        Assert.Equal("D4-C3-B2-A1", BitConverter.ToString(buffer, 6, 4));
        // The ticket takes the last 16 bytes. Its three numbers are each little-endian, while the
        // eight bytes of Data4 keep their order.
        Assert.Equal("04-03-02-01-06-05-08-07-09-0A-0B-0C-0D-0E-0F-10", BitConverter.ToString(buffer, written - 16, 16));
    }

    /// <summary>
    /// The last number is how many text bytes survive. Each of the two Japanese characters takes 3
    /// bytes, so size 4 keeps one and pads a byte. "a" and a 4-byte emoji need 5, so size 4 keeps
    /// only the "a", and a single 3-byte character in size 2 leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("", 32, 0)]
    [InlineData("Hero", 8, 4)]
    [InlineData("0123456789012345678901234567890123456789", 32, 32)]
    [InlineData("日本", 4, 3)]
    [InlineData("日本", 6, 6)]
    [InlineData("0123456789012345678901234567890日", 32, 31)]
    [InlineData("a😀", 4, 1)]
    [InlineData("日", 2, 0)]
    public void Fixed_size_strings_are_cut_on_a_character_boundary_or_zero_padded_to_exactly_their_size(string text, int size, int textBytes)
    {
        var buffer = new byte[64];
        // A filler other than zero proves that the encoder writes the padding itself, and that the
        // byte after the field is left alone.
        Array.Fill(buffer, (byte)0xEE);
        var encoder = new PacketEncoder(buffer);

        encoder.PackFixedSizeString(text, size);

        Assert.Equal(size, encoder.EncodedBytes);
        Assert.Equal(Encoding.UTF8.GetBytes(text).Take(textBytes), buffer.Take(textBytes));
        Assert.All(buffer.Skip(textBytes).Take(size - textBytes), b => Assert.Equal(0, b));
        Assert.Equal(0xEE, buffer[size]);
    }

    /// <summary>
    /// Each row holds the write as an action, so it runs only inside the assertion. A size of -1
    /// means the whole array. An empty parameter skips the check of the name, and an empty text
    /// matches any message.
    /// </summary>
    public static TheoryData<string, Action, Type, string, string> EncoderErrors => new()
    {
        { "empty array, all of it", () => new PacketEncoder(new byte[8]).Pack([], -1), typeof(ArgumentOutOfRangeException), "size", "Size must be larger than 0." },
        { "empty C string with terminator", () => new PacketEncoder(new byte[8]).PackCStyleString("", true), typeof(ArgumentOutOfRangeException), "size", "Size must be larger than 0." },
        { "null array", () => new PacketEncoder(new byte[8]).Pack(null!, 1), typeof(ArgumentNullException), "data", "Data can't be null." },
        { "size beyond the array", () => new PacketEncoder(new byte[8]).Pack(new byte[2], 3), typeof(ArgumentOutOfRangeException), "size", "Source byte array is too small." },
        { "array beyond the buffer", () => new PacketEncoder(new byte[2]).Pack(new byte[3], -1), typeof(ArgumentException), "size", "Buffer capacity insufficient for packing." },
        { "int beyond the buffer", () => new PacketEncoder(new byte[3]).Pack(1), typeof(ArgumentException), "size", "Buffer capacity insufficient for packing." },
        { "byte beyond the buffer", () => new PacketEncoder(Span<byte>.Empty).Pack((byte)1), typeof(IndexOutOfRangeException), "", "" },
        { "fixed string of size 0", () => new PacketEncoder(new byte[8]).PackFixedSizeString("a", 0), typeof(ArgumentOutOfRangeException), "size", "Size must be greater than zero." },
        { "padded fixed string beyond the buffer", () => new PacketEncoder(new byte[4]).PackFixedSizeString("a", 8), typeof(ArgumentOutOfRangeException), "size", "" },
        { "null buffer", () => new EmptyVariable().Serialize(null!, 0), typeof(ArgumentNullException), "buffer", "Buffer can't be null" },
        { "offset at the end", () => new EmptyVariable().Serialize(new byte[4], 4), typeof(ArgumentOutOfRangeException), "offset", "Invalid offset value." },
        { "negative offset", () => new EmptyVariable().Serialize(new byte[4], -1), typeof(ArgumentOutOfRangeException), "offset", "Invalid offset value." },
    };

    [Theory]
    [MemberData(nameof(EncoderErrors))]
    public void Encoder_refuses_bad_writes_with_their_parameter_and_text(string what, Action write, Type kind, string parameter, string text)
    {
        // Assert.Throws wants this exact type and not a subclass, so callers can tell a null from
        // a bad size.
        var error = Assert.Throws(kind, write);

        // The cast is reached only when a parameter is named, so a row with an
        // IndexOutOfRangeException does not fail on it.
        Assert.True(parameter == "" || ((ArgumentException)error).ParamName == parameter, what);
        // An ArgumentException appends the parameter name to its message, so only the start can be
        // compared.
        Assert.StartsWith(text, error.Message);
    }

    [Fact]
    public void A_failed_pack_writes_nothing()
    {
        var buffer = new byte[4];
        var encoder = new PacketEncoder(buffer);
        // One good byte first, so that the check below tells an unmoved position from one that was
        // reset to zero.
        encoder.Pack((byte)1);

        try
        {
            // The error is caught here so that the same encoder can be examined afterwards.
            encoder.PackCStyleString("", true);
        }
        catch (ArgumentOutOfRangeException)
        {
        }

        Assert.Equal(1, encoder.EncodedBytes);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, buffer);
    }

    /// <summary>
    /// In the first row the limit ends the text after four characters, yet five bytes are consumed:
    /// the byte after the text is skipped whether or not it is a terminator. A lone terminator
    /// gives an empty string and consumes 1.
    /// </summary>
    [Theory]
    [InlineData("41-42-43-44-45-00", 4, "ABCD", 5)]
    [InlineData("41-42-00-43", 512, "AB", 3)]
    [InlineData("00-41", 8, "", 1)]
    [InlineData("E6-97-A5-00", 8, "日", 4)]
    public void C_strings_stop_at_the_terminator_or_the_limit(string hex, int maxLength, string expected, int consumed)
    {
        var bytes = Convert.FromHexString(hex.Replace("-", ""));
        var decoder = new PacketDecoder(bytes);

        Assert.Equal(expected, decoder.UnpackCStyleString(maxLength));
        Assert.Equal(consumed, decoder.DecodedBytes);
    }

    [Fact]
    public void Fixed_strings_are_trimmed_at_the_first_nul_and_consume_their_whole_size()
    {
        // The array is one byte longer than the field, so consuming 32 is distinguishable from
        // running to the end.
        var bytes = new byte[33];
        "Hero"u8.CopyTo(bytes);
        // A letter behind the first zero shows that the text is cut at that zero, and not merely
        // stripped of zeros at its end.
        bytes[10] = (byte)'x';
        var decoder = new PacketDecoder(bytes);

        Assert.Equal("Hero", decoder.UnpackString(32, true));
        Assert.Equal(32, decoder.DecodedBytes);
        // Without trimming the zeros stay in the string as characters, so its length is the
        // field's size.
        Assert.Equal(32, new PacketDecoder(bytes).UnpackString(32, false).Length);
    }

    /// <summary>
    /// Same columns as the encoder table. The unterminated string has a limit of 512 but two bytes
    /// of data, so the search for its end runs off the buffer and gives a different exception from
    /// a short number.
    /// </summary>
    public static TheoryData<string, Action, Type, string, string> DecoderErrors => new()
    {
        { "read at the end", () => ReadByteAt(new byte[2], 2), typeof(ArgumentOutOfRangeException), "_offset", "" },
        { "int over a short tail", () => new PacketDecoder(new byte[3]).UnpackInt(), typeof(ArgumentOutOfRangeException), "size", "Raw buffer capacity insufficient for decoding." },
        { "unterminated C string", () => new PacketDecoder("AB"u8).UnpackCStyleString(512), typeof(IndexOutOfRangeException), "", "" },
        { "default span", () => new PacketDecoder(default).InspectRaw(1), typeof(ArgumentNullException), "_buffer", "" },
        { "size 0", () => new PacketDecoder(new byte[4]).InspectRaw(0), typeof(ArgumentOutOfRangeException), "size", "Decode size must be larger than 0." },
        { "null target", () => new PacketDecoder(new byte[4]).UnpackByteArray(2, null!), typeof(ArgumentOutOfRangeException), "target", "Invalid target buffer." },
        { "short target", () => new PacketDecoder(new byte[4]).UnpackByteArray(3, new byte[2]), typeof(ArgumentException), "target", "" },
    };

    [Theory]
    [MemberData(nameof(DecoderErrors))]
    public void Decoder_refuses_bad_reads_with_their_parameter_and_text(string what, Action read, Type kind, string parameter, string text)
    {
        var error = Assert.Throws(kind, read);

        Assert.True(parameter == "" || ((ArgumentException)error).ParamName == parameter, what);
        Assert.StartsWith(text, error.Message);
    }

    private static void ReadByteAt(byte[] bytes, int position)
    {
        // Setting DecodedBytes moves the read position, so index 2 of a two-byte array is the
        // first one past the end.
        var decoder = new PacketDecoder(bytes) { DecodedBytes = position };
        decoder.UnpackByte();
    }

    [Fact]
    public void Parsed_messages_come_from_the_pool_and_go_back_to_it()
    {
        var buffer = new byte[8];
        new EmptyVariable { ProtocolType = 3 }.Serialize(buffer, 0);

        var first = Protocol.Parse<EmptyVariable>(buffer.AsSpan(0, 3));
        Assert.Equal((3, 2), (first.ProtocolType, first.ProtocolSize));
        // After this call the message belongs to the pool again and may be handed out at any time;
        // first is kept only to compare references.
        Protocol.EndParse(first);
        var second = Protocol.Parse<EmptyVariable>(buffer.AsSpan(0, 3));
        Protocol.EndParse(second);

        Assert.Same(first, second);
    }

    // Each length cuts the four-byte head at another field: the id, the size, the sub id.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_decode_that_throws_gives_its_message_back_to_the_pool(int length)
    {
        var pool = ObjectPool<PoolProbe>.Instance;
        // A complete parse and its return leave an instance in the pool beforehand. Otherwise the
        // failing parse might be the one to create it, and the counts would differ for that reason
        // alone.
        Protocol.EndParse(Protocol.Parse<PoolProbe>(new byte[4]));
        var before = (pool.InUsingCount, pool.Size);

        Assert.ThrowsAny<ArgumentException>(() => Protocol.Parse<PoolProbe>(new byte[length]));

        // The caller gets no message to return when the parse throws, so Parse must do it; a
        // leaked one would show in these counts.
        Assert.Equal(before, (pool.InUsingCount, pool.Size));
    }
}
