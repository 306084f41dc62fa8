namespace Client.Ai.Monster;

/// <summary>A hero minion's AI, whose states the scripts define; until they exist it keeps the minion still.</summary>
public class LMonsterAIHeroMinionScript : LMonsterAI
{
    // No state of the generic set: this variant's own set is not built yet.
    protected override void OnInit()
    {
    }

    protected override void OnRelease()
    {
    }
}
