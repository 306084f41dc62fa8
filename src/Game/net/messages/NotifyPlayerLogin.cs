/*
 * Tells the client which game server to join and carries the ticket for it. Everything sits at a
 * fixed position after the id byte, so Encode and Decode must agree on order and widths.
 */
namespace Client.Net.Messages;

/// <summary>The gateway's hand-over to the game server: its address and the ticket to attach with (549 bytes).</summary>
public sealed class NotifyPlayerLogin : PwProtocol
{
    /// <summary>
    /// Bytes per domain field; the two fields make up 512 of the 549 bytes, however short the texts
    /// are.
    /// </summary>
    public const int DomainSize = 256;

    public int result;
    public uint RoleId;
    public PwGuid guid = new();

    /// <summary>The IPv4 address with its first octet in the lowest byte, as it travels.</summary>
    public uint ipAddr;
    public ushort port;
    public ushort webSocketPort;
    public string domain = string.Empty;
    public string webSocketDomain = string.Empty;
    /// <summary>
    /// Travels as a four-byte int, so narrowing it to a bool or byte would shorten the message.
    /// </summary>
    public int IsWebSocketUsingSSL;

    public NotifyPlayerLogin() => ProtocolType = (byte)B2CProto.B2C_NOTIFY_PLAYER_LOGIN_GAMESVR;

    public override void Encode(ref PacketEncoder encoder)
    {
        base.Encode(ref encoder);
        encoder.Pack(result);
        encoder.Pack(RoleId);
        guid.Encode(ref encoder);
        encoder.Pack(ipAddr);
        encoder.Pack(port);
        encoder.Pack(webSocketPort);
        encoder.PackFixedSizeString(domain, DomainSize);
        encoder.PackFixedSizeString(webSocketDomain, DomainSize);
        encoder.Pack(IsWebSocketUsingSSL);
    }

    public override void Decode(ref PacketDecoder decoder)
    {
        base.Decode(ref decoder);
        result = decoder.UnpackInt();
        RoleId = decoder.UnpackUInt();
        // Decoded into a fresh object and assigned only when complete, so a ticket cut short
        // leaves the previous guid in place.
        var ticket = new PwGuid();
        ticket.Decode(ref decoder);
        guid = ticket;
        // The little-endian read puts the first byte lowest: 10, 0, 0, 1 becomes 0x0100000A.
        ipAddr = decoder.UnpackUInt();
        port = decoder.UnpackUShort();
        webSocketPort = decoder.UnpackUShort();
        domain = decoder.UnpackString(DomainSize, true);
        webSocketDomain = decoder.UnpackString(DomainSize, true);
        IsWebSocketUsingSSL = decoder.UnpackInt();
    }
}
