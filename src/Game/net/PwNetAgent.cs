using Engine.Core;

namespace Client.Net;

/// <summary>
/// The one connection service for the gateway and the game server. Every message any part of the client sends goes
/// through <see cref="Send(Protocol)"/>: serialized into the one send buffer and handed to the transport as one
/// frame, or refused with false while neither peer is connected. The connection state machine, the pump and the
/// keep-alive join this class with the connection road.
/// </summary>
public sealed class PwNetAgent : Behaviour
{
    public const int ProtocolBufferSize = 65535;

    private byte[] protocolBuffer_ = [];

    public enum ConnectionState
    {
        Idle = 0,
        Gateway = 1,
        GameServer = 2,
        WaitGateway = 3,
        WaitGameServer = 4,
    }

    public static PwNetAgent? Instance { get; private set; }

    public ConnectionState NetConnectionState { get; internal set; }

    public INetClient? NetClient { get; internal set; }

    /// <summary>Serializes the message into the send buffer (encoder errors reach the caller) and sends its bytes.</summary>
    public bool Send(Protocol proto)
    {
        if (proto is null)
        {
            throw new ArgumentNullException(nameof(proto), "Proto can't be null");
        }

        var length = proto.Serialize(protocolBuffer_, 0);
        return Send(protocolBuffer_.AsSpan(0, length));
    }

    /// <summary>
    /// Sends a whole message body as one frame; false, with nothing queued, while neither peer is connected. The
    /// transport enciphers the bytes where they lie.
    /// </summary>
    public bool Send(Span<byte> body)
    {
        if (NetConnectionState is not (ConnectionState.Gateway or ConnectionState.GameServer) || NetClient is null)
        {
            return false;
        }

        NetClient.Send(body);
        return true;
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Enabled = false;
            throw new InvalidOperationException("Duplicated PwNetAgent instance.");
        }

        Instance = this;
        protocolBuffer_ = new byte[ProtocolBufferSize];
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
