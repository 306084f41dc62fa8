using Client.Combat;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>A born point of a room template: where monsters and loot appear, by group and number.</summary>
public sealed class FBornPoint : ForwardBehaviour
{
    public string group = string.Empty;

    public int number;

    /// <summary>Filled by the conversion from the object's world position.</summary>
    public FVector2 bornPosition;

    public override void Forward(LGameObject lgameObject, ForwardContext context)
    {
        bornPosition = PlainWorldPosition();
        var point = lgameObject.AddComponent<LBornPoint>();
        (point.Group, point.Number, point.BornPosition) = (group, number, bornPosition);
        RoomBlackboardOf(context).AddBornPoint(point);
    }
}
