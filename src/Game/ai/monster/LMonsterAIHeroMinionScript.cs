namespace Client.Ai.Monster;

/// <summary>A hero minion's AI, whose states the scripts define; until they exist it keeps the minion still.</summary>
public class LMonsterAIHeroMinionScript : LMonsterAI
{
}
