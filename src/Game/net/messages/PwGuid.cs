namespace Client.Net.Messages;

/// <summary>The 16-byte game-server ticket that the gateway hands over and the attach request carries.</summary>
public class PwGuid
{
    public uint Data1;
    public ushort Data2;
    public ushort Data3;
    public byte[] Data4 = new byte[8];

    public void Encode(ref PacketEncoder encoder)
    {
        encoder.Pack(Data1);
        encoder.Pack(Data2);
        encoder.Pack(Data3);
        encoder.Pack(Data4, -1);
    }

    public void Decode(ref PacketDecoder decoder)
    {
        Data1 = decoder.UnpackUInt();
        Data2 = decoder.UnpackUShort();
        Data3 = decoder.UnpackUShort();
        Data4 = decoder.UnpackByteArray(8);
    }
}
