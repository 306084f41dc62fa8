using Client.Dungeon.Run;
using Client.Presentation;
using Engine.Core;
using yvLockstep;

namespace Client.Combat;

/// <summary>Adds a logic component together with its view on the actor's engine object and links the two.</summary>
public static class EntityHelper
{
    /// <summary>
    /// The life also enters the current room's lives under its object's instance id. A view object of a pool already
    /// has its life and movement views; they are linked, not added again.
    /// </summary>
    public static LLife AddLife(LGameObject go, GameObject viewObject)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(viewObject);
        var life = go.AddComponent<LLife>();
        var view = viewObject.GetComponent<VLife>() ?? viewObject.AddComponent<VLife>();
        view.Logic = life;
        life.VLife = view;
        var blackboard = RoomCtx.RoomBlackboard ?? throw new InvalidOperationException("a life is added only in an initialised room");
        blackboard.Lives[go.GetInstanceID()] = life;
        return life;
    }

    public static LMovement AddMovement(LGameObject go, GameObject viewObject)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(viewObject);
        var movement = go.AddComponent<LMovement>();
        (viewObject.GetComponent<VMovement>() ?? viewObject.AddComponent<VMovement>()).Logic = movement;
        return movement;
    }

    public static LGGMovement AddGGMovement(LGameObject go, GameObject viewObject)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(viewObject);
        var movement = go.AddComponent<LGGMovement>();
        viewObject.AddComponent<VGGMovement>().Logic = movement;
        return movement;
    }
}
