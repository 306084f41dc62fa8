using Client.Dungeon.Run;

namespace Client.Shell;

// The states' work arrives with the start-up, login, hall and dungeon parts of the shell; until then each state
// is its type and nothing more.

public sealed class LoginState() : GameState(GameStateType.Login);

public sealed class ChooseRoleState() : GameState(GameStateType.ChooseRole);

public sealed class CreateRoleState() : GameState(GameStateType.CreateRole);

public sealed class HallState() : GameState(GameStateType.Hall)
{
    protected override void OnEnter() => SettingManagers.ClearCaches();
}

public sealed class DungeonState() : GameState(GameStateType.Dungeon);

public sealed class DeterministicLockstepState() : GameState(GameStateType.DeterministicLockstep);
