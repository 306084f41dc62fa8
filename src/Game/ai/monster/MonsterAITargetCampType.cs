namespace Client.Ai.Monster;

/// <summary>The camps, seen from the AI's own team, among which a target is chosen.</summary>
public enum MonsterAITargetCampType
{
    Self = 0,
    Allies = 1,
    Enemy = 2,
}
