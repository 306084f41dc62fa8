using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Client.Dungeon.Settings;
using yvMath;

namespace Client.Dungeon.Run;

/// <summary>
/// The run's state at a room boundary (choice, load, settlement) as one 64-bit hash, for the clients of one run to
/// compare: the current and next rooms and the four neighbours with their entrances and stages, the room generator's
/// seed and draw count, the room pass and stage, whether the last room was passed, the rooms of each stage already
/// chosen or played, and every room's spawn tables with the born points and loot rolls drawn for them. Heroes and
/// frames are left out: those are the world digest's. Everything is only read, so hashing changes nothing a run does.
/// </summary>
public static class RunBoundaryHash
{
    /// <param name="roomGenerator">The host's room generator (<c>GameClientDL.DungeonRng</c>).</param>
    public static ulong Of(Dungeon dungeon, PCG32Random roomGenerator)
    {
        ArgumentNullException.ThrowIfNull(dungeon);
        ArgumentNullException.ThrowIfNull(roomGenerator);
        var b = dungeon.Blackboard;
        var hash = new XxHash64();
        Text(hash, b.CurrentRoomName);
        Number(hash, b.CurrentRoomStageIndex);
        Number(hash, b.CurrentStageIndex);
        Number(hash, b.CurrentRoomPass);
        Number(hash, b.IsLastRoomPassed ? 1 : 0);
        Text(hash, b.NextRoomName);
        Number(hash, b.NextRoomEntranceTelePoint);
        Number(hash, b.NextRoomStageIndex);
        Neighbour(hash, b.NNBottomRoomName, b.NNBottomEntranceTelePoint, b.NNBottomStageIndex);
        Neighbour(hash, b.NNLeftRoomName, b.NNLeftEntranceTelePoint, b.NNLeftStageIndex);
        Neighbour(hash, b.NNTopRoomName, b.NNTopEntranceTelePoint, b.NNTopStageIndex);
        Neighbour(hash, b.NNRightRoomName, b.NNRightEntranceTelePoint, b.NNRightStageIndex);
        var rng = roomGenerator;
        Number(hash, (long)rng.InitState);
        Number(hash, (long)rng.InitSeq);
        Number(hash, (long)rng.Rounds);
        EnteredRooms(hash, dungeon.Setting);
        foreach (var (name, room) in dungeon.AllRooms)
        {
            Text(hash, name);
            SpawnTables(hash, room.Setting);
        }

        return hash.GetCurrentHashAsUInt64();
    }

    private static void EnteredRooms(XxHash64 hash, DungeonSetting? setting)
    {
        foreach (var stage in setting?.Stages ?? [])
        {
            Number(hash, stage.Rooms.Count);
            foreach (var room in stage.Rooms)
            {
                Text(hash, room.Name);
                Number(hash, (room.SoleSelected ? 1 : 0) | (room.SoleEntered ? 2 : 0));
            }
        }
    }

    // The tables in their own key order; the region and death-trigger tables are keyed by group name in ordinal order.
    private static void SpawnTables(XxHash64 hash, DungeonRoomSetting setting)
    {
        foreach (var (wave, entries) in setting.WaveBornMonsters)
        {
            Number(hash, wave);
            Entries(hash, entries);
        }

        foreach (var (time, entries) in setting.TimeBornMonsters)
        {
            Number(hash, time);
            Entries(hash, entries);
        }

        foreach (var (group, entries) in setting.RegionBornMonsters)
        {
            Text(hash, group);
            Entries(hash, entries);
        }

        foreach (var (group, entries) in setting.DeathTriggerMonsters)
        {
            Text(hash, group);
            Entries(hash, entries);
        }
    }

    private static void Entries(XxHash64 hash, List<MonsterBornSetting> entries)
    {
        Number(hash, entries.Count);
        foreach (var born in entries)
        {
            Number(hash, born.Id);
            Text(hash, born.BornGroup);
            Number(hash, born.BornPoint);
            Rolls(hash, born.LootDropId, born.LootRandomValues);
            Rolls(hash, born.LootDropId2, born.LootRandomValues2);
        }
    }

    private static void Rolls(XxHash64 hash, int lootId, List<uint> rolls)
    {
        Number(hash, lootId);
        Number(hash, rolls.Count);
        foreach (uint roll in rolls)
        {
            Number(hash, roll);
        }
    }

    private static void Neighbour(XxHash64 hash, string room, int entrance, int stage)
    {
        Text(hash, room);
        Number(hash, entrance);
        Number(hash, stage);
    }

    // Length first, so that neighbouring texts cannot run into each other.
    private static void Text(XxHash64 hash, string? text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        Number(hash, bytes.Length);
        hash.Append(bytes);
    }

    private static void Number(XxHash64 hash, long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        hash.Append(bytes);
    }
}
