using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Run;

/// <summary>The current run as the actors reach it; each accessor gives null outside a dungeon, a room or a room component.</summary>
public static class RoomCtx
{
    public static Dungeon? Dungeon => GameClientDL.CurrentDungeon;

    /// <summary>True while a run exists.</summary>
    public static bool IsInDungeon => Dungeon is not null;

    public static DungeonRoom? Room => Dungeon?.CurrentRoom;

    public static DungeonRoomBlackboard? RoomBlackboard => Room?.RoomBlackboard;

    public static DungeonBlackboard? DungeonBlackboard => Dungeon?.Blackboard;

    public static GameForward? Forward => Room?.Forward;

    public static LGameDL? GameDL => Room?.GameDL;

    public static LHero? PlayerHero => GameDL?.PlayerHero;

    public static bool IsMultiMode => (Dungeon ?? throw new InvalidOperationException("the multi-player flag is asked outside a dungeon")).IsMultiMode;
}
