using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// The room whose rules are one behaviour tree built in code: start-up, the room clock, spawning by wave, time, region
/// and death trigger, air walls, then failure, revive and success with their settlement. Every sub-tree and action list
/// comes from a hook that appends to the node it is given, so room types change the rules by overriding hooks; a hook
/// that adds nothing leaves its place empty.
/// </summary>
public partial class GenericRoom : DungeonRoom
{
    /// <summary>Frames the room waits after its initial actions before it counts as initialised.</summary>
    public const int StartUpFrames = 7;

    public const string SettleWindow = "UISettle";

    public const string ReviveWindow = "UIRevive";

    protected static int Fps => (int)LTime.targetFrameRate;

    /// <summary>Born effects last two thirds of a second unless a monster's own effect is longer.</summary>
    protected static int BornEffectFrames => Fps * 2 / 3;

    /// <summary>Builds the tree into the play state, replacing any tree there.</summary>
    protected override bool OnInit()
    {
        var root = NewRoot();
        BuildInitializeSubTree(root);
        BuildDecTimeCounterSubTree(root);
        BuildMainBranch(root);
        return true;
    }

    /// <summary>A fresh tree on the room's blackboard, installed in the play state, with its dynamic root "selRoom".</summary>
    protected BTSelector NewRoot()
    {
        var state = RoomFSMState as PlayRoomFSMState
            ?? throw new InvalidOperationException("DungeonRoom " + Name + " builds its rules into a play-room state, not " + (RoomFSMState?.GetType().Name ?? "none"));
        var tree = new DungeonRoomBehaviourTree
        {
            GraphBlackboard = RoomBlackboard!,
            Repeatable = true,
        };
        state.InnerGraph = tree;

        var root = tree.AddNode<BTSelector>();
        root.Name = "selRoom";
        root.IsDynamic = true;
        return root;
    }

    /// <summary>The room's fight: spawning until the room ends, the optional actions, and settling.</summary>
    protected void BuildMainBranch(BTSelector parent)
    {
        var parallelRoot = Parallel(parent, "parallelRoot", dynamic: true);
        var selBornMonster = Selector(parallelRoot, "selBornMonster", dynamic: true);
        Cond(selBornMonster, new IsRoomEnd());
        var parallelBornMonster = Parallel(selBornMonster, "parallelBornMonster", dynamic: true);
        BuildBornWaveMonsterSubTree(parallelBornMonster);
        BuildBornTimeMonsterSubTree(parallelBornMonster);
        BuildBornRegionBornMonsterSubTree(parallelBornMonster);
        BuildBornDeathTriggerMonsterSubTree(parallelBornMonster);

        var optionalActions = new ActionList();
        BuildOptionalActions(optionalActions);
        Act(Optional(parallelRoot), optionalActions);

        var selSettle = Selector(parallelRoot, "selSettle");
        BuildFailureSubTree(selSettle);
        BuildReviveSubTree(selSettle);
        BuildSuccessSubTree(selSettle);
    }

    /// <summary>Counts the monsters that hold each air-wall group and each death-trigger group closed.</summary>
    protected override void OnReset()
    {
        var board = RoomBlackboard!;
        foreach (var wave in Setting.WaveBornMonsters.Values)
        {
            CountGroups(board, wave);
        }

        foreach (var entry in Setting.TimeBornMonsters.Values)
        {
            CountGroups(board, entry);
        }

        foreach (var region in Setting.RegionBornMonsters.Values)
        {
            CountGroups(board, region);
        }
    }

    protected virtual void BuildSuccessSubTree(BTSelector selSettle)
    {
        var seqSuccess = Sequencer(selSettle, "seqSuccess");
        BuildCheckSuccessSubTree(seqSuccess);
        var selSettleSuccess = Selector(seqSuccess, "selSettleSuccess");
        Cond(selSettleSuccess, new IsRoomEnd());
        BuildSettleDungeonSubTree(selSettleSuccess);
        BuildSettleRoomSubTree(selSettleSuccess);
    }

