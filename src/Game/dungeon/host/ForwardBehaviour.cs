using Client.Dungeon.Rooms;
using Engine.Core;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>An authoring component of a room template: it gives the logic object made for its engine object what it stands for.</summary>
public abstract class ForwardBehaviour : Behaviour
{
    public abstract void Forward(LGameObject lgameObject, ForwardContext context);
}
