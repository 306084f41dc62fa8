namespace Client.Ai.Monster;

/// <summary>
/// A hero minion's script-defined AI: the script-aware states with follow and guard states. Its target search is the
/// script-aware standard one, so only a script that changes state itself sends the minion following or guarding.
/// </summary>
public class LMonsterAIHeroMinionScript : LMonsterAIScript
{
    public const string FollowState = LMonsterAIHeroMinion.FollowState;
    public const string GuardState = LMonsterAIHeroMinion.GuardState;

    public override void InitStates()
    {
        Add<ScriptBornState>(BornState);
        Add<ScriptSelectAbilityState>(SelectAbilityState);
        Add<ScriptSelectTargetState>(SelectTargetState);
        Add<ScriptPatrolState>(PatrolState);
        Add<ScriptFollowState>(FollowState);
        Add<ScriptGuardState>(GuardState);
        Add<ScriptChaseState>(ChaseState);
        Add<ScriptSpellState>(SpellState);
        Add<ScriptDodgeState>(DodgeState);
    }

    public override void ReleaseStates()
    {
        Release<ScriptDodgeState>(DodgeState);
        Release<ScriptSpellState>(SpellState);
        Release<ScriptChaseState>(ChaseState);
        Release<ScriptGuardState>(GuardState);
        Release<ScriptFollowState>(FollowState);
        Release<ScriptPatrolState>(PatrolState);
        Release<ScriptSelectTargetState>(SelectTargetState);
        Release<ScriptSelectAbilityState>(SelectAbilityState);
        Release<ScriptBornState>(BornState);
    }
}
