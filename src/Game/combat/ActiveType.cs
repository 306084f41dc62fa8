namespace Client.Combat;

/// <summary>The motion kinds a projectile applies each frame, in the order its record lists them.</summary>
public enum ActiveType
{
    none = 0,
    linear = 1,
    Track = 2,
    Rotate = 3,
    Follow = 4,
    DelayAttack = 5,
    Parabola = 6,
    LineRenderer = 7,
    DelayFunc = 8,
    TrackPos = 9,
}
