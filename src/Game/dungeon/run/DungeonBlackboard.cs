using Client.Dungeon.Settings;

namespace Client.Dungeon.Run;

/// <summary>Run-wide state shared by the run's states, the room tasks and the actors: here, the way to the next room.</summary>
public sealed class DungeonBlackboard
{
    public string NextRoomName = string.Empty;

    public int NextRoomEntranceTelePoint;

    public int NextRoomEntranceDirection;

    public int NextRoomStageIndex;

    public RoomRandomSetting? NextRoomRandomSetting;

    public int NextRoomSurpriseId;

    public int CurrentRoomExitDirection;

    public int CurrentRoomExitTelePoint;
}
