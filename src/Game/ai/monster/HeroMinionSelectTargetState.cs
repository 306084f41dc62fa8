using Client.Ai.Tasks;

namespace Client.Ai.Monster;

/// <summary>
/// A minion's choice after the standard target search: cast, chase (whatever its speed), guard the life it guards when
/// that life is in vision, follow it when not, else patrol.
/// </summary>
public class HeroMinionSelectTargetState : MonsterSelectTargetState
{
    /// <summary>Whether the guarded life stands closer than the AI's vision; bodies are not counted.</summary>
    public bool IsGuardTargetInVision()
    {
        var ai = OwnerAI!;
        return ai.GuardTarget is { } guarded && AIOwner.TryPosition(guarded, out var at) && AIOwner.TryPosition(ai, out var own)
            && (at - own).magnitude < ai.Vision;
    }

    protected override void OnUpdate()
    {
        if (!RunTreeUntilCast())
        {
            return;
        }

        var ai = OwnerAI!;
        if (ai.ChaseTarget is not null)
        {
            ChangeState(LMonsterAI.ChaseState);
        }
        else if (ai.GuardTarget is null)
        {
            ChangeState(LMonsterAI.PatrolState);
        }
        else if (IsGuardTargetInVision())
        {
            ChangeState(LMonsterAIHeroMinion.GuardState);
        }
        else
        {
            ai.FollowTarget = ai.GuardTarget;
            ChangeState(LMonsterAIHeroMinion.FollowState);
        }
    }
}
