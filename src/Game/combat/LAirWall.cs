using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>A wall that closes part of the room until its group of monsters is dead; it blocks movers, not projectiles.</summary>
public sealed class LAirWall : LBehavior
{
    public VAirWall? View;

    /// <summary>Removes the wall: its view object when it still exists, then its logic object.</summary>
    public void Disappear()
    {
        if (View is { IsDestroyed: false } view)
        {
            view.Disappear();
        }

        if (gameObject is { } go)
        {
            LObject.Destroy(go);
        }
    }
}
