/*
 * Compares the behaviour trees of the boss rooms with expected text outlines, one line per node
 * and two spaces per level. Outline builds a room of a given type and prints its tree; Subtree
 * cuts out a named branch to hold against a table, and Without blanks out the replaced branches so
 * that the remainder can be compared with the generic room. The wait times in the tables are frame
 * counts, so the constructor fixes the static frame rate before a tree is built and Dispose
 * restores it.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

/// <summary>
/// The boss rooms' trees against tables of the places their hooks replace, each a sub-tree under the node it hangs
/// from (indented from that node); everything else is checked to be the generic room's tree unchanged.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class BossRoomShapeTests : IDisposable
{
    // At 18 frames per second: born effects 12 frames, one second 18, two seconds 36.
    // Declared first: the tables below take it in when the class is initialised.
    private static readonly string[] RecoverMpAndDeathTrigger =
    [
        "  BTSequencer \"seqRecoverMp\"",
        "    Action RecoverHeroMp",
        "    Action Wait EndStatus=Success WaitTime=36",
        "  BTSequencer \"seqDeathTriggerMonster\"",
        "    Condition HasDeathTriggerMonsters",
        "    BTParallel \"parallelDeathTriggerMonster\"",
        "      Action PlayDeathTriggerMonsterBornEffect",
        "      Action BornDeathTriggerMonster",
    ];

    /// <summary>
    /// The table's first line is at depth 0 because Subtree removes the node's own indentation. The
    /// shared lines at the end are written for depth 1, so they fit just under such a root.
    /// </summary>
    private static readonly string[] SoloWorldBossSpawning =
    [
        "BTParallel \"parallelBornMonster\" dynamic",
        "  BTSequencer \"seqSoloWorldBoss\"",
        "    Condition IsNextSoloWorldBossReady",
        "    Action DieCurrentSoloWorldBoss",
        "    Action PlaySoloWorldBossBornEffect",
        "    Action Wait EndStatus=Success WaitTime=12",
        "    Action BornSoloWorldBoss",
        "  BTSequencer \"seqReportDamage\"",
        "    BTOptional",
        "      Action CoverSoloWorldBossHp",
        "    BTOptional",
        "      Action RebornSoloWorldBoss",
        "    Action Wait EndStatus=Success WaitTime=18",
        "    Action SoloWorldBossReportDamage",
        .. RecoverMpAndDeathTrigger,
    ];

    /// <summary>
    /// Differs from the world boss table in two ways besides the names: all monsters are cleared
    /// where the other kills the current boss, and there is no optional reborn step before the
    /// damage report.
    /// </summary>
    private static readonly string[] SoloFamilyBossSpawning =
    [
        "BTParallel \"parallelBornMonster\" dynamic",
        "  BTSequencer \"seqSoloFamilyBoss\"",
        "    Condition IsNextSoloFamilyBossReady",
        "    Action ClearAllMonsters",
        "    Action PlaySoloFamilyBossBornEffect",
        "    Action Wait EndStatus=Success WaitTime=12",
        "    Action BornSoloFamilyBoss",
        "  BTSequencer \"seqReportDamage\"",
        "    BTOptional",
        "      Action CoverSoloFamilyBossHp",
        "    Action Wait EndStatus=Success WaitTime=18",
        "    Action SoloFamilyBossReportDamage",
        .. RecoverMpAndDeathTrigger,
    ];

    /// <summary>
    /// Just the head of the branch, down to the spawning node, whose content has its own table
    /// below. The countdown comes first in the selector, so while WaitSelectSkill is above 0 it is
    /// taken and the fight under parallelRoot is not reached.
    /// </summary>
    private static readonly string[] BigWorldBossStart =
    [
        "BTSelector \"selBigWorldBoss\"",
        "  BTSequencer \"seqWaitSelectSkill\"",
        "    Condition IsLuaLongBBVariableLargerThan Value=0 VariableName=WaitSelectSkill",
        "    Action DecLuaLongBBVariable VariableName=WaitSelectSkill",
        "  BTParallel \"parallelRoot\" dynamic",
        "    BTSelector \"selBornMonster\" dynamic",
        "      Condition IsRoomEnd",
        "      BTParallel \"parallelBornMonster\" dynamic",
    ];

    /// <summary>
    /// The two bosses hang one level deeper than the other spawning sequences, under a parallel of
    /// their own, which is why BossSequence starts its lines with four spaces.
    /// </summary>
    private static readonly string[] BigWorldBossSpawning =
    [
        "BTParallel \"parallelBornMonster\" dynamic",
        "  BTParallel \"parallelBornBigWorldBoss\" dynamic",
        .. BossSequence("BigWorldBoss1"),
        .. BossSequence("BigWorldBoss2"),
        "  BTSequencer \"seqTimeMonster\"",
        "    Condition IsTimeMonsterOut",
        "    Action PlayTimeMonsterBornEffect",
        "    Action WaitTimeBornEffectTime EndStatus=Success WaitTime=12",
        "    Action BornTimeMonster",
        "  BTSequencer \"seqReportDamage\"",
        "    BTOptional",
        "      Action ActionList ActionsRunInParallel",
        "        CoverBigWorldBossHp BossIndex=BigWorldBoss1",
        "        CoverBigWorldBossHp BossIndex=BigWorldBoss2",
        "    Action Wait EndStatus=Success WaitTime=18",
        "    Action BigWorldBossReportDamage",
        .. RecoverMpAndDeathTrigger,
    ];

    /// <summary>
    /// The player's own dead hero is enough for failure, with no step for a revive in between. The
    /// length of this table is also used below to skip the branch, so it must list the branch in
    /// full.
    /// </summary>
    private static readonly string[] BigWorldBossFailureCheck =
    [
        "BTSelector \"selCheckFailure\"",
        "  BTSequencer \"seqCheckTimeOutFailure\"",
        "    Condition IsRoomTimeOut",
        "    Condition IsRoomTimeOutResultEqual TimeOutResult=0",
        "  BTSequencer \"seqCheckHeroDeadFailure\"",
        "    Condition IsMainHeroDead",
    ];

    /// <summary>
    /// Read before the constructor's body sets the rate to 18, so that Dispose can give the static
    /// value back to other tests.
    /// </summary>
    private readonly uint rate = LTime.targetFrameRate;
    private readonly Client.Dungeon.Run.Dungeon dungeon = new();

    public BossRoomShapeTests() => LTime.targetFrameRate = 18;

    public void Dispose() => LTime.targetFrameRate = rate;

    /// <summary>
    /// A row holds the room type, its spawning table and the name of the Lua variable that closes
    /// the room when it is 1.
    /// </summary>
    public static TheoryData<Type, string[], string> SoloRooms => new()
    {
        { typeof(SoloWorldBossRoom), SoloWorldBossSpawning, "WorldBossClose" },
        { typeof(SoloFamilyBossRoom), SoloFamilyBossSpawning, "FamilyBossClose" },
    };

    [Theory]
    [MemberData(nameof(SoloRooms))]
    public void A_solo_boss_room_replaces_the_spawning_and_the_monster_clear_check_and_keeps_the_rest_generic(Type roomType, string[] spawning, string closeKey)
    {
        var tree = Outline(roomType);
        var generic = Outline(typeof(GenericRoom));

        // The two replaced branches are checked in full first; what is left of the tree is
        // compared with the generic room at the end.
        Assert.Equal(spawning, Subtree(tree, "parallelBornMonster"));
        Assert.Equal(
            [
                "BTSelector \"selCheckSuccess\"",
                "  BTSequencer \"seqCheckTimeOutSuccess\"",
                "    Condition IsRoomTimeOut",
                "    Condition IsRoomTimeOutResultEqual TimeOutResult=1",
                "  Condition IsLuaLongBBVariableEqual Value=1 VariableName=" + closeKey,
            ],
            Subtree(tree, "selCheckSuccess"));
        // Both sides keep the lines of the two named nodes and lose what is under them, so a node
        // that moved or changed its kind would still show up.
        Assert.Equal(Without(generic, "parallelBornMonster", "selCheckSuccess"), Without(tree, "parallelBornMonster", "selCheckSuccess"));
    }

    [Theory]
    [InlineData(typeof(BigWorldBossRoom))]
    [InlineData(typeof(SoloBigWorldBossRoom))]
    public void A_big_world_boss_room_waits_for_skill_selection_before_its_fight_and_has_no_revive_branch(Type roomType)
    {
        var tree = Outline(roomType);
        var generic = Outline(typeof(GenericRoom));
        var multiPlayer = Outline(typeof(MultiPlayerRoom));

        // Depth 0 and 1 give the whole top of the tree, which proves that no further branch stands
        // beside these three.
        Assert.Equal(
            ["BTSelector \"selRoom\" dynamic", "  BTSequencer \"seqInitialize\"", "  BTOptional", "  BTSelector \"selBigWorldBoss\""],
            tree.Where(line => Depth(line) <= 1));
        Assert.Equal(Subtree(generic, "seqInitialize"), Subtree(tree, "seqInitialize"));
        Assert.Equal(Subtree(generic, "selTimeOutCounter"), Subtree(tree, "selTimeOutCounter"));
        // The table is shorter than the branch, so just as many lines as it has are compared.
        Assert.Equal(BigWorldBossStart, Subtree(tree, "selBigWorldBoss").Take(BigWorldBossStart.Length));
        Assert.Equal(BigWorldBossSpawning, Subtree(tree, "parallelBornMonster"));
        Assert.Equal(BigWorldBossFailureCheck, Subtree(tree, "selCheckFailure"));
        Assert.Equal(
            ["BTSelector \"selSettle\"", "  BTSequencer \"seqFailure\"", "  BTSequencer \"seqSuccess\""],
            Subtree(tree, "selSettle").Where(line => Depth(line) <= 1));
        // The optional actions are held against the multi-player room and not the generic one.
        // OptionalActions finds them by the first BTOptional directly under parallelRoot.
        Assert.Equal(OptionalActions(multiPlayer), OptionalActions(tree));
        Assert.Equal(Subtree(generic, "selSettleSuccess"), Subtree(tree, "selSettleSuccess"));
        // Compares what follows the failure check. The skip covers the line of seqFailure itself
        // and the whole check, here 1 + 6 = 7 lines for the boss room; the generic check can have
        // another length, so its own count is used. This relies on the check being the first
        // child.
        Assert.Equal(Subtree(generic, "seqFailure").Skip(1 + Subtree(generic, "selCheckFailure").Count), Subtree(tree, "seqFailure").Skip(1 + BigWorldBossFailureCheck.Length));
    }

    /// <summary>
    /// The room type is known just at run time, so the generic AddRoom is closed over it by
    /// reflection. The tree is read from the state's inner graph after Init has succeeded. The
    /// type's name serves as the room's name, which keeps the rooms of one test apart in the shared
    /// dungeon.
    /// </summary>
    private List<string> Outline(Type roomType)
    {
        var state = new PlayRoomFSMState();
        var add = typeof(Client.Dungeon.Run.Dungeon).GetMethod(nameof(Client.Dungeon.Run.Dungeon.AddRoom))!.MakeGenericMethod(roomType);
        var room = (DungeonRoom)add.Invoke(dungeon, [roomType.Name, state, new DungeonRoomSetting()])!;
        Assert.True(room.Init());
        return TreeOutline.Of(state.InnerGraph!.PrimeNode!);
    }

    /// <summary>
    /// The index goes into the sequence's name and into the BossIndex of its steps, except the
    /// wait, which has none.
    /// </summary>
    private static string[] BossSequence(string index) =>
    [
        "    BTSequencer \"seqBornBigWorldBoss" + index + "\"",
        "      Condition IsNextBigWorldBossReady BossIndex=" + index,
        "      Action DieCurrentBigWorldBoss BossIndex=" + index,
        "      Action PlayBigWorldBossBornEffect BossIndex=" + index,
        "      Action Wait EndStatus=Success WaitTime=12",
        "      Action BornBigWorldBoss BossIndex=" + index,
    ];

    /// <summary>
    /// Four leading spaces give depth 2.
    /// </summary>
    private static int Depth(string line) => (line.Length - line.TrimStart(' ').Length) / 2;

    /// <summary>The lines under the fight's optional child: its action list.</summary>
    private static List<string> OptionalActions(List<string> outline) =>
        Subtree(outline, "parallelRoot").SkipWhile(line => line != "  BTOptional").Skip(1).TakeWhile(line => Depth(line) > 1).ToList();

    /// <summary>The named node's line and the lines under it, indented from it.</summary>
    private static List<string> Subtree(List<string> outline, string name)
    {
        // The quotes are part of the search, so a name that merely starts or ends with the wanted
        // one does not match. The first match counts.
        int start = outline.FindIndex(line => line.Contains("\"" + name + "\"", StringComparison.Ordinal));
        Assert.True(start >= 0, name + " is in the tree");
        int depth = Depth(outline[start]);
        var lines = new List<string> { outline[start].TrimStart(' ') };
        // The branch ends at the first line that is not deeper than its root. For a root at depth
        // 2, a child line with six spaces loses four and keeps two.
        for (int i = start + 1; i < outline.Count && Depth(outline[i]) > depth; i++)
        {
            lines.Add(outline[i][(depth * 2)..]);
        }

        return lines;
    }

    /// <summary>The outline with the lines under the named nodes left out (the nodes' own lines stay).</summary>
    private static List<string> Without(List<string> outline, params string[] names)
    {
        var result = new List<string>();
        // Null means that lines are being kept; a number is the depth of the named node whose
        // content is being dropped.
        int? skipDeeperThan = null;
        foreach (var line in outline)
        {
            if (skipDeeperThan is { } depth && Depth(line) > depth)
            {
                continue;
            }

            // Set anew at every kept line, so the next line at the node's depth or above ends the
            // skipping. With a node at depth 3, lines at depth 4 and more go and its sibling at
            // depth 3 stays.
            skipDeeperThan = names.Any(name => line.Contains("\"" + name + "\"", StringComparison.Ordinal)) ? Depth(line) : null;
            result.Add(line);
        }

        return result;
    }
}
