using System.Numerics;
using Client.Dungeon.Run;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The on-screen stick. Each rendered frame its last move direction becomes the current room's input direction; the
/// stick's touch handling and drawing are not built, so the direction is whatever was last set here.
/// </summary>
public sealed class UIJoystick : Behaviour
{
    /// <summary>The last direction the stick was moved in, each component from -1 to 1.</summary>
    public Vector2 MoveDirection;

    protected override void Update()
    {
        if (RoomCtx.GameDL is { } gameDL)
        {
            gameDL.DirX = FScalar.FromFloat(MoveDirection.X);
            gameDL.DirY = FScalar.FromFloat(MoveDirection.Y);
        }
    }
}
