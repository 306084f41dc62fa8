namespace Client.Net.Messages;

/// <summary>
/// A message to a channel (sub id 33) or a chat-log entry (sub id 43). The sub size and the content length are
/// written as placeholders and patched once the content is written.
/// </summary>
public sealed class SCHAT_CHANNELCHAT_CMD : VariableLengthPwProtocol
{
    public byte channelType;
    public string msg = string.Empty;
    public byte sentlen;
    public byte subProtocol = (byte)chat_Protocol.channelchat;
    public ushort subSize;
    public byte[]? data;
    private int _sentlenOffset;
    private int _subSizeOffset;

    public SCHAT_CHANNELCHAT_CMD() => ProtocolType = (byte)C2SProto.c2s_chat;

    /// <summary>Content over 255 bytes is refused before anything is written.</summary>
    public override void Encode(ref PacketEncoder encoder)
    {
        ChatContent.ShortLength(ChatContent.Length(data, msg));
        base.Encode(ref encoder);
        encoder.Pack(subProtocol);
        _subSizeOffset = encoder.Offset;
        encoder.Pack(subSize);
        encoder.Pack(channelType);
        _sentlenOffset = encoder.Offset;
        encoder.Pack(sentlen);
        sentlen = ChatContent.ShortLength(ChatContent.Pack(ref encoder, data, msg));
    }

    public override void OnEncoded(ref PacketEncoder encoder)
    {
        base.OnEncoded(ref encoder);
        subSize = (ushort)(ProtocolSize - GetHeadSize());
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(encoder.Raw[_subSizeOffset..], subSize);
        encoder.Raw[_sentlenOffset] = sentlen;
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        subProtocol = decoder.UnpackByte();
        subSize = decoder.UnpackUShort();
        channelType = decoder.UnpackByte();
        sentlen = decoder.UnpackByte();
        data = decoder.UnpackByteArray(sentlen);
        msg = string.Empty;
    }
}
