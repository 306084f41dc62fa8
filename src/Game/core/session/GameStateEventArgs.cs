namespace Client.Core.Session;

/// <summary>
/// The base of what travels with a <see cref="GameStateEvent"/>. Owned by the application shell's state machine;
/// declared here so that the run's states can receive the arguments the shell hands them.
/// </summary>
public class GameStateEventArgs
{
}
