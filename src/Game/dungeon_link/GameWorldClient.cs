using Engine.Diagnostics;
using Google.Protobuf;

namespace Client.DungeonLink;

/// <summary>
/// The one connection service to the dungeon server of a multi-player run. The dungeon-server framing and its
/// dispatcher are not built, so the client cannot open the link itself: it stays Disconnected unless a link is
/// handed to it, and every send is refused while it is.
/// </summary>
public sealed class GameWorldClient
{
    private IGameWorldLink? _netClient;

    private GameWorldClient()
    {
    }

    public static GameWorldClient Instance { get; } = new();

    public ConnectionStatus Status { get; private set; }

    /// <summary>Sends one dungeon-schema message; false while not connected, and false when the link fails, which also drops it.</summary>
    public bool Send(GameParticipantProtocolId protocolId, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Status != ConnectionStatus.Connected || _netClient is null)
        {
            return false;
        }

        if (_netClient.Send(protocolId, message))
        {
            return true;
        }

        Log.Warning("Send GameParticipant protocol {0} failed.", protocolId);
        Close();
        return false;
    }

    /// <summary>Nothing arrives on a link the client has not opened, so there is nothing to poll.</summary>
    public void GameUpdate()
    {
    }

    public void Close()
    {
        if (Status == ConnectionStatus.Disconnected)
        {
            Log.Warning("Status == Disconnected.");
            return;
        }

        Status = ConnectionStatus.Disconnected;
        var link = _netClient;
        _netClient = null;
        link?.Close();
    }

    /// <summary>Takes an open link as the connected one, in place of any earlier link.</summary>
    internal void Connected(IGameWorldLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        _netClient?.Close();
        _netClient = link;
        Status = ConnectionStatus.Connected;
    }
}
