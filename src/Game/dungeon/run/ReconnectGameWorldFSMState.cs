/*
 * Starts the connection to the game world on entry and waits for the outcome. Success arrives as
 * an event and changes the state at once. Failure, whether immediate or reported later, goes
 * through TurnOffline, and OnUpdate moves on when it sees IsOfflineMode. Both ways lead to the
 * same attach state, so the flag is what tells them apart afterwards.
 */
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.DungeonLink;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// Opens the link to the endpoint the scripts wrote, by the boot's transport. No endpoint, or an attempt that cannot
/// start, leaves the run offline from the start; a pending attempt ends through the link's own events.
/// </summary>
public class ReconnectGameWorldFSMState : DungeonFSMState
{
    public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        var dungeon = RequiredDungeon;
        switch (gameStateEvent)
        {
            case GameStateEvent.GameWorldConnected:
                OwnerFSM?.ChangeState(MultiPlayerDungeon.AttachGameWorldFSMStateName);
                return;
            case GameStateEvent.ConnectGameWorldFailed:
                // The state is not changed here; that is left to OnUpdate, which watches
                // IsOfflineMode.
                MultiPlayerLink.TurnOffline(dungeon);
                return;
        }

        if (!MultiPlayerLink.OnLinkLost(dungeon, gameStateEvent))
        {
            base.OnGameEvent(gameStateEvent, args);
        }
    }

    /// <summary>
    /// Only ForceClose is acted on; other dungeon events are dropped without reaching the base
    /// class.
    /// </summary>
    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        if (dungeonEvent == DungeonEvent.ForceClose)
        {
            StopDungeon();
        }
    }

    protected override void OnEnter()
    {
        Log.Info(GetType().Name + " entered.");
        AnnounceLoading(MultiPlayerDungeon.ReconnectGameWorldFSMStateName);
        var dungeon = RequiredDungeon;
        // Must be cleared before Connect: a flag left set would make OnUpdate move on without
        // waiting for the link, and clearing it later would undo the offline turn of a failed
        // start.
        dungeon.Blackboard.IsOfflineMode = false;
        // True means only that the attempt has started; its result comes through OnGameEvent.
        if (!Connect(GameClientDL.Instance))
        {
            Log.Error("Connect GameWorld failed.");
            MultiPlayerLink.TurnOffline(dungeon);
        }
    }

    protected override void OnUpdate()
    {
        if (RequiredDungeon.Blackboard.IsOfflineMode)
        {
            OwnerFSM?.ChangeState(MultiPlayerDungeon.AttachGameWorldFSMStateName);
        }
    }

    private static bool Connect(GameClientDL host)
    {
        // Missing boot or settings count as the default transport.
        var type = ShellAccess.Boot?.Settings?.NetClientType ?? NetClientType.Default;
        switch (type)
        {
            case NetClientType.Default:
            case NetClientType.PlatformSocket:
                // The domain wins when both are set; the host serves only when the domain is
                // blank.
                string address = !string.IsNullOrWhiteSpace(host.ServerDomain) ? host.ServerDomain : host.ServerHost;
                if (string.IsNullOrWhiteSpace(address))
                {
                    Log.Error("GameClientDL.Instance.ServerDomain or GameClientDL.Instance.ServerHost is invalid.");
                    return false;
                }

                Log.Info("ConnectGameWorld {0}:{1}", address, host.ServerTcpPort);
                return GameWorldClient.Instance.ConnectGameWorld(address, host.ServerTcpPort, false);
            case NetClientType.WebSocket:
                // This transport has its own domain and port, with no fallback to ServerHost; port
                // 0 counts as not set.
                if (string.IsNullOrWhiteSpace(host.ServerWebSocketDomain) || host.ServerWebSocketPort == 0)
                {
                    Log.Error("GameClientDL.Instance.ServerWebSocketDomain or GameClientDL.Instance.ServerWebSocketPort is invalid.");
                    return false;
                }

                Log.Info("ConnectGameWorld {0}:{1}", host.ServerWebSocketDomain, host.ServerWebSocketPort);
                // The SSL setting is a number: 1 turns it on, 0 leaves it off.
                return GameWorldClient.Instance.ConnectGameWorld(host.ServerWebSocketDomain, host.ServerWebSocketPort, host.ServerWebSocketUsingSSL > 0);
            default:
                // An unknown transport returns false like a missing endpoint, so OnEnter takes the
                // run offline.
                Log.Error("Unknown NetClientType = {0}", type);
                return false;
        }
    }
}
