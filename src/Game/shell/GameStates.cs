using Client.Dungeon.Host;

namespace Client.Shell;

// The states' work arrives with the start-up, login, hall and dungeon parts of the shell; until then each state
// is its type and nothing more.

public sealed class AutoUpdateState() : GameState(GameStateType.AutoUpdate);

public sealed class LoadConfigState() : GameState(GameStateType.LoadConfig);

public sealed class LoadNtModuleState() : GameState(GameStateType.LoadNtModule)
{
    protected override void OnExit() => GameClientDL.Instance.InitDL();
}

public sealed class InitNetworkingState() : GameState(GameStateType.InitNetworking)
{
    public const string DungeonHostObject = "GameClientDL";

    /// <summary>The dungeon host lives from here to the end of the process, on a root object of its own that keeps itself.</summary>
    protected override void OnEnter()
    {
        if (GameClientDL.InstanceOrNone is null)
        {
            new Engine.Core.GameObject(DungeonHostObject).AddComponent<GameClientDL>();
        }
    }
}
