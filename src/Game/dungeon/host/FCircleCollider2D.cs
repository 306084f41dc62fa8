using Client.Combat;
using Client.Combat.Sdf;
using Client.Dungeon.Rooms;
using Engine.Physics;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>
/// A static circle obstacle from the engine circle collider on the same object, also a shape of the wall map; its
/// position is converted plainly, unlike a box's; the collider's offset and the object's scale are not used.
/// </summary>
public sealed class FCircleCollider2D : FCollider2D
{
    public override void Forward(LGameObject lgameObject, ForwardContext context)
    {
        var circle = GetComponent<CircleCollider2D>() ?? throw new InvalidOperationException(
            $"{nameof(FCircleCollider2D)} on '{Transform.GetPath()}' needs a {nameof(CircleCollider2D)} on the same object");
        var position = PlainWorldPosition();
        var radius = FScalar.FromFloat(circle.Radius);
        var obstacle = lgameObject.AddComponent<LObstacle>();
        lgameObject.transform.position = position;
        obstacle.Level = Level;
        lgameObject.layer = LLayer.Obstacle;
        lgameObject.AddComponent<LCircleCollider2D>().radius = radius;
        lgameObject.AddComponent<SDFCircle>().Setup(lgameObject, radius, SDFFunction.OP.UNION, 0);
    }
}
