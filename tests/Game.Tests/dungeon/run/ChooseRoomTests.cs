/*
 * Checks how a run chooses its next room and the rooms behind that room's exits. Some tests call
 * PickRoom and GetRandomRoom directly; the others write room records into the scripts, build
 * stages and let Choose drive a run through one update. Results are read from the blackboard, the
 * current state and the log. Sides are numbered 0 bottom, 1 left, 2 top and 3 right. Draws come
 * from the process-wide DungeonRng, so a test that predicts them replays the same seed in a
 * PCG32Random of its own.
 */
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvMath;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

[Collection(ScriptCollection.Name)]
public sealed class ChooseRoomTests(SampleBundles bundles) : IDisposable
{
    private readonly DungeonScripts world = new(bundles);

    public void Dispose() => world.Dispose();

    private static RoomRandomSetting Entry(string name, int weight = 1, int sole = 0) => new() { Name = name, Weight = weight, Sole = sole };

    private static DungeonStageSetting Stage(int clearCount, params RoomRandomSetting[] rooms) => new() { ClearCount = clearCount, Rooms = [.. rooms] };

    /// <summary>A room record whose tele points on side s are { 10 s + 1, 10 s + 2 }, on the listed sides only.</summary>
    private void Room(string name, string sides = "BLTR", int entrance = 0, int entranceIndex = 0)
    {
        // A point's number tells its side and index: 12 is the left side's second point, index 1.
        // A side that isn't listed becomes nil, which in Lua leaves the field out of the record.
        string Points(char side, int s) => sides.Contains(side) ? $"{{ {(10 * s) + 1}, {(10 * s) + 2} }}" : "nil";
        world.Run($"Rooms['{name}'] = {{ Name = '{name}', DefaultEntranceDirection = {entrance}, DefaultEntranceIndex = {entranceIndex}, "
            + $"BottomTelePoints = {Points('B', 0)}, LeftTelePoints = {Points('L', 1)}, TopTelePoints = {Points('T', 2)}, RightTelePoints = {Points('R', 3)} }}");
    }

    /// <summary>Initialises a standard run over the stages, lets the preset write the blackboard, plays it and makes one update.</summary>
    private static StandardDungeon Choose(DungeonStageSetting[] stages, Action<DungeonBlackboard>? preset = null)
    {
        var dungeon = new StandardDungeon();
        Assert.True(dungeon.Init(new DungeonSetting { Id = 7, Name = "D7", Stages = [.. stages] }));
        preset?.Invoke(dungeon.Blackboard);
        dungeon.Play();
        dungeon.OnGameUpdate();
        return dungeon;
    }

    // The next room is set as a portal leaves it: name, stage and the side it is entered from.
    private static Action<DungeonBlackboard> Next(string name, int direction = 0, int stage = 0) => b =>
    {
        b.NextRoomName = name;
        b.NextRoomEntranceDirection = direction;
        b.NextRoomStageIndex = stage;
    };

    private static string CurrentState(RunDungeon dungeon) => dungeon.Fsm!.CurrentState!.Name;

    /// <summary>
    /// The position in the array is the side number, so index 1 is the left exit; an empty string
    /// means that no room stands there.
    /// </summary>
    private static string[] Neighbours(DungeonBlackboard b) => [b.NNBottomRoomName, b.NNLeftRoomName, b.NNTopRoomName, b.NNRightRoomName];

    /// <summary>
    /// Weights 3, 0, 5 have the running sums 3, 3 and 8: a draw of 3 still gives index 0, and 4
    /// gives index 2. With 0, 2 a draw of 0 is met by the leading zero weight, while 3 exceeds the
    /// sum, so no room comes back and the test reads -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 5 }, 0u, 0)]
    [InlineData(new[] { 3, 0, 5 }, 3u, 0)]
    [InlineData(new[] { 3, 0, 5 }, 4u, 2)]
    [InlineData(new[] { 3, 0, 5 }, 8u, 2)]
    [InlineData(new[] { 0, 2 }, 0u, 0)]
    [InlineData(new[] { 0, 2 }, 1u, 1)]
    [InlineData(new[] { 0, 2 }, 2u, 1)]
    [InlineData(new[] { 0, 2 }, 3u, -1)]
    public void A_draw_gives_the_first_candidate_whose_running_weight_reaches_it(int[] weights, uint d, int picked)
    {
        var rooms = weights.Select((w, i) => Entry(i.ToString(System.Globalization.CultureInfo.InvariantCulture), w)).ToList();

        var room = ChooseRoomFSMState.PickRoom(rooms, d);

        Assert.Equal(picked, room is null ? -1 : rooms.IndexOf(room));
    }

