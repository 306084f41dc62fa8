using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The blackboard of the gourd's target tree.</summary>
public class HuluAIBlackboard(LHuluAI huluAI) : Blackboard, IAttackAIBoard
{
    public LHuluAI HuluAI { get; } = huluAI;

    IAttackAI IAttackAIBoard.AttackAI => HuluAI;
}
