namespace Client.Net.Messages;

/// <summary>The chosen role, sent to the gateway to be handed over to the game server (9 bytes).</summary>
public sealed class SelectRole : PwProtocol
{
    public uint identity;
    public uint RoleId;

    public SelectRole() => ProtocolType = (byte)C2BProto.C2B_GAME_LOGIN_REQUEST;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(identity);
        encoder.Pack(RoleId);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        identity = decoder.UnpackUInt();
        RoleId = decoder.UnpackUInt();
    }
}
