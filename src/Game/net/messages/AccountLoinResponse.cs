/*
 * Carries a result code, a freeze end time and a text ended by a 0 byte, which Encode and Decode
 * must handle in the same order.
 */
namespace Client.Net.Messages;

/// <summary>The gateway's answer to the sign-in.</summary>
public sealed class AccountLoinResponse : PwProtocol
{
    public const int MaxExtraInfoLength = 512;

    public LoginResult LoginResult;
    public int FreezeEndTime;
    public string SdkExtraInfo = string.Empty;

    public AccountLoinResponse() => ProtocolType = (byte)B2CProto.B2C_ACCOUNT_VERIFY_RESULT;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack((uint)LoginResult);
        encoder.Pack(FreezeEndTime);
        // Packing an empty text would fail, so it is skipped; the 0 byte below is written either
        // way and lets Decode read an empty string.
        if (SdkExtraInfo.Length > 0)
        {
            encoder.PackCStyleString(SdkExtraInfo, false);
        }

        encoder.Pack((byte)0);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        LoginResult = (LoginResult)decoder.UnpackUInt();
        FreezeEndTime = decoder.UnpackInt();
        SdkExtraInfo = decoder.UnpackCStyleString(MaxExtraInfoLength);
    }
}