    [Fact]
    public void A_pool_draws_once_over_zero_to_its_weight_sum_and_a_weight_of_zero_past_the_first_is_never_drawn()
    {
        var rooms = new List<RoomRandomSetting> { Entry("a", 3), Entry("b", 0), Entry("c", 5) };
        var expected = new PCG32Random(1, 2);
        var drawn = new HashSet<string>();

        for (int i = 0; i < 200; i++)
        {
            var room = ChooseRoomFSMState.GetRandomRoom(rooms)!;
            // The weights sum to 8 and the draw includes both 0 and 8, hence the bound of 9.
            // Values 0 to 3 give a and 4 to 8 give c; b's running sum equals a's, so a is met
            // first.
            Assert.Same(ChooseRoomFSMState.PickRoom(rooms, expected.BoundedRandom(9)), room);
            drawn.Add(room.Name);
        }

        Assert.Equal(["a", "c"], drawn.Order());
        Assert.Equal(expected.Rounds, GameClientDL.Instance.DungeonRng.Rounds);
    }

    /// <summary>
    /// A draw of 0 picks the first room still allowed, so the result tells whether s was skipped.
    /// Either mark alone rules out a sole room, while a room with Sole 0 ignores both.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, "s")]
    [InlineData(1, false, false, "s")]
    [InlineData(1, true, false, "t")]
    [InlineData(1, false, true, "t")]
    public void A_room_that_is_not_sole_is_drawn_again_and_a_sole_one_never_once_chosen_or_played(int sole, bool selected, bool entered, string drawn)
    {
        var rooms = new List<RoomRandomSetting> { new() { Name = "s", Weight = 5, Sole = sole, SoleSelected = selected, SoleEntered = entered }, Entry("t", 5) };

        Assert.Equal(drawn, ChooseRoomFSMState.PickRoom(rooms, 0)!.Name);
    }

    [Fact]
    public void A_pool_of_played_sole_rooms_still_takes_one_number_and_gives_none()
    {
        var rooms = new List<RoomRandomSetting> { new() { Name = "a", Weight = 4, Sole = 1, SoleEntered = true }, new() { Name = "b", Weight = 2, Sole = 2, SoleEntered = true } };

        Assert.Null(ChooseRoomFSMState.GetRandomRoom(rooms));
        // The number is taken although nothing can be picked; returning before the draw would
        // shift the numbers that later draws get.
        Assert.Equal(1UL, GameClientDL.Instance.DungeonRng.Rounds);
    }

    [Fact]
    public void The_first_room_of_a_run_comes_from_stage_0_through_its_default_entrance_and_its_neighbours_from_the_same_stage()
    {
        Room("A", entrance: 1, entranceIndex: 1);
        Room("B");
        // The possible draws are 0 and 1, and A's weight of 1 meets both before B. For the
        // neighbours A drops out as the next room itself, which leaves B with a sum of 0 that the
        // only draw, 0, meets.
        var stage = Stage(3, Entry("A", 1, sole: 1), Entry("B", 0));

        var dungeon = Choose([stage]);
        var b = dungeon.Blackboard;

        Assert.Equal(RunDungeon.BuildHeroesFSMStateName, CurrentState(dungeon));
        Assert.Equal(("A", 12, 1, 0, 0), (b.NextRoomName, b.NextRoomEntranceTelePoint, b.NextRoomEntranceDirection, b.NextRoomStageIndex, b.NextRoomSurpriseId));
        Assert.Same(stage.Rooms[0], b.NextRoomRandomSetting);
        Assert.Equal([string.Empty, string.Empty, "B", "B"], Neighbours(b));
        Assert.False(b.NextRoomIsFinal);
        Assert.False(stage.Rooms[0].SoleSelected);
    }

