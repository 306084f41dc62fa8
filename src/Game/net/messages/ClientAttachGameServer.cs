namespace Client.Net.Messages;

/// <summary>The attach request: the serialized attach message with the game-server ticket and the device data.</summary>
public sealed class ClientAttachGameServer : VariableLengthPwProtocol
{
    public byte[] Bytes = [];

    public ClientAttachGameServer() => ProtocolType = (byte)C2SProto.c2s_logiclogin;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(Bytes, -1);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        Bytes = decoder.UnpackByteArray(ProtocolSize - 2);
    }
}
