using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Asks the scripts for the next boss once the room holds at most one monster.</summary>
public sealed class RebornBigWorldBoss : RoomAction
{
    public const string FunctionPath = "BigWorldBoss.RebornBigWorldBoss";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (room.Monsters.Count <= 1)
        {
            using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(FunctionPath)
                ?? throw new InvalidOperationException($"the script function {FunctionPath} is missing");
            function.Call(true);
        }

        return null;
    }
}
