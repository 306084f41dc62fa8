using Google.Protobuf;

namespace Client.DungeonLink;

/// <summary>
/// Where the dispatcher hands the room flow's notifications: the dungeon host's current run, reached through the
/// shell, which hands this in at start-up. Without it no run takes them and they are decoded and dropped.
/// </summary>
public interface IDungeonNotifications
{
    /// <summary>A run is current and takes notifications now.</summary>
    bool HasCurrentDungeon { get; }

    /// <summary>Hands the decoded notification to the current run; it is valid only during the call.</summary>
    void Notify(GameParticipantProtocolId protocolId, IMessage notify);
}
