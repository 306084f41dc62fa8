using System.Buffers.Binary;
using Client.Net.Messages;

namespace Client.DungeonLink;

/// <summary>
/// The four-byte head of every dungeon-server message: its id and the size of the body behind it. A sender leaves
/// <see cref="BodySize"/> at 0 and the size is written back once the body is encoded.
/// </summary>
public class ProtocolHeader : Protocol
{
    public const int Size = 4;

    public ushort ProtocolId;
    public ushort BodySize;
    private int _sizeOffset = -1;

    public virtual int GetHeadSize() => Size;

    public override void Recycle()
    {
        ProtocolId = 0;
        BodySize = 0;
        _sizeOffset = -1;
    }

    public override void Encode(ref PacketEncoder encoder)
    {
        encoder.Pack(ProtocolId);
        _sizeOffset = encoder.Offset;
        encoder.Pack(BodySize);
    }

    /// <summary>A size set before encoding is kept; otherwise it becomes the count of bytes written after the size field.</summary>
    public override void OnEncoded(ref PacketEncoder encoder)
    {
        if (BodySize != 0)
        {
            return;
        }

        BodySize = checked((ushort)(encoder.Offset - _sizeOffset - 2));
        BinaryPrimitives.WriteUInt16LittleEndian(encoder.Raw[_sizeOffset..], BodySize);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        ProtocolId = decoder.UnpackUShort();
        BodySize = decoder.UnpackUShort();
    }

    /// <summary>Reads the head of the message at the start of <paramref name="message"/>, which holds at least <see cref="Size"/> bytes.</summary>
    public static (ushort ProtocolId, ushort BodySize) Peek(ReadOnlySpan<byte> message) =>
        (BinaryPrimitives.ReadUInt16LittleEndian(message), BinaryPrimitives.ReadUInt16LittleEndian(message[2..]));
}

/// <summary>A message whose body is an already encoded dungeon-schema message. Only sent: received bodies are decoded by the dispatcher.</summary>
public sealed class ProtobufProtocol : ProtocolHeader
{
    public byte[]? Buffer;

    public override void Recycle()
    {
        base.Recycle();
        Buffer = null;
    }

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        if (Buffer is { Length: > 0 })
        {
            encoder.Pack(Buffer.AsSpan());
        }
    }

    public override void Decode(ref PacketDecoder decoder) =>
        throw new NotImplementedException("Don't decode protobuf protocol directly.");
}

/// <summary>The keep-alive question: the sender's Unix time in milliseconds.</summary>
public sealed class Ping : ProtocolHeader
{
    public long Org;

    public override void Recycle()
    {
        base.Recycle();
        Org = 0;
    }

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(Org);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        Org = decoder.UnpackInt64();
    }
}

/// <summary>The keep-alive answer: the ping's time, and the answerer's times of receiving it and of answering, in Unix milliseconds.</summary>
public sealed class Pong : ProtocolHeader
{
    public long Org;
    public long Rcv;
    public long Xmt;

    public override void Recycle()
    {
        base.Recycle();
        Org = 0;
        Rcv = 0;
        Xmt = 0;
    }

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(Org);
        encoder.Pack(Rcv);
        encoder.Pack(Xmt);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        Org = decoder.UnpackInt64();
        Rcv = decoder.UnpackInt64();
        Xmt = decoder.UnpackInt64();
    }
}
