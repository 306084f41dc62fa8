using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The number-gate runner has reached a section that no wave has served yet.</summary>
public sealed class IsReachNextSection : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => NumberSection.Of(room) is { } section && section.Value < room.NumberGate.Section;
}
