using Client.Net.Messages;
using Engine.Core;

namespace Client.Net.Connection;

/// <summary>
/// The keep-alive record of the connection service: when each peer was last pinged and answered, and the two pings.
/// Times are the agent's real time in seconds. Whether the game server's last ping has been answered is a flag of its
/// own, so a time of 0 (a connect at the very start of the clock) never reads as an unanswered ping.
/// </summary>
public sealed class NetPing : Behaviour
{
    public const float SessionServerPingInterval = 3f;
    public const float SessionServerPingTimeout = 8f;
    public const float GameServerPingInterval = 3f;
    public const float GameServerPingTimeout = 8f;
    public const float PausePingTimeout = 1f;

    public float SendPingSessionServerTime { get; set; }

    public float SessionServerReplyPingTime { get; set; }

    public float SendPingGameServerTime { get; set; }

    public float GameServerReplyPingTime { get; set; }

    /// <summary>False from a game-server ping until its reply.</summary>
    public bool IsGameServerPingAnswered { get; private set; }

    public float GameServerReplyTimeout { get; set; } = GameServerPingTimeout;

    private static PwNetAgent Agent => PwNetAgent.Instance ?? throw new InvalidOperationException("No connection service exists.");

    /// <summary>Sends a gateway ping; its callers set the times.</summary>
    public bool PingSessionServer() => Agent.Send(new C2BClientPing());

    public bool PingGameServer()
    {
        var agent = Agent;
        SendPingGameServerTime = agent.Now;
        GameServerReplyPingTime = 0;
        IsGameServerPingAnswered = false;
        GameServerReplyTimeout = GameServerPingTimeout;
        return agent.Send(new C2SClientPing());
    }

    /// <summary>The game server answered the last ping.</summary>
    public void OnGameServerReply(float now)
    {
        GameServerReplyPingTime = now;
        IsGameServerPingAnswered = true;
    }

    /// <summary>A game-server connect starts: the first ping falls due one interval after it.</summary>
    public void StartGameServerWait(float now)
    {
        SendPingGameServerTime = now;
        OnGameServerReply(now);
    }

    /// <summary>Zeroes the four ping times; nothing in the client calls it.</summary>
    public void Reset() => Clear();

    /// <summary>The agent's close: the times go back to unset; the reply time-out keeps its value.</summary>
    internal void Clear()
    {
        SendPingSessionServerTime = 0;
        SessionServerReplyPingTime = 0;
        SendPingGameServerTime = 0;
        GameServerReplyPingTime = 0;
        IsGameServerPingAnswered = false;
    }
}
