namespace Client.Dungeon.Host;

/// <summary>
/// Sees each local frame once its actions are in and before the lockstep engine takes it: a recorder keeps the local
/// player's part, a replay puts a recorded part in its place. A tap that changes the frame is the player's input.
/// </summary>
public interface ILocalFrameTap
{
    void OnLocalFrame(GameDLSyncFrame frame);
}
