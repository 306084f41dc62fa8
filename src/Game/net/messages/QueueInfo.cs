/*
 * Carries three 32-bit queue figures behind the one-byte message id, 1 + 3 × 4 = 13 bytes; Encode
 * and Decode must keep one field order, since nothing in the bytes names a field.
 */
namespace Client.Net.Messages;

/// <summary>The gateway's queue notice (13 bytes).</summary>
public sealed class QueueInfo : PwProtocol
{
    public uint TargetGameServerId;
    public uint QueueSize;
    public uint ExpectRemainTime;

    public QueueInfo() => ProtocolType = (byte)B2CProto.B2C_QueueInfo;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(TargetGameServerId);
        encoder.Pack(QueueSize);
        encoder.Pack(ExpectRemainTime);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        TargetGameServerId = decoder.UnpackUInt();
        QueueSize = decoder.UnpackUInt();
        ExpectRemainTime = decoder.UnpackUInt();
    }
}
