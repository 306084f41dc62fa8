/*
 * Compares the behaviour tree that each room type builds with an outline worked out from a table.
 * Shapes holds one row per room type: how to add the room, the name of its base and the edits that
 * turn the base's outline into its own. Expected climbs the bases to GenericRoom, copies
 * GenericRoomShapeTests.GenericTree and applies the edits on the way back down through
 * TreeEdit.Apply. The test then builds the real room with Init and compares it line by line with
 * TreeOutline.Of. No frame is ticked, so the structure is checked and not the behaviour.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// Each room type's tree is its base's tree with the hooks it overrides put in: a row names the base and, per
/// overridden hook, the block of the base's outline that changes and what stands there instead (nothing when the
/// hook is emptied, the whole list again when it is extended).
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class RoomTypeShapeTests : IDisposable
{
    /// <summary>
    /// Serves both as a step in edit paths and as a line to insert. Where it is a step, the name of
    /// a sequencer comes before it, because the same text heads more than one block and the search
    /// takes the first match.
    /// </summary>
    private const string SettleList = "Action ActionList ActionsRunInParallel";

    /// <summary>
    /// Keyed by the type's name, which is also how a row refers to its base, so a base must be
    /// GenericRoom or another key here. Edits run in the order written, each on the result of those
    /// before: once NumberGateRoom has put seqNumberGate in place of seqWaveMonster, the old name
    /// can no longer be found. A row without edits, such as LeagueGamePvpRoom, demands a tree equal
    /// to its base's.
    /// </summary>
    private static readonly Dictionary<string, Shape> Shapes = new()
    {
        [nameof(MultiPlayerRoom)] = Shape.Of<MultiPlayerRoom>(
            nameof(GenericRoom),
            Edit(
                ["BTSequencer \"seqSettleDungeon\"", SettleList],
                SettleList, "  SyncKillAllMonster", "  ClearAllMonsters", "  SetLastRoomPass Pass=True", "  SetRoomEnd", "  SetRoomFinished", "  OpenUI UIName=UISettle"),
            Edit(
                ["BTSequencer \"seqSettleRoom\"", SettleList],
                SettleList, "  SyncKillAllMonster", "  ClearAllMonsters", "  SetLastRoomPass Pass=True", "  SetRoomEnd", "  IncreaseRoomPass", "  RefreshDungeonProgress", "  AddEntrancePortal"),
            Edit(
                ["BTSequencer \"seqRevive\""],
                "BTSequencer \"seqRevive\"", "  BTInverter", "    Condition IsInReviveProgress", "  Condition IsMainHeroDead", "  " + SettleList, "    WatchAliveHero", "    ReportHeroDead"),
            Edit(
                ["BTSelector \"selCheckFailure\""],
                [.. TimeOutFailure, "  BTSequencer \"seqCheckHeroDeadFailure\"", "    Condition IsAllHeroDead"]),
            Edit(
                ["BTParallel \"parallelRoot\" dynamic", "BTOptional"],
                "BTOptional", "  Action ActionList ActionsRunInParallel", "    UnlockAirWall", "    CountDownSettleRoom")),
        [nameof(TowerWatchingRoom)] = Shape.Of<TowerWatchingRoom>(
            nameof(MultiPlayerRoom),
            Edit(
                ["BTSequencer \"seqInitialize\"", "Action ActionList ActionsRunInSequence"],
                [.. InitialActions, "  BroadcastMessage Message=BornHeroTower", "  ResetTowerWatchingReviveCounter"]),
            Edit(["BTSelector \"selCheckFailure\""], [.. TimeOutFailure, "  Condition IsHeroTowerDead"]),
            Edit(["BTSequencer \"seqRevive\""], TowerRevive("ReviveTowerWatchingHero"))),
        [nameof(SoloTowerWatchingRoom)] = Shape.Of<SoloTowerWatchingRoom>(
            nameof(TowerWatchingRoom),
            Edit(["BTSequencer \"seqRevive\""], TowerRevive("ReviveSoloTowerWatchingHero"))),
        [nameof(NumberGateRoom)] = Shape.Of<NumberGateRoom>(
            nameof(GenericRoom),
            Edit(["BTSequencer \"seqInitialize\"", "Action ActionList ActionsRunInSequence"], [.. InitialActions, "  RegNumberSection"]),
            Edit(
                ["BTSequencer \"seqWaveMonster\""],
                "BTSequencer \"seqNumberGate\"", "  Condition IsReachNextSection", "  Condition HasNextWaveMonster",
                "  BTSequencer \"seqBornWaveMonster\"", "    Action BornNumberGateWaveMonster", "    Action IncNumberSection"),
            Edit(["BTSequencer \"seqTimeMonster\""], "BTSequencer \"seqDisappearMonsters\"", "  Action DisappearMonsters")),
        [nameof(PvpRoom)] = Shape.Of<PvpRoom>(
            nameof(GenericRoom),
            Edit(["BTSelector \"selCheckFailure\""], [.. TimeOutFailure, "  Condition IsMainHeroDead"]),
            Edit(["BTSequencer \"seqCheckMonster\""], "Condition IsSubHeroDead")),
        [nameof(LeagueGamePvpRoom)] = Shape.Of<LeagueGamePvpRoom>(nameof(PvpRoom)),
        [nameof(DuJieRoom)] = Shape.Of<DuJieRoom>(
            nameof(GenericRoom),
            Edit(
                ["BTSequencer \"seqSettleDungeon\""],
                "BTSequencer \"seqSettleDungeon\"", "  Condition IsLastRoom", "  Action Wait EndStatus=Success WaitTime=18", "  " + SettleList,
                "    SetLastRoomPass Pass=True", "    SetRoomEnd", "    BroadcastMessage Message=ShowDuJieJieSuan"),
            Edit(
                ["BTSequencer \"seqFailure\"", SettleList],
                "BTSequencer \"seqFailureActions\"", "  BTInverter", "    Condition IsRoomEnd", "  " + SettleList,
                "    SetLastRoomPass Pass=False", "    SetRoomEnd", "    SetRoomFinished", "    BroadcastMessage Message=ShowDuJieJieSuan")),
        [nameof(KillDemonRoom)] = Shape.Of<KillDemonRoom>(
            nameof(GenericRoom),
            Edit(["BTSequencer \"seqCheckMonster\""], "Condition IsLuaLongBBVariableEqual Value=1 VariableName=BigWorldBossClose"),
            Edit(["BTSequencer \"seqRegionBornMonster\""], [.. ReportDamage("BigWorldBoss1"), .. RecoverMp]),
            Edit(
                ["BTSequencer \"seqWaveMonster\""],
                "BTParallel \"parallelBornBigWorldBoss\" dynamic", "  BTSequencer \"seqBornBigWorldBossBigWorldBoss1\"",
                "    Condition IsNextBigWorldBossReady BossIndex=BigWorldBoss1", "    Action DieCurrentBigWorldBoss BossIndex=BigWorldBoss1",
                "    Action PlayBigWorldBossBornEffect BossIndex=BigWorldBoss1", "    Action Wait EndStatus=Success WaitTime=12",
                "    Action BornBigWorldBoss BossIndex=BigWorldBoss1")),
        [nameof(LeagueGamePveRoom)] = Shape.Of<LeagueGamePveRoom>(nameof(KillDemonRoom)),
        [nameof(BigWorldJingYingRoom)] = Shape.Of<BigWorldJingYingRoom>(
            nameof(GenericRoom),
            Edit(["BTSequencer \"seqRegionBornMonster\""], RecoverMp)),
        [nameof(RpgDungeonRoom)] = Shape.Of<RpgDungeonRoom>(nameof(GenericRoom)),
        [nameof(UnrealGateRoom)] = Shape.Of<UnrealGateRoom>(nameof(GenericRoom)),
    };

    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the rate from before the
    /// test sets its own.
    /// </summary>
    private readonly uint rate = LTime.targetFrameRate;
    private readonly Client.Dungeon.Run.Dungeon dungeon = new();

    /// <summary>
    /// The rate is static state, so it is set before a room is built and put back in Dispose for
    /// the tests that follow.
    /// </summary>
    public RoomTypeShapeTests() => LTime.targetFrameRate = 18;

    /// <summary>
    /// One test case per row, so a room type added to Shapes is tested without further wiring.
    /// </summary>
    public static TheoryData<string> RoomTypes => [.. Shapes.Keys];

    /// <summary>
    /// A property and not a static field: static fields are initialized in textual order, so a
    /// field placed here would still be null while Shapes, above, is being filled. The same holds
    /// for TimeOutFailure and RecoverMp.
    /// </summary>
    private static string[] InitialActions =>
        ["Action ActionList ActionsRunInSequence", "  RefreshDungeonProgress", "  BornHeroes", "  PreSurpriseEvent", "  AddRegionMonster"];

    /// <summary>
    /// Rows spread this and append lines with two leading spaces, which makes them further children
    /// of the selector beside the time-out check.
    /// </summary>
    private static string[] TimeOutFailure =>
        ["BTSelector \"selCheckFailure\"", "  BTSequencer \"seqCheckTimeOutFailure\"", "    Condition IsRoomTimeOut", "    Condition IsRoomTimeOutResultEqual TimeOutResult=0"];

    /// <summary>
    /// KillDemonRoom puts this after ReportDamage in a single edit, so one block of the base gives
    /// way to two siblings of equal depth.
    /// </summary>
    private static string[] RecoverMp =>
        ["BTSequencer \"seqRecoverMp\"", "  Action RecoverHeroMp", "  Action Wait EndStatus=Success WaitTime=36"];

    public void Dispose() => LTime.targetFrameRate = rate;

    [Theory]
    [MemberData(nameof(RoomTypes))]
    public void A_room_type_s_tree_is_its_base_s_tree_with_its_own_hooks_put_in(string roomType)
    {
        var shape = Shapes[roomType];
        var state = new PlayRoomFSMState();
        var room = shape.Add(dungeon, state);

        Assert.True(room.Init());

        // Ties the row's base to the real class hierarchy; otherwise a row could name the wrong
        // base and still pass if its edits made up the difference.
        Assert.Equal(shape.Base, room.GetType().BaseType!.Name);
        Assert.Equal(Expected(roomType), TreeOutline.Of(state.InnerGraph!.PrimeNode!));
    }

    private static List<string> Expected(string roomType)
    {
        if (roomType == nameof(GenericRoom))
        {
            // The spread makes a new list, which matters because the edits change the list in
            // place and GenericTree is shared by the cases.
            return [.. GenericRoomShapeTests.GenericTree];
        }

        var shape = Shapes[roomType];
        // For SoloTowerWatchingRoom this goes through TowerWatchingRoom and MultiPlayerRoom to
        // GenericRoom, then applies 5, 3 and 1 edits on the way back.
        var lines = Expected(shape.Base);
        foreach (var edit in shape.Edits)
        {
            edit.Apply(lines);
        }

        return lines;
    }

    /// <summary>
    /// The tower rooms differ in the revive action alone. The block keeps the name seqRevive, so
    /// SoloTowerWatchingRoom's edit can find and replace the one TowerWatchingRoom put in.
    /// </summary>
    private static string[] TowerRevive(string revive) =>
    [
        "BTSequencer \"seqRevive\"", "  Condition IsMainHeroDead", "  Action OpenUI UIName=UIRevive", "  BTSelector \"selRevive\"",
        "    BTSequencer \"seqReviveCountDown\"", "      Condition IsTowerWatchingReviveCounterLargerThan Value=0", "      Action DecTowerWatchingReviveCounter",
        "    " + SettleList, "      " + revive, "      ResetTowerWatchingReviveCounter",
    ];

    private static string[] ReportDamage(string bossIndex) =>
    [
        "BTSequencer \"seqReportDamage\"", "  BTOptional", "    Action ActionList ActionsRunInParallel", "      CoverBigWorldBossHp BossIndex=" + bossIndex,
        "  Action Wait EndStatus=Success WaitTime=18", "  Action BigWorldBossReportDamage",
    ];

    private static TreeEdit Edit(string[] at, params string[] with) => new(at, with);

    private sealed record Shape(Func<Client.Dungeon.Run.Dungeon, PlayRoomFSMState, GenericRoom> Add, string Base, TreeEdit[] Edits)
    {
        /// <summary>
        /// Captures T in a delegate, so that rows of different room types fit in one dictionary.
        /// </summary>
        public static Shape Of<T>(string baseType, params TreeEdit[] edits)
            where T : GenericRoom, new() =>
            new((dungeon, state) => dungeon.AddRoom<T>("R", state, new DungeonRoomSetting())!, baseType, edits);
    }
}

/// <summary>
/// One change to a tree outline: the block found by walking down the path (each step the first line below the last
/// one that reads so, indentation aside) is replaced by the given lines, indented to the block's depth.
/// </summary>
public sealed record TreeEdit(string[] At, string[] With)
{
    /// <summary>
    /// Needs at least one step in At, since start would otherwise stay at -1. An empty With just
    /// removes the block.
    /// </summary>
    public void Apply(List<string> lines)
    {
        // With start at -1 and end at the line count, the first step searches the whole outline
        // from index 0.
        int start = -1;
        int end = lines.Count;
        foreach (string step in At)
        {
            start = lines.FindIndex(start + 1, end - start - 1, line => line.Trim() == step);
            Assert.True(start >= 0, "no \"" + step + "\" on the way to " + string.Join(" / ", At));
            end = BlockEnd(lines, start);
        }

        // Read before the removal, as the line that gives the indent is itself removed.
        string indent = new(' ', Depth(lines[start]));
        lines.RemoveRange(start, end - start);
        lines.InsertRange(start, With.Select(line => indent + line));
    }

    private static int BlockEnd(List<string> lines, int start)
    {
        // The end is exclusive: with depths 2, 4, 6, 2 and a start of 0 the result is 3. A line
        // without children gives start + 1.
        int depth = Depth(lines[start]);
        int end = start + 1;
        while (end < lines.Count && Depth(lines[end]) > depth)
        {
            end++;
        }

        return end;
    }

    /// <summary>
    /// Counted in spaces, not levels, so the result can be used directly as the width of an indent.
    /// </summary>
    private static int Depth(string line) => line.Length - line.TrimStart(' ').Length;
}
