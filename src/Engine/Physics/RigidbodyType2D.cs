namespace Engine.Physics;

/// <summary>How a 2D body takes part in trigger contacts. Only the kind is kept: no body is ever stepped or pushed.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
