namespace Client.Ai.Monster;

/// <summary>The AI of a machine-driven hero that keeps near the hero it guards; it starts by looking for targets.</summary>
public class LMonsterAIHeroProtector : LMonsterAIHeroMinionScript
{
    public override void Start() => StartIn(SelectTargetState);
}
