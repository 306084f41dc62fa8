namespace Client.Ai.Monster;

/// <summary>A hero turret's AI; until its states exist it keeps the turret still.</summary>
public class LMonsterAIHeroTurret : LMonsterAI
{
    // No state of the generic set: this variant's own set is not built yet.
    protected override void OnInit()
    {
    }

    protected override void OnRelease()
    {
    }
}
