/*
 * Checks chat traffic at the level of bytes, in both directions. For sending, each case calls a
 * static ChatProtocol method and compares the transport's one sent body with a hand-written hex
 * string, or checks that refused content leaves the transport empty. For receiving, raw messages
 * go through the game server's handler table, and the log, the reply and the message pool show
 * what became of them. The constructor brings the game server link up first, because the sends go
 * through that shared connection.
 */
using Client.Net.Messages;
using Client.Proto;
using Client.Social;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Tests.Social;

/// <summary>The client's chat messages as the game server receives them, and the server's chat through the handler table.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ChatProtocolTests : IDisposable
{
    /// <summary>
    /// Runs of rising values, so a shifted or cut body shows in the hex.
    /// </summary>
    private static readonly byte[] Twenty = Enumerable.Range(1, 20).Select(i => (byte)i).ToArray();
    private static readonly byte[] Ten = Enumerable.Range(0xA0, 10).Select(i => (byte)i).ToArray();

    private readonly ConnectionWorld _world = new();

    public ChatProtocolTests() => _world.UpGameServer();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// All numbers are little-endian. After id 2B comes a size that counts itself and the rest but
    /// not the id: 2B1100 is 17, made of 2 size bytes, 5 header bytes and 10 of content. Texts
    /// carry a closing zero byte that counts in their length, so "ab" has length 3. The name fills
    /// 32 bytes, padded with zeros. A dynamic channel takes two bytes, 300 being 2C01. In a chat
    /// log, channel -1 is written as 9 and -2 as 8.
    /// </summary>
    public static TheoryData<string, Action, string> Sends => new()
    {
        {
            "a private body of 20 bytes to role 7", () => ChatProtocol.SomeoneChat("", 7, Twenty),
            "2B4E00" + "204700FFFFFFFF00" + new string('0', 64) + "0000000000000000070000000000" + "1401" + Convert.ToHexString(Twenty)
        },
        {
            "a private text with its zero byte to a named role", () => ChatProtocol.SomeoneChatStr("Bo", 7, "hi"),
            "2B3D00" + "203600FFFFFFFF00" + "426F" + new string('0', 60) + "0000000000000000070000000000" + "0301" + "686900"
        },
        {
            "a speaker line", () => ChatProtocol.SendAds("", 0, [1]),
            "2B3B00" + "223400FFFFFFFF00" + new string('0', 64) + "0000000000000000000000000000" + "0101" + "01"
        },
        { "a channel body of 10 bytes for channel 3", () => ChatProtocol.SendToChannel(Ten, 3), "2B1100" + "210E00030A" + Convert.ToHexString(Ten) },
        { "a channel text", () => ChatProtocol.SendToChannelStr("ab", 2), "2B0A00" + "210700020361" + "6200" },
        { "a dynamic-channel body of 10 bytes for channel 300", () => ChatProtocol.SendToDynChannel(Ten, 300), "2B1200" + "26022C010A00" + Convert.ToHexString(Ten) },
        { "a private chat-log line", () => ChatProtocol.SendChatLog(-1, "ab"), "2B0A00" + "2B0700090361" + "6200" },
        { "an anchor chat-log line", () => ChatProtocol.SendChatLog(-2, "ab"), "2B0A00" + "2B0700080361" + "6200" },
        { "a world chat-log line", () => ChatProtocol.SendChatLog(3, "ab"), "2B0A00" + "2B0700030361" + "6200" },
    };

    /// <summary>
    /// The actions only run inside the test, after the constructor has raised the connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_chat_send_goes_out_as_message_43_byte_for_byte(string what, Action send, string bytes)
    {
        send();

        // Single also fails when a send produces no body or more than one.
        Assert.True(bytes == Convert.ToHexString(Assert.Single(_world.Transport.Sent)), what + ": " + Convert.ToHexString(_world.Transport.Sent.Single()));
    }

    [Fact]
    public void The_recruit_channel_has_no_chat_log()
    {
        ChatProtocol.SendChatLog(5, "ab");

        Assert.Empty(_world.Transport.Sent);
    }

    /// <summary>
    /// Raw bodies are one byte over the limit. The texts have 255 characters, which their zero byte
    /// brings to 256. The dynamic channel keeps the same limit although its length takes two bytes.
    /// </summary>
    public static TheoryData<string, Action> TooLong => new()
    {
        { "private", () => ChatProtocol.SomeoneChat("", 7, new byte[256]) },
        { "private text", () => ChatProtocol.SomeoneChatStr("", 7, new string('x', 255)) },
        { "channel", () => ChatProtocol.SendToChannel(new byte[256], 3) },
        { "channel text", () => ChatProtocol.SendToChannelStr(new string('x', 255), 3) },
        { "dynamic channel", () => ChatProtocol.SendToDynChannel(new byte[256], 300) },
        { "chat log", () => ChatProtocol.SendChatLog(3, new string('x', 255)) },
    };

    [Theory]
    [MemberData(nameof(TooLong))]
    public void Content_over_255_bytes_is_refused_with_a_log_and_nothing_is_sent(string what, Action send)
    {
        send();

        Assert.True(_world.Transport.Sent.Count == 0, what);
        Assert.True(_world.Log.Contains(LogLevel.Error, "is longer than the 255 its length byte holds"), what);
    }

    [Fact]
    public void Sub_id_36_is_ignored_and_a_body_that_does_not_decode_is_logged_before_the_next_message()
    {
        byte[] ping = [0x2E, 0x02, 0x00];
        // Size 4 covers the two size bytes, sub id 36 and one byte of content.
        byte[] ignored = [(byte)S2CProto.s2c_extendchat, 0x04, 0x00, 36, 0xFF];
        // In protobuf, 0x42 opens a length-delimited field and 0x05 promises five bytes; none
        // follow, so decoding fails.
        byte[] broken = [(byte)S2CProto.s2c_extendchat, 0x05, 0x00, 33, 0x42, 0x05];

        // All three arrive in one buffer, so the ping is answered only if the two before it are
        // stepped over by their exact sizes.
        _world.GameServerTable.HandleProtocol([.. ignored, .. broken, .. ping]);

        Assert.Equal([[(byte)C2SProto.c2s_replyserverping]], _world.Transport.Sent);
        // One error in total: the broken body is logged, the ignored sub id is not.
        Assert.Single(_world.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Contains(_world.Log.Entries, e => e.Level >= LogLevel.Error && (e.Message + e.Exception).Contains("CHAT_CHANNELCHAT_SYNC", StringComparison.Ordinal));
        // The pooled message goes back even when its decoding throws.
        Assert.Equal(0, ProtobufPool<CHAT_CHANNELCHAT_SYNC>.Instance.InUsingCount);
    }
}
