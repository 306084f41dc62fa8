namespace Client.Shell;

/// <summary>The top-level states; the value is the state's slot in <see cref="GameStateManager"/>. Slot 4 has no state.</summary>
public enum GameStateType
{
    AutoUpdate = 0,
    LoadConfig = 1,
    LoadNtModule = 2,
    Login = 3,
    ChooseRole = 5,
    CreateRole = 6,
    Hall = 7,
    Dungeon = 8,
    DeterministicLockstep = 9,
    InitNetworking = 10,
    Count = 11,
}
