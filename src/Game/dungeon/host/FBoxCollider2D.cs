using System.Numerics;
using Client.Combat;
using Client.Dungeon.Rooms;
using Engine.Physics;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>
/// A static box obstacle from the engine box collider on the same object; the collider's offset and the object's
/// scale are not used.
/// </summary>
public sealed class FBoxCollider2D : FCollider2D
{
    // Quaternions this close to the identity count as unturned.
    private const float IdentityDot = 0.999999f;

    public override void Forward(LGameObject lgameObject, ForwardContext context)
    {
        var box = GetComponent<BoxCollider2D>() ?? throw new InvalidOperationException(
            $"{nameof(FBoxCollider2D)} on '{Transform.GetPath()}' needs a {nameof(BoxCollider2D)} on the same object");
        var size = new FVector2(FScalar.FromFloat(box.Size.X), FScalar.FromFloat(box.Size.Y));
        var obstacle = lgameObject.AddComponent<LObstacle>();
        lgameObject.layer = LLayer.Obstacle;
        lgameObject.AddComponent<LBoxCollider2D>().size = size;
        lgameObject.transform.position = Extension.ToFVector2(Transform.Position);
        var rotation = Transform.Rotation;
        if (!(Quaternion.Dot(rotation, Quaternion.Identity) > IdentityDot))
        {
            lgameObject.transform.rotation = Extension.ToFVector2(rotation);
        }

        obstacle.Level = Level;
    }
}
