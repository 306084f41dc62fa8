using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Marks the colliders of its own object (not those below it) as a moving body for trigger contacts: a trigger
/// meets another collider only when at least one of the two objects carries a body that is not
/// <see cref="RigidbodyType2D.Static"/>. It moves nothing itself; objects are moved by their transforms.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }
}
