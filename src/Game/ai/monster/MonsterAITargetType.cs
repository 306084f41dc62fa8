namespace Client.Ai.Monster;

/// <summary>Which of the AI's target fields a task works on; the guarded life has no member, the AI never changes it.</summary>
public enum MonsterAITargetType
{
    SpellTarget = 0,
    ChaseTarget = 1,
    FollowTarget = 2,
}
