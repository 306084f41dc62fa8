namespace Client.Ai.Monster;

/// <summary>A turret's pause after a cast: the dodge frames with a tree that does nothing, so it stays where it stands.</summary>
public class MonsterTurretDodgeState : MonsterDodgeState
{
    public override void InitBehaviourTree()
    {
    }
}
