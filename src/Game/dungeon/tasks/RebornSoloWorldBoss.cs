using Client.Core.Script;
using Client.Core.Script.Binding;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>When the announced world boss is gone and no other is announced, asks the scripts for the next one.</summary>
public sealed class RebornSoloWorldBoss : RoomAction
{
    public const string FunctionPath = "WorldBoss.RebornWorldBoss";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var server = room.GetLuaLong(WorldBossValues.ServerIndex);
        if (server > LuaLong.Zero && room.GetLuaLong(WorldBossValues.ClientIndex) == server && room.Monsters.Count == 0)
        {
            using var function = LuaScriptMgr.Instance?.GetLuaMemberInPath<LuaFunction>(FunctionPath)
                ?? throw new InvalidOperationException($"the script function {FunctionPath} is missing");
            function.Call(true);
        }

        return null;
    }
}
