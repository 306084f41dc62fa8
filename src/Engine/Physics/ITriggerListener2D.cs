namespace Engine.Physics;

/// <summary>
/// Implemented by a behaviour that wants to hear of trigger contacts of the colliders on its own object: each
/// enabled behaviour of either object of a pair is told, with the collider of the other object.
/// </summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other);
}
