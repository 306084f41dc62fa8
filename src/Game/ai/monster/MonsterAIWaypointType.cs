namespace Client.Ai.Monster;

/// <summary>Which of the blackboard's way points a task works on.</summary>
public enum MonsterAIWaypointType
{
    Patrol = 0,
    Dodge = 1,
    Guard = 2,
}
