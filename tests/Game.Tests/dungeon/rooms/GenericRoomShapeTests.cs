/*
 * Pins the exact shape of the behaviour tree that GenericRoom builds, by turning the built tree
 * into indented text and comparing it with a written listing. Built adds a room with an empty
 * setting to a dungeon, initialises it and returns it with the state that holds the tree. Wait
 * times in the listing are counted in frames, so the constructor fixes the global frame rate
 * before a test builds anything and Dispose puts the old rate back. The tests look only at
 * structure and never run a frame.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the frame
/// rate changed below is a static value other tests in the collection may read.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class GenericRoomShapeTests : IDisposable
{
    // At 18 frames per second: born effects 12 frames, one second 18, eight seconds 144.
    internal static readonly string[] GenericTree =
    [
        "BTSelector \"selRoom\" dynamic",
        "  BTSequencer \"seqInitialize\"",
        "    BTInverter",
        "      Condition IsInitialized",
        "    Action ActionList ActionsRunInSequence",
        "      RefreshDungeonProgress",
        "      BornHeroes",
        "      PreSurpriseEvent",
        "      AddRegionMonster",
        "    Action Wait EndStatus=Success WaitTime=7",
        "    Action SetInitialized",
        "  BTOptional",
        "    BTSelector \"selTimeOutCounter\"",
        "      Condition IsRoomEnd",
        "      Action ActionList ActionsRunInSequenceOptional",
        "        IncTimeTick",
        "        DecTimeOut",
        "  BTParallel \"parallelRoot\" dynamic",
        "    BTSelector \"selBornMonster\" dynamic",
        "      Condition IsRoomEnd",
        "      BTParallel \"parallelBornMonster\" dynamic",
        "        BTSequencer \"seqWaveMonster\"",
        "          BTSelector \"selCheckWaveMonster\"",
        "            Condition IsCurrentWaveCleared",
        "            Condition IsCurrentWaveTimeOut",
        "          Condition HasNextWaveMonster",
        "          BTSequencer \"seqBornWaveMonster\"",
        "            Action WaitWaveBornDelayTime EndStatus=Success WaitTime=1",
        "            Action PlayWaveMonsterBornEffect",
        "            Action WaitWaveBornEffectTime EndStatus=Success WaitTime=12",
        "            Action BornWaveMonster",
        "        BTSequencer \"seqTimeMonster\"",
        "          Condition IsTimeMonsterOut",
        "          Action PlayTimeMonsterBornEffect",
        "          Action WaitTimeBornEffectTime EndStatus=Success WaitTime=12",
        "          Action BornTimeMonster",
        "        BTSequencer \"seqRegionBornMonster\"",
        "          Condition HasRegionBornMonsters",
        "          BTParallel \"parallelRegionBornMonster\"",
        "            Action PlayRegionBornMonsterBornEffect",
        "            Action BornRegionBornAirWall",
        "            Action BornRegionBornMonster",
        "        BTSequencer \"seqDeathTriggerMonster\"",
        "          Condition HasDeathTriggerMonsters",
        "          BTParallel \"parallelDeathTriggerMonster\"",
        "            Action PlayDeathTriggerMonsterBornEffect",
        "            Action BornDeathTriggerMonster",
        "    BTOptional",
        "      Action ActionList ActionsRunInParallel",
        "        UnlockAirWall",
        "    BTSelector \"selSettle\"",
        "      BTSequencer \"seqFailure\"",
        "        BTSelector \"selCheckFailure\"",
        "          BTSequencer \"seqCheckTimeOutFailure\"",
        "            Condition IsRoomTimeOut",
        "            Condition IsRoomTimeOutResultEqual TimeOutResult=0",
        "          BTSequencer \"seqCheckHeroDeadFailure\"",
        "            Condition IsAllHeroDead",
        "            BTSelector \"selCheckRevive\"",
        "              BTInverter",
        "                Condition CanRevive",
        "              Condition IsGiveUpRevive",
        "        Action ActionList ActionsRunInParallel",
        "          SetLastRoomPass Pass=False",
        "          SetRoomEnd",
        "          SetRoomFinished",
        "          OpenUI UIName=UISettle",
        "      BTSequencer \"seqRevive\"",
        "        BTInverter",
        "          Condition IsInReviveProgress",
        "        Condition IsMainHeroDead",
        "        Condition CanRevive",
        "        Action ActionList ActionsRunInParallel",
        "          SetLastRoomPass Pass=False",
        "          OncePerDeath",
        "            ReportHeroDead",
        "            OpenUI UIName=UIRevive",
        "      BTSequencer \"seqSuccess\"",
        "        BTSelector \"selCheckSuccess\"",
        "          BTSequencer \"seqCheckTimeOutSuccess\"",
        "            Condition IsRoomTimeOut",
        "            Condition IsRoomTimeOutResultEqual TimeOutResult=1",
        "          BTSequencer \"seqCheckMonster\"",
        "            Condition IsAllMonsterDead",
        "            BTInverter",
        "              BTSelector \"selCheckBornMonsters\"",
        "                Condition HasNextWaveMonster",
        "                Condition HasTimeMonster",
        "                Condition HasRegionMonsters",
        "                Condition HasRegionBornMonsters",
        "                Condition HasDeathTriggerMonsters",
        "        BTSelector \"selSettleSuccess\"",
        "          Condition IsRoomEnd",
        "          BTSequencer \"seqSettleDungeon\"",
        "            Condition IsLastRoom",
        "            Action Wait EndStatus=Success WaitTime=18",
        "            Action ActionList ActionsRunInParallel",
        "              ClearAllMonsters",
        "              SetLastRoomPass Pass=True",
        "              SetRoomEnd",
        "              SetRoomFinished",
        "              OpenUI UIName=UISettle",
        "          BTSequencer \"seqSettleRoom\"",
        "            Action PostPreludeEvent",
        "            Action Wait EndStatus=Success WaitTime=18",
        "            Action PostSurpriseEvent",
        "            BTOptional",
        "              BTSequencer \"seqChoiceAbility\"",
        "                Condition IsLevelUp",
        "                Action ChoiceAbility",
        "            BTSelector \"selHasLoots\" dynamic",
        "              BTInverter",
        "                Condition HasLoots",
        "              Action Wait EndStatus=Success WaitTime=144",
        "            Action ActionList ActionsRunInParallel",
        "              ClearAllMonsters",
        "              SetLastRoomPass Pass=True",
        "              SetRoomEnd",
        "              IncreaseRoomPass",
        "              RefreshDungeonProgress",
        "              AddEntrancePortal",
    ];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the rate from before the
    /// test changed it.
    /// </summary>
    private readonly uint rate = LTime.targetFrameRate;
    private readonly Client.Dungeon.Run.Dungeon dungeon = new();

    /// <summary>
    /// The listing only holds at this rate: one second becomes WaitTime=18 and eight seconds become
    /// 144. At 30, the one-second waits would read 30 and the comparison would fail.
    /// </summary>
    public GenericRoomShapeTests() => LTime.targetFrameRate = 18;

    /// <summary>
    /// Without this the rate of 18 would stay in force for whatever test runs next.
    /// </summary>
    public void Dispose() => LTime.targetFrameRate = rate;

    [Fact]
    public void The_built_tree_has_every_node_name_kind_flag_and_task_in_order()
    {
        var (room, state) = Built<GenericRoom>();

        var tree = state.InnerGraph!;
        // Compares line by line, so a renamed node, a lost dynamic flag, a changed wait or two
        // swapped siblings each fail. Order matters as much as presence: under selSettle failure
        // comes first, then revive, then success, and a selector tries its children in that order.
        // After an intended change to the tree, the listing has to be edited to match.
        Assert.Equal(GenericTree, TreeOutline.Of(tree.PrimeNode!));
        // The conditions read their facts from the graph's blackboard, so it must be the very
        // instance the room writes to and not an equal copy.
        Assert.Same(room.RoomBlackboard, tree.GraphBlackboard);
        Assert.True(tree.Repeatable);
    }

    [Fact]
    public void An_empty_revive_hook_leaves_settling_with_the_failure_and_success_branches_only()
    {
        // Built with the subclass below, whose only difference is the empty revive hook.
        var (_, state) = Built<RoomWithoutRevive>();

        // Each level is indented by two spaces, so six spaces select the sequencers directly under
        // selSettle. Deeper ones begin with more spaces and do not match, and no other sequencer
        // in the full listing stands at that depth; there the same filter would also give
        // seqRevive.
        var settle = TreeOutline.Of(state.InnerGraph!.PrimeNode!).Where(line => line.StartsWith("      BTSequencer", StringComparison.Ordinal));
        Assert.Equal(["      BTSequencer \"seqFailure\"", "      BTSequencer \"seqSuccess\""], settle);
    }

    [Fact]
    public void A_second_build_replaces_the_state_s_tree()
    {
        // The state already owns a tree before the room is built, which is the situation a rebuild
        // meets.
        var state = new PlayRoomFSMState { InnerGraph = new DungeonRoomBehaviourTree() };
        // Held separately because Init puts another tree into the property, after which the old
        // one could no longer be compared.
        var stale = state.InnerGraph;
        var room = dungeon.AddRoom<GenericRoom>("R", state, new DungeonRoomSetting())!;

        Assert.True(room.Init());

        Assert.NotSame(stale, state.InnerGraph);
        // A root selector shows that the replacement has been filled with nodes, since a new but
        // empty tree would also pass the check above.
        Assert.IsType<BTSelector>(state.InnerGraph!.PrimeNode);
    }

    /// <summary>
    /// The type parameter lets a test swap in a subclass that overrides one building hook. The room
    /// is already initialised when it comes back, so callers can read its blackboard and the
    /// state's tree at once.
    /// </summary>
    private (T Room, PlayRoomFSMState State) Built<T>()
        where T : GenericRoom, new()
    {
        var state = new PlayRoomFSMState();
        // The setting names no monsters at all, yet the listing contains the wave, time, region
        // and death trigger branches. They belong to every generic tree, and their conditions
        // decide while running whether there is anything to spawn.
        var room = dungeon.AddRoom<T>("R", state, new DungeonRoomSetting())!;
        // Asserted here so that a refused build stops the test at its cause and not later at a
        // missing tree.
        Assert.True(room.Init());
        return (room, state);
    }

    private sealed class RoomWithoutRevive : GenericRoom
    {
        /// <summary>
        /// Adding nothing to selSettle and not calling the base is the whole point: the failure
        /// branch before this hook and the success branch after it must still be attached, in that
        /// order.
        /// </summary>
        protected override void BuildReviveSubTree(BTSelector selSettle)
        {
        }
    }
}
