using Client.Combat;
using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The blackboard of the dharma form's trees; it casts from the form's own container.</summary>
public class FaXiangAIBlackboard(LFaXiangAi faXiangAi) : Blackboard, ISpellAbilityBoard
{
    public LFaXiangAi FaXiangAi { get; } = faXiangAi;

    public int LastAbilityIndex { get; set; } = -1;

    public int NextAbilityIndex { get; set; } = -1;

    public LuaAbilityInfo? NextAbility { get; set; }

    public int SpellCD { get; set; }

    IAttackAI IAttackAIBoard.AttackAI => FaXiangAi;

    LAbilityContainer? ISpellAbilityBoard.Container => FaXiangAi.GetComponent<LAbilityContainer>();
}
