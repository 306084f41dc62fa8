namespace Client.Dungeon.Host;

/// <summary>A static obstacle of a room template, made from the engine collider on the same object.</summary>
public abstract class FCollider2D : ForwardBehaviour
{
    /// <summary>Projectiles whose pass level is below this stop at the obstacle.</summary>
    public int Level = 2;
}
