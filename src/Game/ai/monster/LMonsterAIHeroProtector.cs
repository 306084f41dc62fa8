namespace Client.Ai.Monster;

/// <summary>The AI of a hero that guards another hero; until its states exist it keeps the hero still.</summary>
public class LMonsterAIHeroProtector : LMonsterAI
{
}
