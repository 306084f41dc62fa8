using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Asks the scripts for one hero's damage: the first record by hero name that has damage is reported, its listeners
/// read the figure during the broadcast, and the record starts counting again from 0.
/// </summary>
internal static class BossDamageReport
{
    public static void ReportFirst(DungeonRoomBlackboard room, string eventName)
    {
        foreach (var record in RoomTask.Dungeon(room).AllHeroes.Values)
        {
            if (record.DamageStatistics > LuaLong.Zero)
            {
                Messenger.Broadcast(eventName);
                record.DamageStatistics = LuaLong.Zero;
                return;
            }
        }
    }
}
