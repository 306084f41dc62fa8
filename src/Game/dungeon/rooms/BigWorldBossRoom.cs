using Client.Ai.Tasks;
using Client.Combat;
using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A multi-player room against up to two big-world bosses that the scripts announce and close. Its main branch waits
/// while the scripts hold fresh starts back under "WaitSelectSkill"; a player fails as soon as their own hero dies.
/// </summary>
public class BigWorldBossRoom : MultiPlayerRoom
{
    public const string CloseKey = "BigWorldBossClose";
    public const string WaitSelectSkill = "WaitSelectSkill";
    public const string FirstBoss = "BigWorldBoss1";
    public const string SecondBoss = "BigWorldBoss2";

    protected override bool OnInit()
    {
        var root = NewRoot();
        BuildInitializeSubTree(root);
        BuildDecTimeCounterSubTree(root);

        // Not dynamic: while the main branch runs the selector resumes there without testing the wait again.
        var selBigWorldBoss = Selector(root, "selBigWorldBoss");
        var seqWaitSelectSkill = Sequencer(selBigWorldBoss, "seqWaitSelectSkill");
        Cond(seqWaitSelectSkill, new IsLuaLongBBVariableLargerThan { VariableName = WaitSelectSkill, Value = LuaLong.Zero });
        Act(seqWaitSelectSkill, new DecLuaLongBBVariable { VariableName = WaitSelectSkill });
        BuildMainBranch(selBigWorldBoss);
        return true;
    }

    public override void OnReviveHero(LHero hero)
    {
    }

    protected override void BuildRoomSuccessActions(ActionList actions) => BuildGenericRoomSuccessActions(actions);

    protected override void BuildDungeonSuccessActions(ActionList actions) => BuildGenericDungeonSuccessActions(actions);

    protected override void BuildCheckMonsterClearSuccessSubTree(BTSelector selCheckSuccess) => BuildBossClosedCheck(selCheckSuccess, CloseKey);

    protected override void BuildReviveSubTree(BTSelector selSettle)
    {
    }

    protected override void BuildCheckFailureSubTree(BTSequencer seqFailure)
    {
        var selCheckFailure = Selector(seqFailure, "selCheckFailure");
        BuildTimeOutFailureCheck(selCheckFailure);
        var seqHeroDead = Sequencer(selCheckFailure, "seqCheckHeroDeadFailure");
        Cond(seqHeroDead, new IsMainHeroDead());
    }

    protected override void BuildBornRegionBornMonsterSubTree(BTParallel parallelBornMonster)
    {
        BuildReportDamageSubTree(parallelBornMonster, FirstBoss, SecondBoss);
        BuildRecoverMpSubTree(parallelBornMonster);
    }

    protected override void BuildBornWaveMonsterSubTree(BTParallel parallelBornMonster)
    {
        var parallel = BuildBornBigWorldBossParallel(parallelBornMonster);
        BuildBornBigWorldBossSubTree(parallel, FirstBoss);
        BuildBornBigWorldBossSubTree(parallel, SecondBoss);
    }
}
