using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A runner in which the hero passes numbered gates: each gate section reached releases the next wave, and the
/// monsters the runner has left behind are removed. Time-born monsters are not spawned here.
/// </summary>
public class NumberGateRoom : GenericRoom
{
    protected override void BuildInitialActions(ActionList actions)
    {
        base.BuildInitialActions(actions);
        actions.Actions.Add(new RegNumberSection());
    }

    protected override void BuildBornWaveMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqNumberGate");
        Cond(seq, new IsReachNextSection());
        Cond(seq, new HasNextWaveMonster());
        var seqBorn = Sequencer(seq, "seqBornWaveMonster");
        Act(seqBorn, new BornNumberGateWaveMonster());
        Act(seqBorn, new IncNumberSection());
    }

    protected override void BuildBornTimeMonsterSubTree(BTParallel parallelBornMonster) =>
        Act(Sequencer(parallelBornMonster, "seqDisappearMonsters"), new DisappearMonsters());
}
