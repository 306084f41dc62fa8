using Client.Net.Connection;
using Client.Net.Messages;
using Client.Proto;
using Engine.Diagnostics;
using Kprotocol;

// The server's protobuf message, not the client's byte layout of the same name.
using CHAT_SOMEONECHAT_SYNC = Kprotocol.CHAT_SOMEONECHAT_SYNC;

namespace Client.Social;

/// <summary>
/// Chat on the game-server link: the server's extend-chat message (a sub id byte, then its protobuf body) goes to
/// the hub; the client's private, channel and dynamic-channel messages go out as message 43. Contents over 255
/// bytes are refused with a log line and nothing sent, on every channel. Main thread only.
/// </summary>
public static class ChatProtocol
{
    private static readonly Action<CHAT_SOMEONECHAT_SYNC> _onSomeoneChat = m => Hub().AddChat(m);
    private static readonly Action<CHAT_CHANNELCHAT_SYNC> _onChannelChat = m => Hub().AddChat(m);
    private static readonly Action<CHAT_SOMEONECHAT_SYNC> _onAds = m => Hub().AddAds(m);
    private static readonly Action<CHAT_FEEDBACK> _onFeedback = m => Hub().AddChat(m);

    /// <summary>
    /// The handler of message 56. A body that does not decode and a failure of the hub go on to the handler loop,
    /// with the message back in its pool; sub ids other than 32 to 35 are ignored.
    /// </summary>
    public static void OnExtendChat(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            return;
        }

        var body = payload[1..];
        switch ((chat_Protocol)payload[0])
        {
            case chat_Protocol.someonechat:
                ProtobufPayload.Read(body, _onSomeoneChat);
                break;
            case chat_Protocol.channelchat:
                ProtobufPayload.Read(body, _onChannelChat);
                break;
            case chat_Protocol.advtisechat:
                ProtobufPayload.Read(body, _onAds);
                break;
            case chat_Protocol.feedback:
                ProtobufPayload.Read(body, _onFeedback);
                break;
        }
    }

    public static void SomeoneChat(string name, uint roleId, byte[] data) => SendPrivate(name, roleId, data, null, chat_Protocol.someonechat);

    public static void SomeoneChatStr(string name, uint roleId, string text) => SendPrivate(name, roleId, null, text, chat_Protocol.someonechat);

    public static void SendAds(string name, uint roleId, byte[] data) => SendPrivate(name, roleId, data, null, chat_Protocol.advtisechat);

    public static void SendAdsStr(string name, uint roleId, string text) => SendPrivate(name, roleId, null, text, chat_Protocol.advtisechat);

    public static void SendToChannel(byte[] data, int channel)
    {
        ArgumentNullException.ThrowIfNull(data);
        SendChannel(new SCHAT_CHANNELCHAT_CMD { channelType = (byte)channel, data = data }, data.Length, channel);
    }

    public static void SendToChannelStr(string text, int channel) =>
        SendChannel(new SCHAT_CHANNELCHAT_CMD { channelType = (byte)channel, msg = text ?? string.Empty }, TextLength(text), channel);

    public static void SendToDynChannel(byte[] data, ushort channelId)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Fits(data.Length, channelId))
        {
            Send(new SCHAT_DYNCHANNEL_RECVMSG { wChannelID = channelId, data = data });
        }
    }

    /// <summary>A chat-log line; the Recruit channel has none, Anchor and Private are logged as channels 8 and 9.</summary>
    public static void SendChatLog(int channel, string text)
    {
        if (channel == (int)eChatChannel.Recruit)
        {
            return;
        }

        var logged = channel switch
        {
            (int)eChatChannel.Anchor => (int)eChatChannel.ServerLog_Anchor,
            (int)eChatChannel.Private => (int)eChatChannel.ServerLog_Private,
            _ => channel,
        };
        SendChannel(new SCHAT_CHANNELCHAT_CMD { subProtocol = (byte)chat_Protocol.monitor_chatlog, channelType = (byte)logged, msg = text ?? string.Empty },
            TextLength(text), channel);
    }

    private static ChatManager Hub() =>
        ChatManager.Instance ?? throw new InvalidOperationException("A chat message arrived and there is no chat hub to file it.");

    private static void SendPrivate(string name, uint roleId, byte[]? data, string? text, chat_Protocol type)
    {
        var length = data?.Length ?? TextLength(text);
        if (!Fits(length, roleId))
        {
            return;
        }

        var message = new PrivateChat();
        if (data is not null)
        {
            message.Init(name ?? string.Empty, roleId, data, (byte)type);
        }
        else
        {
            message.Init(name ?? string.Empty, roleId, text ?? string.Empty, (byte)type);
        }

        Send(message);
    }

    private static void SendChannel(SCHAT_CHANNELCHAT_CMD message, int length, int channel)
    {
        if (Fits(length, channel))
        {
            Send(message);
        }
    }

    private static int TextLength(string? text) => System.Text.Encoding.UTF8.GetByteCount(text ?? string.Empty) + 1;

    private static bool Fits(int length, long to)
    {
        if (length <= ChatManager.MaxBodyBytes)
        {
            return true;
        }

        Log.Error("chat content of {0} bytes is longer than the {1} its length byte holds: nothing is sent to {2}", length, ChatManager.MaxBodyBytes, to);
        return false;
    }

    private static void Send(Protocol message) => PwNetAgent.Instance?.Send(message);
}