    protected virtual void BuildSettleRoomSubTree(BTSelector selSettleSuccess)
    {
        var seq = Sequencer(selSettleSuccess, "seqSettleRoom");
        Act(seq, new PostPreludeEvent());
        Act(seq, SucceedAfter(Fps));
        Act(seq, new PostSurpriseEvent());
        var seqChoiceAbility = Sequencer(Optional(seq), "seqChoiceAbility");
        Cond(seqChoiceAbility, new IsLevelUp());
        Act(seqChoiceAbility, new ChoiceAbility());
        var selHasLoots = Selector(seq, "selHasLoots", dynamic: true);
        Cond(Not(selHasLoots), new HasLoots());
        Act(selHasLoots, SucceedAfter(Fps * 8));
        var actions = new ActionList();
        BuildRoomSuccessActions(actions);
        Act(seq, actions);
    }

    protected virtual void BuildRoomSuccessActions(ActionList actions) => BuildGenericRoomSuccessActions(actions);

    /// <summary>
    /// The room's success exit for a room the server settled before this client's tree reached it (a team mate won
    /// first, or the server's scripted exit): the list the tree runs at its own win, so every client of the run counts
    /// the room alike (room pass, last room passed). A room that already ended keeps what its tree did.
    /// </summary>
    public void EndAsSettled()
    {
        if (RoomBlackboard is not { IsRoomEnd: false } board)
        {
            return;
        }

        var actions = new ActionList();
        BuildSettledExitActions(actions);
        if (actions.Execute(board) == Status.Running)
        {
            throw new InvalidOperationException($"the settled exit of room {Name} did not finish in one step");
        }
    }

    protected virtual void BuildSettledExitActions(ActionList actions) => BuildRoomSuccessActions(actions);

    /// <summary>The generic room-success list, for room types whose base changed it.</summary>
    protected static void BuildGenericRoomSuccessActions(ActionList actions)
    {
        actions.Actions.Add(new ClearAllMonsters());
        actions.Actions.Add(new SetLastRoomPass { Pass = true });
        actions.Actions.Add(new SetRoomEnd());
        actions.Actions.Add(new IncreaseRoomPass());
        actions.Actions.Add(new RefreshDungeonProgress());
        actions.Actions.Add(new AddEntrancePortal());
    }

    protected virtual void BuildSettleDungeonSubTree(BTSelector selSettleSuccess)
    {
        var seq = Sequencer(selSettleSuccess, "seqSettleDungeon");
        Cond(seq, new IsLastRoom());
        Act(seq, SucceedAfter(Fps));
        var actions = new ActionList();
        BuildDungeonSuccessActions(actions);
        Act(seq, actions);
    }

    protected virtual void BuildDungeonSuccessActions(ActionList actions) => BuildGenericDungeonSuccessActions(actions);

    /// <summary>The generic dungeon-success list, for room types whose base changed it.</summary>
    protected static void BuildGenericDungeonSuccessActions(ActionList actions)
    {
        actions.Actions.Add(new ClearAllMonsters());
        actions.Actions.Add(new SetLastRoomPass { Pass = true });
        actions.Actions.Add(new SetRoomEnd());
        actions.Actions.Add(new SetRoomFinished());
        actions.Actions.Add(new OpenUI { UIName = SettleWindow });
    }

    protected virtual void BuildCheckSuccessSubTree(BTSequencer seqSuccess)
    {
        var selCheckSuccess = Selector(seqSuccess, "selCheckSuccess");
        BuildCheckTimeOutSuccessSubTree(selCheckSuccess);
        BuildCheckMonsterClearSuccessSubTree(selCheckSuccess);
    }

