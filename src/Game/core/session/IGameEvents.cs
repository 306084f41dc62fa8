namespace Client.Core.Session;

/// <summary>
/// Where the parts below the shell raise a <see cref="GameStateEvent"/>: the application shell's state machine, which
/// hands it to its current state. It does nothing while there is no state machine.
/// </summary>
public interface IGameEvents
{
    /// <summary>Unguarded: a handler's exception goes back to the raiser.</summary>
    void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args);
}