    /// <summary>
    /// The sides are tried in rising order after the entrance, wrapping around and skipping 0:
    /// entrance 3 leads to 1 and then 2, entrance 2 to 3 and then 1. Sides without tele points are
    /// passed over, so entrance 0 with only BR ends at 3.
    /// </summary>
    [Theory]
    [InlineData(0, "LTR", 1)]
    [InlineData(0, "TR", 2)]
    [InlineData(0, "BR", 3)]
    [InlineData(1, "BTR", 2)]
    [InlineData(1, "BR", 3)]
    [InlineData(3, "BLT", 1)]
    [InlineData(3, "BT", 2)]
    [InlineData(2, "BLR", 3)]
    public void The_exits_are_tried_from_the_side_after_the_entrance_and_the_bottom_is_never_one(int entrance, string sides, int first)
    {
        Room("N", sides);
        Room("X");
        // X is sole, so it fills only the first usable exit and thereby shows which one that was.
        // N can't take the others, being the next room itself.
        var stage = Stage(5, Entry("N"), Entry("X", sole: 1));

        var dungeon = Choose([stage], Next("N", entrance));

        var expected = new string[4];
        Array.Fill(expected, string.Empty);
        expected[first] = "X";
        Assert.Equal(expected, Neighbours(dungeon.Blackboard));
        Assert.Equal(RunDungeon.BuildHeroesFSMStateName, CurrentState(dungeon));
    }

