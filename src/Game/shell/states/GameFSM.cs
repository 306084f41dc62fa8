using Client.Core.Session;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Shell.States;

/// <summary>
/// The top-level state machine on the boot object. It hands the current state every render frame, every logic
/// tick (<see cref="GameUpdate"/>) and every <see cref="GameStateEvent"/>; what an event does is the current state's
/// business alone. Leaving, entering and the tick are guarded; the frame and the events are not.
/// </summary>
public sealed class GameFSM : Behaviour
{
    public const string DuplicatedInstance = "Duplicated StateManager instance.";

    private GameState? _currentState;

    public static GameFSM? Instance { get; set; }

    public GameState? CurrentState => _currentState;

    public void Initialize() => GameStateManager.Instance.Initialize();

    public void ChangeState(GameStateType newType)
    {
        var next = GameStateManager.Instance.GetState(newType);
        if (next is null)
        {
            // A type without a member (4, or a number a script made up) is logged as its number.
            Log.Error("Invalid newGameState " + newType);
            return;
        }

        if (_currentState is not null && _currentState.StateType == next.StateType)
        {
            return;
        }

        var newName = next.StateType.ToString();
        var currentName = _currentState is null ? "null" : _currentState.StateType.ToString();
        try
        {
            _currentState?.Exit();
            _currentState = next;
            next.Enter();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Error("Change State Error. From " + currentName + " to " + newName);
        }
    }

    /// <summary>Unguarded: a handler's exception goes back to whoever raised the event.</summary>
    public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args) => _currentState?.OnGameEventCore(gameEvent, args);

    /// <summary>The logic tick; a failing state tick is logged and the next tick runs as usual.</summary>
    public void GameUpdate()
    {
        if (_currentState is null)
        {
            return;
        }

        try
        {
            _currentState.GameUpdate();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            Log.Exception(ex);
        }
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            throw new InvalidOperationException(DuplicatedInstance);
        }

        Instance = this;
        Initialize();
    }

    protected override void Update() => _currentState?.FrameUpdate();

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        Instance = null;
        try
        {
            _currentState?.Exit();
        }
        finally
        {
            _currentState = null;
        }
    }
}
