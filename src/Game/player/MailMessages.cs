using Client.Net.Messages;

namespace Client.Player;

/// <summary>The mail requests' command byte.</summary>
public enum MAIL_C2S_PROTOTYPE : byte
{
    emKMAIL_C2S_PROTO_FETCHINFO = 1,
    emKMAIL_C2S_PROTO_FETCHCONDINFO = 2,
    emKMAIL_C2S_PROTO_FETCHMAIL = 3,
    emKMAIL_C2S_PROTO_GAINMONEY = 4,
    emKMAIL_C2S_PROTO_GAINITEM = 5,
    emKMAIL_C2S_PROTO_DELMAIL = 6,
    emKMAIL_C2S_PROTO_SENDMAIL = 7,
    emKMAIL_C2S_PROTO_GAINATTAH = 8,
    emKMAIL_C2S_PROTO_GAINALLATTAH = 9,
}

/// <summary>The mail answers' kind, the first byte of a mail message from the server.</summary>
public enum MAIL_S2C_PROTOTYPE : byte
{
    emKMAIL_S2C_PROTO_LOADOK = 1,
    emKMAIL_S2C_PROTO_FETCHINFO = 2,
    emKMAIL_S2C_PROTO_FETCHCONDINFO = 3,
    emKMAIL_S2C_PROTO_FETCHMAIL = 4,
    emKMAIL_S2C_PROTO_SENDRESULT = 5,
    emKMAIL_S2C_PROTO_NEWMAIL = 6,
    emKMAIL_S2C_PROTO_FETCHITEMOK = 7,
    emKMAIL_S2C_PROTO_FETCHMONEYOK = 8,
    emKMAIL_S2C_PROTO_FETCHATTACKYOK = 9,
    emKMAIL_S2C_PROTO_FETALLYOK = 10,
}

/// <summary>A mail request without a mail id: the id 45, the size, the command.</summary>
public class MAIL_CS_HEADER : VariableLengthPwProtocol
{
    public byte nCmd;

    public MAIL_CS_HEADER() => ProtocolType = (byte)C2SProto.c2s_mail;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nCmd);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        nCmd = decoder.UnpackByte();
    }
}

/// <summary>A mail request about one mail: the header, then the mail id, little-endian.</summary>
public sealed class MAIL_C2S_PROTO_MAILID : MAIL_CS_HEADER
{
    public int nMailID;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(nMailID);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        nMailID = decoder.UnpackInt();
    }
}
