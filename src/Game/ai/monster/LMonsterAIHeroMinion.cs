/*
 * Gives a hero minion its own set of pooled states under the names the shared machine looks up.
 * LMonsterAI.Init calls OnInit to add them and OnDestroy calls OnRelease to hand them back, so the
 * two lists must name the same types and names.
 */
namespace Client.Ai.Monster;

/// <summary>A hero minion's AI with the built-in states: it fights like a monster and otherwise keeps near the life it guards.</summary>
public class LMonsterAIHeroMinion : LMonsterAI
{
    public const string FollowState = "FollowState";
    public const string GuardState = "GuardState";

    /// <summary>
    /// Leaves the base list out on purpose: the base would take SelectTargetState for
    /// MonsterSelectTargetState, and AddState refuses a taken name. The order also decides the
    /// index the world digest writes, so GuardState is 5 here.
    /// </summary>
    protected override void OnInit()
    {
        Add<MonsterBornState>(BornState);
        Add<MonsterSelectAbilityState>(SelectAbilityState);
        Add<MonsterPatrolState>(PatrolState);
        Add<HeroMinionSelectTargetState>(SelectTargetState);
        Add<HeroMinionFollowState>(FollowState);
        Add<HeroMinionGuardState>(GuardState);
        Add<MonsterChaseState>(ChaseState);
        Add<MonsterSpellState>(SpellState);
        Add<MonsterDodgeState>(DodgeState);
    }

    protected override void OnRelease()
    {
        // Each type must be the one added under that name. GetState returns null on a mismatch and
        // nothing goes back, while a base type would match and put the state in another type's
        // pool.
        Release<MonsterDodgeState>(DodgeState);
        Release<MonsterSpellState>(SpellState);
        Release<MonsterChaseState>(ChaseState);
        Release<HeroMinionGuardState>(GuardState);
        Release<HeroMinionFollowState>(FollowState);
        Release<HeroMinionSelectTargetState>(SelectTargetState);
        Release<MonsterPatrolState>(PatrolState);
        Release<MonsterSelectAbilityState>(SelectAbilityState);
        Release<MonsterBornState>(BornState);
    }
}
