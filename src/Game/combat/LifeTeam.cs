namespace Client.Combat;

/// <summary>The side a life fights on; a life's <see cref="LLife.Team"/> holds one of these numbers.</summary>
public enum LifeTeam
{
    Hero = 0,
    Monster = 2,
    Danger = 10,
}
