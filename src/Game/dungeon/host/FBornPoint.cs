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
        var point = lgameObject.AddComponent<LBornPoint>();
        var position = Transform.Position;
        bornPosition = new FVector2(FScalar.FromFloat(position.X), FScalar.FromFloat(position.Y));
        point.Group = group;
        point.Number = number;
        point.BornPosition = bornPosition;
        RoomBlackboardOf(context).AddBornPoint(point);
    }

    internal static DungeonRoomBlackboard RoomBlackboardOf(ForwardContext context) =>
        context.Room.RoomBlackboard ?? throw new InvalidOperationException($"room {context.Room.Name} is converted before it was initialised");
}
