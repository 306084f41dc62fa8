using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>A tree of the dharma form's AI; repeatable, so it starts over on the frame after it completes.</summary>
public class FaXiangAIBehaviourTree : BehaviourTree
{
}
