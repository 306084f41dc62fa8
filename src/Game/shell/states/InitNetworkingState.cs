using Client.Core.Session;
using Client.Dungeon.Host;
using Client.DungeonLink;
using Client.Net.Connection;
using Client.Shell.LoginRoad;
using Engine.Core;

namespace Client.Shell.States;

/// <summary>
/// Creates the network agents, the logic tick and the dungeon host. The state works on the tick alone, so it is
/// left on the first tick and never on a render frame.
/// </summary>
public sealed class InitNetworkingState() : GameState(GameStateType.InitNetworking)
{
    public const string NetworkingObject = "Networking";
    public const string DungeonLinkObject = "DLNetworking";
    public const string DungeonHostObject = "GameClientDL";

    protected override void OnEnter()
    {
        var networking = AutoUpdateState.CreateUnderClient(NetworkingObject);
        var agent = networking.AddComponent<PwNetAgent>();
        agent.Pinger = networking.AddComponent<NetPing>();
        networking.AddComponent<ReconnectManager>();

        AutoUpdateState.CreateUnderClient(DungeonLinkObject).AddComponent<GameWorldClient>();

        var client = GameClient.Instance ?? throw new InvalidOperationException("the client root is gone");
        var machine = GameFSM.Instance ?? throw new InvalidOperationException("the logic tick drives the state machine, which is gone");
        client.GameObject.AddComponent<GameTick>().RegisterTickHandler(machine.GameUpdate);

        // The dungeon host lives from here to the end of the process, on a root object of its own that keeps itself.
        if (GameClientDL.InstanceOrNone is null)
        {
            new GameObject(DungeonHostObject, client.GameObject.World).AddComponent<GameClientDL>();
        }
    }

    protected override void OnGameUpdate() => GameFSM.Instance?.ChangeState(GameStateType.LoadNtModule);
}
