using Client.Core.Session;
using yvLockstep;

namespace Client.Shell.States;

/// <summary>One object per top-level state for the whole process, each in the slot of its type; slot 4 is empty.</summary>
public sealed class GameStateManager : Singleton<GameStateManager>
{
    private readonly List<GameState?> _states = new((int)GameStateType.Count);

    /// <summary>Called once, by the first <see cref="GameFSM"/>.</summary>
    public void Initialize()
    {
        if (_states.Count > 0)
        {
            return;
        }

        for (var i = 0; i < (int)GameStateType.Count; i++)
        {
            _states.Add(null);
        }

        GameState[] states =
        [
            new AutoUpdateState(), new LoadConfigState(), new LoadNtModuleState(), new LoginState(), new ChooseRoleState(),
            new CreateRoleState(), new HallState(), new DungeonState(), new DeterministicLockstepState(), new InitNetworkingState(),
        ];
        foreach (var state in states)
        {
            _states[(int)state.StateType] = state;
        }
    }

    /// <summary>The state of the type; none for slot 4 and for a number outside the table, which only scripts can pass.</summary>
    public GameState? GetState(GameStateType type) =>
        (uint)type < (uint)_states.Count ? _states[(int)type] : null;

    /// <summary>Puts a state of another class in its type's slot; the machine's tests drive it with states of their own.</summary>
    internal void Replace(GameState state) => _states[(int)state.StateType] = state;
}
