/*
 * Reads and writes a role list whose length comes from roleCount, a single byte, so at most 255
 * roles fit; dataLength is carried along but does not bound either loop.
 */
namespace Client.Net.Messages;

/// <summary>The account's roles as the gateway lists them, 48 bytes each.</summary>
public sealed class CharacterListData : PwProtocol
{
    public uint dataLength;
    public uint identity;
    public bool leave;
    public byte roleCount;
    public RoleListItem[] roles = [];

    public CharacterListData() => ProtocolType = (byte)B2CProto.B2C_RETURN_ROLE_LIST;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(dataLength);
        encoder.Pack(identity);
        encoder.Pack((byte)(leave ? 1 : 0));
        encoder.Pack(roleCount);
        // The caller must keep roleCount in step with roles: a count above the array's length
        // throws here, after the leading fields are packed.
        for (var i = 0; i < roleCount; i++)
        {
            roles[i].Encode(ref encoder);
        }
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        dataLength = decoder.UnpackUInt();
        identity = decoder.UnpackUInt();
        leave = decoder.UnpackByte() != 0;
        roleCount = decoder.UnpackByte();
        // Filled apart from the field, so a role that fails to decode leaves the previous roles
        // array in place.
        var read = new RoleListItem[roleCount];
        for (var i = 0; i < read.Length; i++)
        {
            read[i] = new RoleListItem();
            read[i].Decode(ref decoder);
        }

        roles = read;
    }
}
