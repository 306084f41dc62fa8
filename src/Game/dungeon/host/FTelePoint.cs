using Client.Combat;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>A tele point of a room template: where heroes enter the room, by number.</summary>
public sealed class FTelePoint : ForwardBehaviour
{
    public int number;

    /// <summary>Authored; the room's sides come from the room records instead.</summary>
    public int direction;

    /// <summary>Filled by the conversion from the object's world position.</summary>
    public FVector2 telePoint;

    public override void Forward(LGameObject lgameObject, ForwardContext context)
    {
        telePoint = PlainWorldPosition();
        var point = lgameObject.AddComponent<LTelePoint>();
        (point.Number, point.TelePoint) = (number, telePoint);
        RoomBlackboardOf(context).AddTelePoint(point);
    }
}
