using Client.Core.Session;
using Client.DungeonLink;
using Engine.Diagnostics;
using Google.Protobuf;

namespace Client.Dungeon.Run;

/// <summary>What the team run's states share about the dungeon server: going offline for good, and sending only while online.</summary>
internal static class MultiPlayerLink
{
    public const string ClientReplacedNotice = "The dungeon server gave this run's session to another client; the run goes on offline.";

    public static bool IsOnline(Dungeon dungeon) => !dungeon.Blackboard.IsOfflineMode;

    /// <summary>The other players' heroes go to their AIs and the server is neither asked nor awaited again in this run.</summary>
    public static void TurnOffline(Dungeon dungeon)
    {
        dungeon.Blackboard.IsOtherHeroTurnToAI = true;
        dungeon.Blackboard.IsOfflineMode = true;
    }

    /// <summary>Sends while the run is online; a failed send drops the link, whose event turns the run offline.</summary>
    public static void Send(Dungeon dungeon, GameParticipantProtocolId protocolId, IMessage message)
    {
        if (IsOnline(dungeon))
        {
            GameWorldClient.Instance.Send(protocolId, message);
        }
    }

    /// <summary>
    /// The link's loss, whatever state waits: a drop turns the run offline, and so does a session the server gave to
    /// another client, whose link is closed, since this client would otherwise go on sending as that player. True
    /// when the event was one of the two.
    /// </summary>
    public static bool OnLinkLost(Dungeon dungeon, GameStateEvent gameStateEvent)
    {
        switch (gameStateEvent)
        {
            case GameStateEvent.GameWorldDisconnected:
                TurnOffline(dungeon);
                return true;
            case GameStateEvent.GameWorldClientReplaced:
                Log.Warning(ClientReplacedNotice);
                TurnOffline(dungeon);
                if (GameWorldClient.InstanceOrNone is { Status: not ConnectionStatus.Disconnected } link)
                {
                    link.Close();
                }

                return true;
            default:
                return false;
        }
    }
}
