namespace Client.Ai.Monster;

/// <summary>A monster AI whose states the scripts define; until they exist it keeps the monster still.</summary>
public class LMonsterAIScript : LMonsterAI
{
}
