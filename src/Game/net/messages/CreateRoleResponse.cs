/*
 * Reports how a role creation ended, with the fields in one fixed order after the id byte. No
 * lengths or tags travel, so Encode and Decode must change together.
 */
namespace Client.Net.Messages;

/// <summary>The gateway's answer to a role creation (51 bytes).</summary>
public sealed class CreateRoleResponse : PwProtocol
{
    public uint ulIdentity;
    public string roleName = string.Empty;
    public bool bSucceeded;
    public CreateRoleFailReason cFailReason;
    public uint uRoleID;
    public ulong createTime;

    public CreateRoleResponse() => ProtocolType = (byte)B2CProto.B2C_CreateRoleResult;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(ulIdentity);
        // The name fills 32 bytes however short it is: zero-padded, or cut before a character that
        // would not fit whole.
        encoder.PackFixedSizeString(roleName, NEW_PLAYER_COMMAND.NameSize);
        encoder.Pack((byte)(bSucceeded ? 1 : 0));
        encoder.Pack((byte)cFailReason);
        encoder.Pack(uRoleID);
        encoder.Pack(createTime);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        ulIdentity = decoder.UnpackUInt();
        roleName = decoder.UnpackString(NEW_PLAYER_COMMAND.NameSize, true);
        // Any non-zero byte counts as success, though Encode writes only 1.
        bSucceeded = decoder.UnpackByte() != 0;
        cFailReason = (CreateRoleFailReason)decoder.UnpackByte();
        uRoleID = decoder.UnpackUInt();
        createTime = decoder.UnpackUInt64();
    }
}
