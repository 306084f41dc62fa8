using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Diagnostics;

namespace Client.Shell.States;

/// <summary>
/// One top-level state. The object lives as long as the process, so its fields are still there on its next visit.
/// The entries below are what the machine calls; each state overrides the operations it needs.
/// </summary>
public abstract class GameState
{
    public const string Key_GameStateChange = "Key_GameStateChange";

    protected GameState(GameStateType stateType) => StateType = stateType;

    public GameStateType StateType { get; }

    public void Enter()
    {
        Log.Info("Enter GameState " + GetType().Name);
        OnEnter();
        Messenger<int>.Broadcast(Key_GameStateChange, (int)StateType);
    }

    public void Exit()
    {
        OnExit();
        Log.Info("Exit GameState " + GetType().Name);
    }

    public void FrameUpdate() => OnFrameUpdate();

    public void GameUpdate() => OnGameUpdate();

    public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args) => OnGameEventCore(gameEvent, args);

    protected virtual void OnEnter()
    {
    }

    protected virtual void OnExit()
    {
    }

    protected virtual void OnFrameUpdate()
    {
    }

    protected virtual void OnGameUpdate()
    {
    }

    protected internal virtual void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args)
    {
    }
}
