namespace Client.Combat;

/// <summary>The gourd's state: its skill state is the logic's, since the follow distance depends on it.</summary>
public enum HuluState
{
    Idle = 0,
    Move = 1,
    Skill = 2,
}
