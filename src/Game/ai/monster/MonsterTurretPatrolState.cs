namespace Client.Ai.Monster;

/// <summary>A turret's wait between target searches: the patrol timers with a tree that does nothing, so it never moves.</summary>
public class MonsterTurretPatrolState : MonsterPatrolState
{
    public override void InitBehaviourTree()
    {
    }
}
