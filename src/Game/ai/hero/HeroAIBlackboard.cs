using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The blackboard both trees of a hero's auto-battle share; the ability choice survives a stop of the trees.</summary>
public class HeroAIBlackboard(LHeroAI heroAI) : Blackboard, ISpellAbilityBoard
{
    public LHeroAI HeroAI { get; } = heroAI;

    public int LastAbilityIndex { get; set; } = -1;

    public int NextAbilityIndex { get; set; } = -1;

    public LuaAbilityInfo? NextAbility { get; set; }

    public int SpellCD { get; set; }

    IAttackAI IAttackAIBoard.AttackAI => HeroAI;

    LAbilityContainer? ISpellAbilityBoard.Container => HeroAI.GetComponent<LAbilityContainer>();
}
