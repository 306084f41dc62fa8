using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>The current run as the actors, views and scripts reach it; each accessor gives null when a link of its chain is missing.</summary>
public static class RoomCtx
{
    public static Dungeon? Dungeon => GameClientDL.InstanceOrNone?.CurrentDungeon;

    /// <summary>True while a run exists.</summary>
    public static bool IsInDungeon => Dungeon is not null;

    public static DungeonRoom? Room => Dungeon?.CurrentRoom;

    public static DungeonRoomBlackboard? RoomBlackboard => Room?.RoomBlackboard;

    public static DungeonBlackboard? DungeonBlackboard => Dungeon?.Blackboard;

    public static GameForward? Forward => Room?.Forward;

    public static LGameDL? GameDL => Room?.GameDL;

    public static LHero? PlayerHero => GameDL?.PlayerHero;

    public static bool IsMultiMode => (Dungeon ?? throw new InvalidOperationException("the multi-player flag is asked outside a dungeon")).IsMultiMode;

    /// <summary>The monster of that logic object in the current room's converter, or none.</summary>
    public static LMonster? GetMonster(uint instanceId) => Forward?.GetLGameObject(instanceId)?.GetComponent<LMonster>();

    /// <summary>The experience orb of that logic object in the current room's converter, or none.</summary>
    public static LExp? GetJingYanQiu(uint instanceId) => Forward?.GetLGameObject(instanceId)?.GetComponent<LExp>();

    /// <summary>The spirit orb of that logic object in the current room's converter, or none.</summary>
    public static LLingQi? GetLingQiQiu(uint instanceId) => Forward?.GetLGameObject(instanceId)?.GetComponent<LLingQi>();

    /// <summary>Every root logic object of the active logic scene goes inactive.</summary>
    public static void StopAllLGameObjects()
    {
        var roots = LSceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].SetActive(false);
        }
    }
}
