/*
 * Pairs a one-byte verdict with the name it concerns, 1 + 1 + 32 = 34 bytes, the verdict first.
 */
namespace Client.Net.Messages;

/// <summary>The gateway's answer to a role-name check (34 bytes).</summary>
public sealed class VerifyRoleNameResult : PwProtocol
{
    public VerifyResult Result;
    public string RoleName = string.Empty;

    public VerifyRoleNameResult() => ProtocolType = (byte)B2CProto.B2C_VerifyRoleNameResult;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack((byte)Result);
        encoder.PackFixedSizeString(RoleName, NEW_PLAYER_COMMAND.NameSize);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        // The cast takes any byte, so a value outside the enum's named members arrives unchanged.
        Result = (VerifyResult)decoder.UnpackByte();
        RoleName = decoder.UnpackString(NEW_PLAYER_COMMAND.NameSize, true);
    }
}
