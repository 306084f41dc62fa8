/*
 * Pins the byte layout of the messages that the client sends to the game server, chat included. A
 * table pairs messages with their expected hex, and MessageBytes encodes them and, for some,
 * decodes them again. The remaining tests cover derived lengths and the inputs that have to be
 * refused: contents too long for their length byte, a count larger than its array, and missing
 * text.
 */
using Client.Net.Messages;
using Client.Tests.Proto;

namespace Client.Tests.Net.Messages;

public sealed class ClientMessageTests
{
    /// <summary>
    /// In the rows with a size, the two bytes after the id count themselves and all that follows.
    /// Two moves give 2 + 2 for the count + 2 * 6 = 16, hence "27 10 00". Chat bodies carry a
    /// second length after their sub id: in "07 00 03 03 68 69 00" it counts those seven bytes, and
    /// the text length of 3 includes the terminator.
    /// </summary>
    public static TheoryData<string, Func<Protocol>, string> Sends => new()
    {
        { "end of player sync", () => new KC2SSYNC_END(), "24" + string.Concat(Enumerable.Repeat(" 00", 16)) },
        { "one item move", () => new ItemSwitch { cSwitch = Move(0, 3, 4, 1, 0, 2) }, "25 00 03 04 01 00 02" },
        { "a bag sort without moves", () => new ItemSwitchs(), "27 04 00 00 00" },
        { "two moves", () => new ItemSwitchs { Count = 2, asSwitch = [Move(0, 1, 2, 0, 3, 4), Move(1, 0, 0, 0, 5, 6)] }, "27 10 00 02 00 00 01 02 00 03 04 01 00 00 00 05 06" },
        { "one stack merge", () => new DealWithStackItems { nCount = 1, asStackItems = [new StackItem { byPickX = 1, byDropRoom = 2 }] }, "30 0A 00 01 00 00 01 00 02 00 00" },
        { "item use", () => new UseItem { byRoom = 0, byX = 1, byY = 2, byUseCnt = 1 }, "26 00 01 02 01" + string.Concat(Enumerable.Repeat(" 00", 8)) },
        { "client ping", () => new C2SClientPing(), "22" },
        { "reply to a server ping", () => new C2SReplyServerPing(), "28" },
        { "attach request", () => new ClientAttachGameServer { Bytes = [9, 8] }, "23 04 00 09 08" },
        { "channel message", () => new SCHAT_CHANNELCHAT_CMD { channelType = 3, msg = "hi" }, "2B 0A 00 21 07 00 03 03 68 69 00" },
        { "chat-log entry", () => new SCHAT_CHANNELCHAT_CMD { subProtocol = 43, channelType = 9, data = [1, 2] }, "2B 09 00 2B 06 00 09 02 01 02" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_send_encodes_as_its_layout(string what, Func<Protocol> make, string expected)
    {
        Assert.True(what.Length > 0);
        Assert.Equal(expected, MessageBytes.HexOf(make()));
    }

    [Fact]
    public void A_private_hi_to_role_5_is_62_bytes_with_its_lengths_set()
    {
        var chat = new PrivateChat();
        chat.Init("Target", 5, "hi");

        var bytes = MessageBytes.Of(chat);

        // The head takes 3 bytes, the fixed part 56, and "hi" with its terminator 3, which makes
        // 62. The size field says 61 because it leaves out the id.
        Assert.Equal(62, bytes.Length);
        Assert.Equal((43, 61, 32, 54), (bytes[0], BitConverter.ToUInt16(bytes, 1), bytes[3], BitConverter.ToUInt16(bytes, 4)));
        Assert.Equal(uint.MaxValue, BitConverter.ToUInt32(bytes, 6));
        Assert.Equal(5u, BitConverter.ToUInt32(bytes, 3 + 48));
        // The variable tail starts at byte 57: the content length of 3, one more byte, then the
        // text and its terminator.
        Assert.Equal("03 01 68 69 00", Hex.Of(bytes.AsSpan(3 + 54)));
        var back = MessageBytes.Read<PrivateChat>(bytes, out var consumed);
        Assert.Equal((62, "Target", (byte)3), (consumed, back.mChatData.someone, back.mChatData.sentlen));
    }

    [Fact]
    public void A_dynamic_channel_message_of_300_raw_bytes_carries_its_16_bit_length()
    {
        // The cast wraps after 255, so the content repeats from 0 and a length cut to one byte
        // would be noticed.
        var data = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var message = new SCHAT_DYNCHANNEL_RECVMSG { wChannelID = 7, data = data };

        var bytes = MessageBytes.Of(message);

        // The size 0x0134 is 308, the 309 bytes less the id. The last two bytes, 0x012C, are the
        // content length of 300.
        Assert.Equal("2B 34 01 26 02 07 00 2C 01", Hex.Of(bytes.AsSpan(0, 9)));
        Assert.Equal(data, bytes[9..]);
        var back = MessageBytes.Read<SCHAT_DYNCHANNEL_RECVMSG>(bytes, out _);
        Assert.Equal((300, 7), (back.wMessageLeng, (int)back.wChannelID));
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    [InlineData(300, false)]
    public void Private_and_channel_contents_over_255_bytes_are_refused_before_anything_is_written(int length, bool fits)
    {
        var data = new byte[length];
        var buffer = new byte[1024];
        var channel = new SCHAT_CHANNELCHAT_CMD { data = data };
        var chat = new PrivateChat();

        if (fits)
        {
            chat.Init("Target", 1, data);
            Assert.Equal(3 + 56 + length, chat.Serialize(buffer, 0));
            Assert.Equal(3 + 5 + length, channel.Serialize(buffer, 0));
            // The channel message was written over the front of the private one, so byte 7 is the
            // channel's content length, here at its largest value.
            Assert.Equal((byte)255, buffer[7]);
            return;
        }

        // The private chat refuses in Init, before there is anything to encode, while the channel
        // message refuses only when serialized.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => chat.Init("Target", 1, data));
        Assert.Contains("does not fit its one-byte length", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => channel.Serialize(buffer, 0));
        // Only the channel message was given this buffer, so zeros throughout show that it checks
        // the length before writing its head.
        Assert.All(buffer, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_move_array_shorter_than_its_count_fails_with_an_index_error()
    {
        // The encoder follows Count and not the array's length, so callers must keep the two in
        // step; here the second move is already missing.
        var sort = new ItemSwitchs { Count = 3, asSwitch = [Move(0, 0, 0, 0, 0, 1)] };

        Assert.Throws<IndexOutOfRangeException>(() => MessageBytes.Of(sort));
    }

    [Theory]
    [InlineData(null, "Data can't be null.")]
    [InlineData("", "Size must be larger than 0.")]
    public void A_missing_or_empty_chat_text_fails_in_the_codec(string? text, string expected)
    {
        var channel = new SCHAT_CHANNELCHAT_CMD { msg = text! };

        // The two rows raise different subclasses of ArgumentException, so the base type is
        // accepted and the text tells them apart.
        var error = Assert.ThrowsAny<ArgumentException>(() => MessageBytes.Of(channel));

        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The parameters stand in wire order, pick before drop, so a call reads like the six bytes it
    /// produces.
    /// </summary>
    private static Switch Move(byte pickRoom, byte pickX, byte pickY, byte dropRoom, byte dropX, byte dropY) =>
        new() { byPickRoom = pickRoom, byPickX = pickX, byPickY = pickY, byDropRoom = dropRoom, byDropX = dropX, byDropY = dropY };
}
