using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A shape on the world's XY plane that the world's 2D ray casts find while it is active and enabled. The shape
/// follows its transform (position, rotation about z, scale); its z is ignored. A trigger
/// (<see cref="IsTrigger"/>) also reports the colliders it starts and stops overlapping (<see cref="ITriggerListener2D"/>).
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in the object's own units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>A trigger meets other colliders without pushing them and tells both objects when a contact begins and ends.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> enters the shape, if it does within <paramref name="maxDistance"/>.</summary>
    internal abstract bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    /// <summary>True when the world point lies inside the shape or on its edge.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>The shape in world units, for the contact tests.</summary>
    internal abstract WorldShape2D WorldShape();

    protected internal override void OnEnable() => World.Physics2D.Add(this);

    protected internal override void OnDisable() => World.Physics2D.Remove(this);
}
