/*
 * Sends four 32-bit values after the id byte, 1 + 4 * 4 = 17 bytes, in an order Encode and Decode
 * share.
 */
namespace Client.Net.Messages;

/// <summary>The client's answer to the end of player sync (17 bytes); pooled by its sender.</summary>
public sealed class KC2SSYNC_END : PwProtocol
{
    /// <summary>
    /// Recycle is not overridden, so a reused instance keeps its previous four values; set them all
    /// before each send.
    /// </summary>
    public uint dwHwId1;
    public uint dwHwId2;
    public uint dwHwId3;
    public uint dwHwId4;

    public KC2SSYNC_END() => ProtocolType = (byte)C2SProto.c2s_syncplayerend;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(dwHwId1);
        encoder.Pack(dwHwId2);
        encoder.Pack(dwHwId3);
        encoder.Pack(dwHwId4);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        dwHwId1 = decoder.UnpackUInt();
        dwHwId2 = decoder.UnpackUInt();
        dwHwId3 = decoder.UnpackUInt();
        dwHwId4 = decoder.UnpackUInt();
    }
}
