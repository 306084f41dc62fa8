/*
 * Frames dynamic-channel chat as a two-byte sub header, then channel id, content length and
 * content. Encode writes the length slot before the content's size is known and remembers where it
 * lies; OnEncoded then writes the real count there, so the bytes are right only after both have
 * run on the same encoder. Decode leaves the content as raw bytes in data.
 */
namespace Client.Net.Messages;

/// <summary>The header of the dynamic-channel chat messages.</summary>
public class SCHAT_DYNCHANNEL_HEADER : VariableLengthPwProtocol
{
    public byte nSubProtocolType;
    public byte nMessageType;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nSubProtocolType);
        encoder.Pack(nMessageType);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        nSubProtocolType = decoder.UnpackByte();
        nMessageType = decoder.UnpackByte();
    }
}

/// <summary>A message to a dynamic channel; its 16-bit content length is patched once the content is written.</summary>
public sealed class SCHAT_DYNCHANNEL_RECVMSG : SCHAT_DYNCHANNEL_HEADER
{
    public ushort wChannelID;
    public ushort wMessageLeng;
    public string msg = string.Empty;
    public byte[]? data;
    /// <summary>
    /// Position of the length slot in the encoder's raw buffer; it holds only from Encode to the
    /// OnEncoded that follows.
    /// </summary>
    private int _lenOffset;

    public SCHAT_DYNCHANNEL_RECVMSG()
    {
        ProtocolType = (byte)C2SProto.c2s_chat;
        nSubProtocolType = (byte)chat_Protocol.dynchannel;
        nMessageType = (byte)DYNCHAN_MSGTYPE.DYNCHAN_MSG_RECV;
    }

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(wChannelID);
        _lenOffset = encoder.Offset;
        encoder.Pack(wMessageLeng);
        // The slot above still holds the field's old value; this count reaches it in OnEncoded.
        wMessageLeng = (ushort)ChatContent.Pack(ref encoder, data, msg);
    }

    public override void OnEncoded(ref PacketEncoder encoder)
    {
        base.OnEncoded(ref encoder);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(encoder.Raw[_lenOffset..], wMessageLeng);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        wChannelID = decoder.UnpackUShort();
        wMessageLeng = decoder.UnpackUShort();
        data = decoder.UnpackByteArray(wMessageLeng);
        // Cleared so that a reused instance does not keep an earlier message's text beside the new
        // bytes.
        msg = string.Empty;
    }
}
