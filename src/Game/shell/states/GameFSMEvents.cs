using Client.Core.Session;

namespace Client.Shell.States;

/// <summary>The state machine as the parts below the shell raise their events on it: nothing happens while there is none.</summary>
public sealed class GameFSMEvents : IGameEvents
{
    public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args) => GameFSM.Instance?.OnGameEvent(gameEvent, args);
}
