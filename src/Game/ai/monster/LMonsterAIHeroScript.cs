namespace Client.Ai.Monster;

/// <summary>The AI of a hero that the scripts play; until its states exist it keeps the hero still.</summary>
public class LMonsterAIHeroScript : LMonsterAI
{
}