    [Fact]
    public void A_next_room_without_tele_points_on_its_exits_fails_the_choice()
    {
        Room("N", "B");
        Room("X");

        var dungeon = Choose([Stage(5, Entry("X"))], Next("N"));

        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, CurrentState(dungeon));
        Assert.True(world.Log.Contains(LogLevel.Error, "ChooseNN failed, betaStageIndex = 0, deltaStageIndex = 0"));
    }

    /// <summary>
    /// A room ends the last stage when it brings the pass count to the clear count, as 0 + 1 = 1
    /// and 2 + 1 = 3 do, or when it is a boss room. Boss n matches room N in the second row, so
    /// case is ignored.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0], 0, 1)]
    [InlineData(3, new[] { "n" }, 0, 1)]
    [InlineData(3, new[] { "x" }, 2, 1)]
    public void A_next_room_that_ends_the_last_stage_is_final_and_gets_no_neighbours(int clearCount, string[] bosses, int pass, int stages)
    {
        Room("N");
        Room("X");
        var all = Enumerable.Range(0, stages).Select(_ => Stage(clearCount, Entry("X"))).ToArray();
        all[^1].BossRooms = [.. bosses];

        var dungeon = Choose(all, b =>
        {
            Next("N")(b);
            b.CurrentRoomPass = pass;
        });

        Assert.True(dungeon.Blackboard.NextRoomIsFinal);
        Assert.All(Neighbours(dungeon.Blackboard), n => Assert.Equal(string.Empty, n));
        Assert.Equal(RunDungeon.BuildHeroesFSMStateName, CurrentState(dungeon));
    }

    [Fact]
    public void A_next_room_that_ends_a_stage_takes_its_neighbours_from_the_next_stage()
    {
        Room("N");
        Room("X");
        Room("Y");

        // A pass count of 1 plus this room reaches the clear count of 2, so the neighbours come
        // from stage 1, whose only room is Y. The choice leaves the count itself at 1.
        var dungeon = Choose([Stage(2, Entry("X")), Stage(2, Entry("Y"))], b =>
        {
            Next("N")(b);
            b.CurrentRoomPass = 1;
        });
        var b = dungeon.Blackboard;

        Assert.Equal(["", "Y", "Y", "Y"], Neighbours(b));
        Assert.Equal((1, 1, 1, 1), (b.NNLeftStageIndex, b.NNTopStageIndex, b.NNRightStageIndex, b.CurrentRoomPass));
        Assert.False(b.NextRoomIsFinal);
    }

    [Fact]
    public void The_next_room_is_never_its_own_neighbour_also_when_its_name_differs_in_case()
    {
        Room("ALPHA");
        Room("beta");

        // If alpha stayed in the pool, it would take the draws 0 to 100 and leave beta only 101,
        // so beta behind all three exits shows that alpha was removed.
        var dungeon = Choose([Stage(5, Entry("alpha", 100), Entry("beta", 1))], Next("ALPHA"));

        Assert.Equal(["", "beta", "beta", "beta"], Neighbours(dungeon.Blackboard));
    }

    [Fact]
    public void A_sole_room_stands_behind_one_exit_only_and_a_later_exit_without_a_candidate_stays_empty()
    {
        Room("N");
        Room("S");

        var dungeon = Choose([Stage(5, Entry("S", sole: 1))], Next("N"));

        // Finding no candidate for a later exit is no error, whereas finding none for the first
        // settles the run, as the "no neighbour" case below shows.
        Assert.Equal(["", "S", "", ""], Neighbours(dungeon.Blackboard));
        Assert.Equal(RunDungeon.BuildHeroesFSMStateName, CurrentState(dungeon));
    }

    [Fact]
    public void Two_exits_never_share_a_sole_room_while_a_room_that_is_not_sole_may_stand_behind_several()
    {
        Room("N");
        Room("S");
        Room("M");
        int shared = 0;
        for (ulong seed = 1; seed <= 24; seed++)
        {
            DungeonScripts.Seed(seed, 5);

            var neighbours = Neighbours(Choose([Stage(5, Entry("S", 5, sole: 1), Entry("M", 5))], Next("N")).Blackboard);

            Assert.True(neighbours.Count(n => n == "S") <= 1);
            shared += neighbours.Count(n => n == "M") >= 2 ? 1 : 0;
        }

        Assert.True(shared > 0);
    }

    [Fact]
    public void A_neighbour_enters_from_the_bottom_at_a_uniformly_drawn_tele_point()
    {
        Room("N", "BL");
        // The default entrance is the top, so direction 0 in the result shows that bottom points
        // take precedence over it.
        world.Run("Rooms['X'] = { Name = 'X', DefaultEntranceDirection = 2, TopTelePoints = { 9 }, BottomTelePoints = { 4, 5, 6 } }");
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 30; seed++)
        {
            DungeonScripts.Seed(seed, 3);
            var expected = new PCG32Random(seed, 3);
            // The twin generator repeats the order of draws: first the room, over 0 to its weight
            // of 1, then one of three points. A point draw of 2 gives 4 + 2 = 6. N has only the
            // left exit, so no further neighbour is drawn.
            expected.BoundedRandom(2);
            int point = 4 + (int)expected.BoundedRandom(3);

            var b = Choose([Stage(5, Entry("X"))], Next("N")).Blackboard;

            Assert.Equal(("X", point, 0, 0), (b.NNLeftRoomName, b.NNLeftEntranceTelePoint, b.NNLeftEntranceDirection, b.NNLeftStageIndex));
            seen.Add(point);
        }

        Assert.Equal([4, 5, 6], seen.Order());
    }

    [Fact]
    public void A_stage_without_bottom_tele_points_falls_back_to_each_room_s_default_entrance()
    {
        Room("N", "BL");
        Room("X", "LT", entrance: 2, entranceIndex: 1);

        var b = Choose([Stage(5, Entry("X"))], Next("N")).Blackboard;

        Assert.Equal(("X", 22, 2), (b.NNLeftRoomName, b.NNLeftEntranceTelePoint, b.NNLeftEntranceDirection));
        // The one number went to the room. The default entrance is fixed by side 2 and index 1,
        // which is point 22, and takes no draw.
        Assert.Equal(1UL, GameClientDL.Instance.DungeonRng.Rounds);
    }

    [Fact]
    public void Entering_the_choice_clears_the_neighbour_groups_and_leaving_it_clears_the_sole_marks_of_the_stages_it_drew_from()
    {
        Room("N");
        Room("S");
        var first = Stage(1, Entry("S", sole: 1));
        var second = Stage(1, Entry("S", sole: 1));
        var third = Stage(1, Entry("S", sole: 1));
        // With clear counts of 1, N ends stage 0 and the neighbours come from the second stage.
        // The third isn't drawn from, so its mark has to survive the clearing.
        third.Rooms[0].SoleSelected = true;

        var dungeon = Choose([first, second, third], b =>
        {
            // The stale values go into the bottom group because no neighbour is placed there, so
            // only the reset on entry can remove them.
            Next("N")(b);
            (b.NNBottomRoomName, b.NNBottomEntranceTelePoint, b.NNBottomEntranceDirection, b.NNBottomStageIndex, b.NNBottomRoomSurpriseId) = ("old", 3, 3, 3, 3);
            b.NNBottomRoomRandomSetting = new RoomRandomSetting();
            b.IsSettleRoomEntered = true;
        });
        var b = dungeon.Blackboard;

        Assert.Equal((string.Empty, -1, -1, -1, 0, false), (b.NNBottomRoomName, b.NNBottomEntranceTelePoint, b.NNBottomEntranceDirection, b.NNBottomStageIndex, b.NNBottomRoomSurpriseId, b.IsSettleRoomEntered));
        Assert.Null(b.NNBottomRoomRandomSetting);
        Assert.Equal(["", "S", "", ""], Neighbours(b));
        Assert.Equal((false, false, true), (first.Rooms[0].SoleSelected, second.Rooms[0].SoleSelected, third.Rooms[0].SoleSelected));
        Assert.True(world.Log.Contains(LogLevel.Info, "ChooseRoomFSMState exited."));
    }

    /// <summary>
    /// Pairs a fixture name, which must match a case of the switch below, with the expected error
    /// text. A name without a case would run the valid defaults and fail on the missing error.
    /// </summary>
    public static TheoryData<string, string> ChoiceErrors => new()
    {
        { "no stage", "Get setting of stage [4] failed." },
        { "pass at clear count", "Invalid clear count of stage [0]. RoomPass 2 >= 2" },
        { "empty pool", "Can't random room for stage [0]." },
        { "no default entrance", "Invalid room [A] setting in stage [0].Illegal default entrance set." },
        { "default entrance index", "Invalid room [A] setting in stage [0].Illegal default entrance index." },
        { "candidate without record", "Can't find room [ghost] setting in stage [0]." },
        { "no neighbour", "Can't random room NN(1) for stage [0]. N(β)'s name is N, exit [1], NN(1) entrance is [0]" },
        { "neighbour's default entrance", "Invalid room [X] setting in stage [0].Illegal default entrance set." },
        { "neighbour stage missing", "Get setting of stage [1] failed." },
        { "first room without record", "Can't find room [ghost] setting in stage [0]." },
        { "next room without record", "Can't find room [ghost] setting in stage [0]." },
    };

    [Theory]
    [MemberData(nameof(ChoiceErrors))]
    public void A_choice_that_cannot_be_made_is_logged_and_settles_the_run(string fixture, string error)
    {
        Room("N");
        Room("A");
        // The defaults allow a valid choice, N with A behind its exits, and a case spoils one part
        // of it. Presets that don't call Next leave the next room unnamed, so the first room is
        // drawn from stage 0.
        Action<DungeonBlackboard> preset = Next("N");
        DungeonStageSetting[] stages = [Stage(5, Entry("A"))];
        switch (fixture)
        {
            case "no stage":
                preset = Next("N", stage: 4);
                break;
            case "pass at clear count":
                (stages, preset) = ([Stage(2, Entry("A"))], b => b.CurrentRoomPass = 2);
                break;
            case "empty pool":
                (stages, preset) = ([Stage(2)], _ => { });
                break;
            case "no default entrance":
                Room("A", "LT", entrance: 0);
                preset = _ => { };
                break;
            case "default entrance index":
                // Each side has two points, so the valid indexes are 0 and 1.
                Room("A", entranceIndex: 2);
                preset = _ => { };
                break;
            case "candidate without record":
                stages = [Stage(5, Entry("A"), Entry("ghost"))];
                break;
            case "no neighbour":
                stages = [Stage(5, Entry("N"))];
                break;
            case "neighbour's default entrance":
                // X has no bottom points, so its default entrance is tried, and side 2 has none
                // either.
                Room("X", "LR", entrance: 2);
                stages = [Stage(5, Entry("X"))];
                break;
            // The clear count of 1 makes N end stage 0, and the null entry keeps that stage from
            // being the last while it offers no setting.
            case "neighbour stage missing":
                (stages, preset) = ([Stage(1, Entry("A")), null!], Next("N"));
                break;
            case "first room without record":
                (stages, preset) = ([Stage(5, Entry("ghost"))], _ => { });
                break;
            case "next room without record":
                preset = Next("ghost");
                break;
        }

        var dungeon = Choose(stages, preset);

        Assert.True(world.Log.Contains(LogLevel.Error, error), error);
        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, CurrentState(dungeon));
    }
}
