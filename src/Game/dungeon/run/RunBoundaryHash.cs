using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using yvMath;

namespace Client.Dungeon.Run;

/// <summary>
/// The run's state at a room boundary (choice, load, settlement) as one 64-bit hash, for the clients of one run to
/// compare: the current and next rooms and the four neighbours with their entrances and stages, the room generator's
/// seed and draw count, the room pass and stage, and whether the last room was passed. Heroes and frames are left
/// out: those are the world digest's.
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
        return hash.GetCurrentHashAsUInt64();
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
