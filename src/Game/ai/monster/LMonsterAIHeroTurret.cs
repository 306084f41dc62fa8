namespace Client.Ai.Monster;

/// <summary>A hero turret's AI; until its states exist it keeps the turret still.</summary>
public class LMonsterAIHeroTurret : LMonsterAI
{
}
