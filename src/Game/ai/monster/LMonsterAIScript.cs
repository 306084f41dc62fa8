namespace Client.Ai.Monster;

/// <summary>A monster AI whose states the scripts define; until they exist it keeps the monster still.</summary>
public class LMonsterAIScript : LMonsterAI
{
    // No state of the generic set: this variant's own set is not built yet.
    protected override void OnInit()
    {
    }

    protected override void OnRelease()
    {
    }
}
