/*
 * Asks about one role name, sent as the message id and a fixed 32-byte field, so the length stays
 * 33 whatever the name; both directions must use the same field size.
 */
namespace Client.Net.Messages;

/// <summary>A role-name check asked of the gateway (33 bytes).</summary>
public sealed class VerifyRoleName : PwProtocol
{
    public string szRoleName = string.Empty;

    public VerifyRoleName() => ProtocolType = (byte)C2BProto.C2B_VERIFY_ROLE_NAME;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.PackFixedSizeString(szRoleName, NEW_PLAYER_COMMAND.NameSize);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        szRoleName = decoder.UnpackString(NEW_PLAYER_COMMAND.NameSize, true);
    }
}
