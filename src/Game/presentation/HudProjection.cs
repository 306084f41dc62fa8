using System.Numerics;
using Client.Ui;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>
/// Carries a point of the HUD into the room: onto the screen through the window manager's UI camera, then back into
/// the world through the main camera at the room's depth. The result depends on the device's screen, so only views
/// may use it. Without either camera a point passes unchanged.
/// </summary>
public static class HudProjection
{
    private const float RoomDepth = 1f;

    public static Vector3 ToWorld(Vector3 hudPoint)
    {
        if (UIManager.Instance.UICamera is not { IsDestroyed: false } ui || Camera.Main is not { } main)
        {
            return hudPoint;
        }

        var screen = ui.WorldToScreenPoint(hudPoint);
        screen.Z = RoomDepth - main.Transform.Position.Z;
        return main.ScreenToWorldPoint(screen);
    }
}
