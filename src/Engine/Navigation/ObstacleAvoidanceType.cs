namespace Engine.Navigation;

/// <summary>How carefully an agent would steer round other agents. Kept for the callers that set it: agents here never avoid each other.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}
