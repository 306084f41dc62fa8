using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A multi-player room around a hero tower that the scripts place: it fails when the last tower falls, and a dead
/// local hero comes back by itself once the revive counter has run down.
/// </summary>
public class TowerWatchingRoom : MultiPlayerRoom
{
    public const string BornHeroTowerEvent = "BornHeroTower";

    protected override void BuildInitialActions(ActionList actions)
    {
        base.BuildInitialActions(actions);
        actions.Actions.Add(new BroadcastMessage { Message = BornHeroTowerEvent });
        actions.Actions.Add(new ResetTowerWatchingReviveCounter());
    }

    protected override void BuildCheckFailureSubTree(BTSequencer seqFailure)
    {
        var selCheckFailure = Selector(seqFailure, "selCheckFailure");
        BuildTimeOutFailureCheck(selCheckFailure);
        Cond(selCheckFailure, new IsHeroTowerDead());
    }

    /// <summary>While the hero is dead the window stays open and the counter drops a frame at a time, then the hero revives.</summary>
    protected override void BuildReviveSubTree(BTSelector selSettle)
    {
        var seq = Sequencer(selSettle, "seqRevive");
        Cond(seq, new IsMainHeroDead());
        Act(seq, new OpenUI { UIName = ReviveWindow });
        var selRevive = Selector(seq, "selRevive");
        var seqCountDown = Sequencer(selRevive, "seqReviveCountDown");
        Cond(seqCountDown, new IsTowerWatchingReviveCounterLargerThan { Value = 0 });
        Act(seqCountDown, new DecTowerWatchingReviveCounter());
        Act(selRevive, new ActionList { Actions = [ReviveHero(), new ResetTowerWatchingReviveCounter()] });
    }

    /// <summary>The revive that also tells the other players.</summary>
    protected virtual ActionTask ReviveHero() => new ReviveTowerWatchingHero();
}
