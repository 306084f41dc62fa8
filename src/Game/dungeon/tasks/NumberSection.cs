using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>The room's count of scroller sections already served with a wave; -1 before the first.</summary>
internal static class NumberSection
{
    public const string Name = "NumberSection";

    public static BBVariable<int>? Of(DungeonRoomBlackboard room) =>
        room.Variables.TryGetValue(Name, out var variable) ? variable as BBVariable<int> : null;
}
