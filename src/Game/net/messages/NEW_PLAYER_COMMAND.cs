/*
 * Asks the gateway to create a role, as a fixed layout whose fields are found by position alone.
 * Encode and Decode must therefore keep the same order and widths.
 */
namespace Client.Net.Messages;

/// <summary>The role-creation request to the gateway (79 bytes).</summary>
public sealed class NEW_PLAYER_COMMAND : PwProtocol
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: ten three-byte characters take 30, and an eleventh
    /// is dropped. CreateRoleResponse and CHAT_SOMEONECHAT_SYNC use it too, so changing it alters
    /// their layouts.
    /// </summary>
    public const int NameSize = 32;

    public string szRoleName = string.Empty;
    public int nLocale = (int)Locale.zh_CN;
    public string szVerifyCode = string.Empty;
    public byte bySex;
    public byte bySeries;
    public int nConstitution;
    public int nCampId;

    public NEW_PLAYER_COMMAND() => ProtocolType = (byte)C2BProto.C2B_CREATE_ROLE;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.PackFixedSizeString(szRoleName, NameSize);
        encoder.Pack(nLocale);
        // An empty code still takes 32 zero bytes; null throws.
        encoder.PackFixedSizeString(szVerifyCode, NameSize);
        encoder.Pack(bySex);
        encoder.Pack(bySeries);
        encoder.Pack(nConstitution);
        encoder.Pack(nCampId);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        szRoleName = decoder.UnpackString(NameSize, true);
        nLocale = decoder.UnpackInt();
        szVerifyCode = decoder.UnpackString(NameSize, true);
        bySex = decoder.UnpackByte();
        bySeries = decoder.UnpackByte();
        nConstitution = decoder.UnpackInt();
        nCampId = decoder.UnpackInt();
    }
}
