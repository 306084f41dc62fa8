namespace Client.Core.Session;

/// <summary>
/// The top-level states; the value is the state's slot in the shell's state table. Slot 4 has no state. Owned by the
/// application shell's state machine; declared here beside the events its states answer.
/// </summary>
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
