namespace Client.Net.Messages;

/// <summary>A camp recommendation (13 bytes). The gateway has no id for it, so the client never acts on one.</summary>
public sealed class CampRecommendInfo : PwProtocol
{
    public uint RecommendCampId;
    public uint ForbidCampId_1;
    public uint ForbidCampId_2;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(RecommendCampId);
        encoder.Pack(ForbidCampId_1);
        encoder.Pack(ForbidCampId_2);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        RecommendCampId = decoder.UnpackUInt();
        ForbidCampId_1 = decoder.UnpackUInt();
        ForbidCampId_2 = decoder.UnpackUInt();
    }
}
