using System.Numerics;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>
/// Carries a point of the HUD into the room: onto the screen through the UI camera, then back into the world through
/// the main camera at the room's depth. The result depends on the device's screen, so only views may use it. Until
/// the window manager and the camera follow set the two cameras, a point passes unchanged.
/// </summary>
public static class HudProjection
{
    private const float RoomDepth = 1f;

    public static Camera? UICamera { get; set; }

    public static Camera? MainCamera { get; set; }

    public static Vector3 ToWorld(Vector3 hudPoint)
    {
        if (UICamera is not { IsDestroyed: false } ui || MainCamera is not { IsDestroyed: false } main)
        {
            return hudPoint;
        }

        var screen = ui.WorldToScreenPoint(hudPoint);
        screen.Z = RoomDepth - main.Transform.Position.Z;
        return main.ScreenToWorldPoint(screen);
    }
}