    protected virtual void BuildCheckMonsterClearSuccessSubTree(BTSelector selCheckSuccess)
    {
        var seq = Sequencer(selCheckSuccess, "seqCheckMonster");
        Cond(seq, new IsAllMonsterDead());
        var selCheckBornMonsters = Selector(Not(seq), "selCheckBornMonsters");
        Cond(selCheckBornMonsters, new HasNextWaveMonster());
        Cond(selCheckBornMonsters, new HasTimeMonster());
        Cond(selCheckBornMonsters, new HasRegionMonsters());
        Cond(selCheckBornMonsters, new HasRegionBornMonsters());
        Cond(selCheckBornMonsters, new HasDeathTriggerMonsters());
    }

    protected virtual void BuildCheckTimeOutSuccessSubTree(BTSelector selCheckSuccess)
    {
        var seq = Sequencer(selCheckSuccess, "seqCheckTimeOutSuccess");
        Cond(seq, new IsRoomTimeOut());
        Cond(seq, new IsRoomTimeOutResultEqual { TimeOutResult = 1 });
    }

    /// <summary>
    /// While the local hero is dead and may revive: the room is not passed, and once per death the death is reported
    /// and the revive window opened, also while the scripts have not yet marked their offer as open.
    /// </summary>
    protected virtual void BuildReviveSubTree(BTSelector selSettle)
    {
        var seq = Sequencer(selSettle, "seqRevive");
        Cond(Not(seq), new IsInReviveProgress());
        Cond(seq, new IsMainHeroDead());
        Cond(seq, new CanRevive());
        Act(seq, new ActionList { Actions = [new SetLastRoomPass { Pass = false }, new OncePerDeath(new ReportHeroDead(), new OpenUI { UIName = ReviveWindow })] });
    }

    protected virtual void BuildFailureSubTree(BTSelector selSettle)
    {
        var seqFailure = Sequencer(selSettle, "seqFailure");
        BuildCheckFailureSubTree(seqFailure);
        BuildFailureActionsSubTree(seqFailure);
    }

    protected virtual void BuildFailureActionsSubTree(BTSequencer seqFailure) =>
        Act(seqFailure, new ActionList { Actions = [new SetLastRoomPass { Pass = false }, new SetRoomEnd(), new SetRoomFinished(), new OpenUI { UIName = SettleWindow }] });

    protected virtual void BuildCheckFailureSubTree(BTSequencer seqFailure)
    {
        var selCheckFailure = Selector(seqFailure, "selCheckFailure");
        BuildTimeOutFailureCheck(selCheckFailure);
        var seqHeroDead = Sequencer(selCheckFailure, "seqCheckHeroDeadFailure");
        Cond(seqHeroDead, new IsAllHeroDead());
        var selCheckRevive = Selector(seqHeroDead, "selCheckRevive");
        Cond(Not(selCheckRevive), new CanRevive());
        Cond(selCheckRevive, new IsGiveUpRevive());
    }

    protected virtual void BuildOptionalActions(ActionList actions) => actions.Actions.Add(new UnlockAirWall());

    protected virtual void BuildBornDeathTriggerMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqDeathTriggerMonster");
        Cond(seq, new HasDeathTriggerMonsters());
        var parallel = Parallel(seq, "parallelDeathTriggerMonster");
        Act(parallel, new PlayDeathTriggerMonsterBornEffect());
        Act(parallel, new BornDeathTriggerMonster());
    }

    protected virtual void BuildBornRegionBornMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqRegionBornMonster");
        Cond(seq, new HasRegionBornMonsters());
        var parallel = Parallel(seq, "parallelRegionBornMonster");
        Act(parallel, new PlayRegionBornMonsterBornEffect());
        Act(parallel, new BornRegionBornAirWall());
        Act(parallel, new BornRegionBornMonster());
    }

    protected virtual void BuildBornTimeMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqTimeMonster");
        Cond(seq, new IsTimeMonsterOut());
        Act(seq, new PlayTimeMonsterBornEffect());
        Act(seq, new WaitTimeBornEffectTime { WaitTime = BornEffectFrames, EndStatus = Status.Success });
        Act(seq, new BornTimeMonster());
    }

    protected virtual void BuildBornWaveMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqWaveMonster");
        var selCheck = Selector(seq, "selCheckWaveMonster");
        Cond(selCheck, new IsCurrentWaveCleared());
        Cond(selCheck, new IsCurrentWaveTimeOut());
        Cond(seq, new HasNextWaveMonster());
        var seqBorn = Sequencer(seq, "seqBornWaveMonster");
        Act(seqBorn, new WaitWaveBornDelayTime { EndStatus = Status.Success });
        Act(seqBorn, new PlayWaveMonsterBornEffect());
        Act(seqBorn, new WaitWaveBornEffectTime { WaitTime = BornEffectFrames, EndStatus = Status.Success });
        Act(seqBorn, new BornWaveMonster());
    }

    /// <summary>The room clock: until the room ends, one frame more of room time and one less of time-out.</summary>
    protected virtual void BuildDecTimeCounterSubTree(BTSelector selRoom)
    {
        var sel = Selector(Optional(selRoom), "selTimeOutCounter");
        Cond(sel, new IsRoomEnd());
        Act(sel, new ActionList { ExecutionMode = ActionList.ActionsExecutionMode.ActionsRunInSequenceOptional, Actions = [new IncTimeTick(), new DecTimeOut()] });
    }

    protected virtual void BuildInitializeSubTree(BTSelector selRoom)
    {
        var seq = Sequencer(selRoom, "seqInitialize");
        Cond(Not(seq), new IsInitialized());
        var actions = new ActionList { ExecutionMode = ActionList.ActionsExecutionMode.ActionsRunInSequence };
        BuildInitialActions(actions);
        Act(seq, actions);
        Act(seq, SucceedAfter(StartUpFrames));
        Act(seq, new SetInitialized());
    }

    protected virtual void BuildInitialActions(ActionList actions)
    {
        actions.Actions.Add(new RefreshDungeonProgress());
        actions.Actions.Add(new BornHeroes());
        actions.Actions.Add(new PreSurpriseEvent());
        actions.Actions.Add(new AddRegionMonster());
    }

    protected static BTSelector Selector(BTNode parent, string name, bool dynamic = false)
    {
        var node = parent.AddChild<BTSelector>();
        (node.Name, node.IsDynamic) = (name, dynamic);
        return node;
    }

    protected static BTSequencer Sequencer(BTNode parent, string name)
    {
        var node = parent.AddChild<BTSequencer>();
        node.Name = name;
        return node;
    }

    protected static BTParallel Parallel(BTNode parent, string name, bool dynamic = false)
    {
        var node = parent.AddChild<BTParallel>();
        (node.Name, node.IsDynamic) = (name, dynamic);
        return node;
    }

    protected static BTInverter Not(BTNode parent) => parent.AddChild<BTInverter>();

    protected static BTOptional Optional(BTNode parent) => parent.AddChild<BTOptional>();

    protected static void Cond(BTNode parent, ConditionTask condition) => parent.AddChild<BTConditionNode>().BTCondition = condition;

    protected static void Act(BTNode parent, ActionTask action) => parent.AddChild<BTActionNode>().BTAction = action;

    protected static Wait SucceedAfter(int frames) => new() { WaitTime = frames, EndStatus = Status.Success };

    private static void CountGroups(DungeonRoomBlackboard board, List<MonsterBornSetting> entries)
    {
        foreach (var entry in entries)
        {
            Count(board.AirWallCounter, entry.AirWallGroup);
            Count(board.DeathTriggerCounter, entry.DeathTriggerGroup);
        }
    }

    private static void Count(SortedDictionary<string, int> counter, string? group)
    {
        if (string.IsNullOrWhiteSpace(group))
        {
            return;
        }

        counter[group] = counter.TryGetValue(group, out int count) ? count + 1 : 1;
    }
}
