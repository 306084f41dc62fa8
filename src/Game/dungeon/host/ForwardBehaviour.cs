using Client.Dungeon.Rooms;
using Engine.Core;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>An authoring component of a room template: it gives the logic object made for its engine object what it stands for.</summary>
public abstract class ForwardBehaviour : Behaviour
{
    public abstract void Forward(LGameObject lgameObject, ForwardContext context);

    /// <summary>The object's world x and y, converted plainly: points and circles are not cut to thousandths in a multi-player run.</summary>
    protected FVector2 PlainWorldPosition()
    {
        var world = Transform.Position;
        return new FVector2(FScalar.FromFloat(world.X), FScalar.FromFloat(world.Y));
    }

    protected static DungeonRoomBlackboard RoomBlackboardOf(ForwardContext context) =>
        context.Room.RoomBlackboard ?? throw new InvalidOperationException($"room {context.Room.Name} is converted before it was initialised");
}
