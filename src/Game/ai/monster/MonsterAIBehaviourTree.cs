using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>The inner tree of a monster AI state.</summary>
public class MonsterAIBehaviourTree : BehaviourTree
{
}
