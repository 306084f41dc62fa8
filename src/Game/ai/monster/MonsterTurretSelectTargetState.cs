namespace Client.Ai.Monster;

/// <summary>A turret only looks for a target in spell range: it casts at it or waits in its patrol state.</summary>
public class MonsterTurretSelectTargetState : MonsterSelectTargetState
{
    public override void InitBehaviourTree() => SpellTargetTree();

    protected override void OnUpdate()
    {
        if (RunTreeUntilCast())
        {
            ChangeState(LMonsterAI.PatrolState);
        }
    }
}
