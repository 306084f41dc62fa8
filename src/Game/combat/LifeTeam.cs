namespace Client.Combat;

/// <summary>The sides a life fights for.</summary>
public enum LifeTeam
{
    Hero = 0,
    Monster = 2,
    Danger = 10,
}
