namespace Client.Ai.Monster;

/// <summary>A hero turret's AI: it never moves or chases; it looks for a target in spell range, casts, and waits.</summary>
public class LMonsterAIHeroTurret : LMonsterAI
{
    protected override void OnInit()
    {
        Add<MonsterBornState>(BornState);
        Add<MonsterSelectAbilityState>(SelectAbilityState);
        Add<MonsterTurretSelectTargetState>(SelectTargetState);
        Add<MonsterTurretPatrolState>(PatrolState);
        Add<MonsterSpellState>(SpellState);
        Add<MonsterTurretDodgeState>(DodgeState);
    }

    protected override void OnRelease()
    {
        Release<MonsterTurretDodgeState>(DodgeState);
        Release<MonsterSpellState>(SpellState);
        Release<MonsterTurretPatrolState>(PatrolState);
        Release<MonsterTurretSelectTargetState>(SelectTargetState);
        Release<MonsterSelectAbilityState>(SelectAbilityState);
        Release<MonsterBornState>(BornState);
    }
}
