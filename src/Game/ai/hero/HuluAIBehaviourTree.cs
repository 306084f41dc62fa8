using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>The gourd's target tree; repeatable, so it starts over on the frame after it completes.</summary>
public class HuluAIBehaviourTree : BehaviourTree
{
}
