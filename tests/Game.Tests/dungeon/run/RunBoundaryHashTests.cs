/*
 * Checks which changes to a run move the value that RunBoundaryHash.Of computes from a run and its
 * random generator. Both tests build the run with Sample, hash it, alter something and hash it
 * again. The theory hands a label to Change, whose switch turns it into one alteration, so a new
 * row needs a case of the same label there. The fact alters blackboard values that must leave the
 * hash as it was.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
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
    [InlineData("room chosen")]
    [InlineData("room entered")]
    [InlineData("spawn entry's monster")]
    [InlineData("spawn entry's born point")]
    [InlineData("spawn entry's born group")]
    [InlineData("loot roll")]
    [InlineData("second loot's rolls")]
    [InlineData("region spawn entry")]
    [InlineData("spawn table's time")]
    public void Each_part_of_the_run_s_room_state_changes_the_hash(string change)
    {
        var rng = new PCG32Random(7, 9);
        var dungeon = Sample();
        ulong before = RunBoundaryHash.Of(dungeon, rng);
        // A second run and generator built from the same values must give the same hash. This
        // keeps the inequality below meaningful: a hash that varied between objects or calls would
        // pass it without looking at the change.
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

        // All three values change before one comparison, so equality shows that none of them moves
        // the hash.
        dungeon.Blackboard.IsSettled = true;
        dungeon.Blackboard.CurrentRoomExitDirection = 3;
        dungeon.Blackboard.RoomTimeTick = 99;

        Assert.Equal(before, RunBoundaryHash.Of(dungeon, rng));
    }

    private static RunDungeon Sample()
    {
        // The run is filled by hand and Init is not called, so no script records are needed.
        var dungeon = new RunDungeon();
        var b = dungeon.Blackboard;
        (b.CurrentRoomName, b.CurrentRoomStageIndex, b.CurrentStageIndex, b.CurrentRoomPass) = ("A", 0, 0, 1);
        (b.NextRoomName, b.NextRoomEntranceTelePoint, b.NextRoomStageIndex) = ("B", 2, 1);
        (b.NNLeftRoomName, b.NNRightRoomName, b.NNRightStageIndex) = ("L", "R", 1);
        // Rooms go in by position: index 0 is the current room A and index 1 the next room B. The
        // cases "room entered" and "room chosen" reach them by these indexes.
        var stage = new DungeonStageSetting();
        stage.Rooms.Add(new RoomRandomSetting { Name = "A" });
        stage.Rooms.Add(new RoomRandomSetting { Name = "B" });
        dungeon.Setting = new DungeonSetting { Stages = [stage] };
        var room = new DungeonRoomSetting();
        // Time 1 and the region "east" are the keys by which Born and Change find these entries
        // again. Two loot rolls are given so that "loot roll" can move the second, from 4000 to
        // 4001, and show that values past the first count.
        room.TimeBornMonsters.Add(1, [new MonsterBornSetting { Id = 4, BornGroup = "g", BornPoint = 2, LootDropId = 9, LootRandomValues = [17, 4000] }]);
        room.RegionBornMonsters.Add("east", [new MonsterBornSetting { Id = 5 }]);
        dungeon.AddRoom<GenericRoom>("A", new PlayRoomFSMState(), room);
        return dungeon;
    }

    /// <summary>
    /// Returns the run's own entry object, so assigning to its properties alters the setting that
    /// is hashed next.
    /// </summary>
    private static MonsterBornSetting Born(RunDungeon dungeon) => dungeon.AllRooms["A"].Setting.TimeBornMonsters[1][0];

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
            // One draw advances the generator, while the next case seeds it anew with 8 in place
            // of 7 and the same second number.
            case "generator draw": rng.Random(); break;
            case "generator seed": rng.SRandom(8, 9); break;
            case "room chosen": dungeon.Setting!.Stages[0].Rooms[1].SoleSelected = true; break;
            case "room entered": dungeon.Setting!.Stages[0].Rooms[0].SoleEntered = true; break;
            case "spawn entry's monster": Born(dungeon).Id = 6; break;
            case "spawn entry's born point": Born(dungeon).BornPoint = 3; break;
            case "spawn entry's born group": Born(dungeon).BornGroup = "h"; break;
            case "loot roll": Born(dungeon).LootRandomValues[1] = 4001; break;
            case "second loot's rolls": (Born(dungeon).LootDropId2, Born(dungeon).LootRandomValues2) = (3, [1]); break;
            case "region spawn entry": dungeon.AllRooms["A"].Setting.RegionBornMonsters["east"][0].BornPoint = 1; break;
            case "spawn table's time":
                // A key can't be altered in place, so the same list is taken out under 1 and put
                // back under 2. The entries stay as they were, which leaves the time as the one
                // difference.
                var table = dungeon.AllRooms["A"].Setting.TimeBornMonsters;
                var entries = table[1];
                table.Remove(1);
                table.Add(2, entries);
                break;
            // A label without a case would otherwise change nothing and fail later as an
            // unexplained equal hash.
            default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }
    }
}
