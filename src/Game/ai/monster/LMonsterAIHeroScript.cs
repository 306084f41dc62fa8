namespace Client.Ai.Monster;

/// <summary>The AI of a hero that the scripts play; until its states exist it keeps the hero still.</summary>
public class LMonsterAIHeroScript : LMonsterAI
{
    // No state of the generic set: this variant's own set is not built yet.
    protected override void OnInit()
    {
    }

    protected override void OnRelease()
    {
    }
}
