namespace Client.Ai.Monster;

/// <summary>The script-defined AI of a machine-driven hero: its script class is "HeroAi" + the behaviour name; it starts by looking for targets.</summary>
public class LMonsterAIHeroScript : LMonsterAIScript
{
    protected override string ScriptClassPrefix => "HeroAi";

    public override void Start() => StartIn(SelectTargetState);
}
