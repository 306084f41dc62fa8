using System.Text;

namespace Client.Net.Messages;

/// <summary>
/// The gateway sign-in: five text lengths and the protocol version, then the five texts back to back. The token and
/// the SDK extra text are secrets: no log line or error text may carry them.
/// </summary>
public sealed class LoginAccountInfo : PwProtocol
{
    public string SDKID = string.Empty;
    public string Token = string.Empty;
    public string SDKChannelCode = string.Empty;
    public string SDKChannelName = string.Empty;
    public string SDKExtra = string.Empty;
    public int ProtocolVersion;

    public LoginAccountInfo() => ProtocolType = (byte)C2BProto.C2B_PLAYER_LOGIN_INFO;

    /// <summary>
    /// Every text must be non-empty. A failure names the field, never its value, so the secrets stay out of the
    /// logs that report it.
    /// </summary>
    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(ByteCount(Token));
        encoder.Pack(ByteCount(SDKExtra));
        encoder.Pack(ByteCount(SDKID));
        encoder.Pack(ByteCount(SDKChannelCode));
        encoder.Pack(ByteCount(SDKChannelName));
        encoder.Pack(ProtocolVersion);
        encoder.PackCStyleString(Token, false);
        encoder.PackCStyleString(SDKExtra, false);
        encoder.PackCStyleString(SDKID, false);
        encoder.PackCStyleString(SDKChannelCode, false);
        encoder.PackCStyleString(SDKChannelName, false);
    }

    /// <summary>The gateway's side of the layout; the client itself never receives a sign-in.</summary>
    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        var tokenLength = decoder.UnpackInt();
        var extraLength = decoder.UnpackInt();
        var idLength = decoder.UnpackInt();
        var codeLength = decoder.UnpackInt();
        var nameLength = decoder.UnpackInt();
        ProtocolVersion = decoder.UnpackInt();
        Token = decoder.UnpackString(tokenLength, false);
        SDKExtra = decoder.UnpackString(extraLength, false);
        SDKID = decoder.UnpackString(idLength, false);
        SDKChannelCode = decoder.UnpackString(codeLength, false);
        SDKChannelName = decoder.UnpackString(nameLength, false);
    }

    private static int ByteCount(string text) =>
        Encoding.UTF8.GetByteCount(text ?? throw new ArgumentNullException(nameof(text), "Data can't be null."));
}
