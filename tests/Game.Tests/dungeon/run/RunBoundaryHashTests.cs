using Client.Dungeon.Run;
using yvMath;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>The run's boundary hash: each part of the run's room state moves it; what the world digest covers does not.</summary>
public sealed class RunBoundaryHashTests
{
    [Theory]
    [InlineData("current room")]
    [InlineData("room pass")]
    [InlineData("stage")]
    [InlineData("last room passed")]
    [InlineData("next room")]
    [InlineData("next entrance")]
    [InlineData("left neighbour")]
    [InlineData("right neighbour's stage")]
    [InlineData("generator draw")]
    [InlineData("generator seed")]
    public void Each_part_of_the_run_s_room_state_changes_the_hash(string change)
    {
        var rng = new PCG32Random(7, 9);
        var dungeon = Sample();
        ulong before = RunBoundaryHash.Of(dungeon, rng);
        Assert.Equal(before, RunBoundaryHash.Of(Sample(), new PCG32Random(7, 9)));

        Change(dungeon, rng, change);

        Assert.NotEqual(before, RunBoundaryHash.Of(dungeon, rng));
    }

    [Fact]
    public void The_settled_state_and_the_exit_taken_are_left_to_the_other_records()
    {
        var rng = new PCG32Random(7, 9);
        var dungeon = Sample();
        ulong before = RunBoundaryHash.Of(dungeon, rng);

        dungeon.Blackboard.IsSettled = true;
        dungeon.Blackboard.CurrentRoomExitDirection = 3;
        dungeon.Blackboard.RoomTimeTick = 99;

        Assert.Equal(before, RunBoundaryHash.Of(dungeon, rng));
    }

    private static RunDungeon Sample()
    {
        var dungeon = new RunDungeon();
        var b = dungeon.Blackboard;
        (b.CurrentRoomName, b.CurrentRoomStageIndex, b.CurrentStageIndex, b.CurrentRoomPass) = ("A", 0, 0, 1);
        (b.NextRoomName, b.NextRoomEntranceTelePoint, b.NextRoomStageIndex) = ("B", 2, 1);
        (b.NNLeftRoomName, b.NNRightRoomName, b.NNRightStageIndex) = ("L", "R", 1);
        return dungeon;
    }

    private static void Change(RunDungeon dungeon, PCG32Random rng, string change)
    {
        var b = dungeon.Blackboard;
        switch (change)
        {
            case "current room": b.CurrentRoomName = "A2"; break;
            case "room pass": b.CurrentRoomPass++; break;
            case "stage": b.CurrentStageIndex++; break;
            case "last room passed": b.IsLastRoomPassed = true; break;
            case "next room": b.NextRoomName = "C"; break;
            case "next entrance": b.NextRoomEntranceTelePoint++; break;
            case "left neighbour": b.NNLeftRoomName = "L2"; break;
            case "right neighbour's stage": b.NNRightStageIndex++; break;
            case "generator draw": rng.Random(); break;
            case "generator seed": rng.SRandom(8, 9); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }
    }
}
