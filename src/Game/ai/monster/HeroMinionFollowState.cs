/*
 * Makes a minion walk after its follow target until it gets the target in sight, loses it or runs
 * out of time, then returns it to target selection. The tree first checks the target and then
 * either ends the walk or continues it; OnUpdate counts down a timer drawn on entry and decides
 * when to leave.
 */
using Client.Ai.Tasks;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Walks a minion towards its follow target while it is out of sight, for a short random while.</summary>
public class HeroMinionFollowState : MonsterAITreeState
{
    public override void InitBehaviourTree()
    {
        var root = Root<BTSequencer>("seqFollowRoot");
        var check = Selector(root, "selCheckFollowTarget");
        var keep = Sequencer(check, "seqCheckFollowTarget");
        Cond(keep, new HasAITarget { TargetType = MonsterAITargetType.FollowTarget });
        Cond(keep, new IsAITargetAvailable { TargetType = MonsterAITargetType.FollowTarget });
        Cond(Not(keep), new IsAITargetInSight { TargetType = MonsterAITargetType.FollowTarget });
        // The inversion turns a successful reset into a failure, so the root sequence stops before
        // the follow branch.
        Act(Not(check), new ResetAITarget { TargetType = MonsterAITargetType.FollowTarget });
        var follow = Selector(root, "selFollow");
        var arrived = Sequencer(follow, "seqFollowArrived");
        Cond(arrived, new IsAITargetInSight { TargetType = MonsterAITargetType.FollowTarget });
        List(arrived, new ResetMovement(), new ResetAITarget { TargetType = MonsterAITargetType.FollowTarget });
        Act(follow, new Follow());
    }

    protected override void OnEnter()
    {
        Board.FollowStateTimer = Draw(Fps / 3, Fps / 2);
        base.OnEnter();
    }

    protected override void OnUpdate()
    {
        var board = Board;
        board.FollowStateTimer -= 1;
        // The tree is updated before FollowTarget is read, so a target reset by the tree ends the
        // state in the same update.
        if (UpdateTreeUnlessStunned() && (OwnerAI!.FollowTarget is null || board.FollowStateTimer <= 0))
        {
            ChangeState(LMonsterAI.SelectTargetState);
        }
    }

    protected override void OnExit()
    {
        base.OnExit();
        OwnerAI!.FollowTarget = null;
        StopWalking();
    }
}
