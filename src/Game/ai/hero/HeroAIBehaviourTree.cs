using yvLockstep;

namespace Client.Ai.Hero;

/// <summary>A tree of a hero's auto-battle; repeatable, so it starts over on the frame after it completes.</summary>
public class HeroAIBehaviourTree : BehaviourTree
{
}
