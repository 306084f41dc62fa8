using System.Numerics;
using Client.Ui;
using Engine.Core;
using Engine.Rendering;

namespace Client.Presentation;

/// <summary>
/// Carries a point of the HUD into the room: onto the screen through the window manager's UI camera, then back into
/// the world through the main camera at the room's depth. The result depends on the device's screen, so only views
/// may use it. Without either camera a point passes unchanged. <see cref="ToHud"/> goes the other way.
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

    /// <summary>
    /// A room point in the local space of a HUD object: onto the screen through the main camera, into the world through
    /// the UI camera, then into <paramref name="space"/>; z is 0. Without both cameras the world point is used as it
    /// stands. <paramref name="inFront"/> is false for points behind the main camera.
    /// </summary>
    public static Vector3 ToHud(Vector3 worldPoint, Transform space, out bool inFront) => ToHud(worldPoint, space, Camera.Main, out inFront);

    public static Vector3 ToHud(Vector3 worldPoint, Transform space) => ToHud(worldPoint, space, Camera.Main, out _);

    /// <summary>The same through a main camera looked up once for many points (the lookup walks the scene).</summary>
    public static Vector3 ToHud(Vector3 worldPoint, Transform space, Camera? mainCamera, out bool inFront)
    {
        ArgumentNullException.ThrowIfNull(space);
        var world = worldPoint;
        inFront = true;
        if (mainCamera is { } main)
        {
            var screen = main.WorldToScreenPoint(worldPoint);
            inFront = screen.Z >= 0f;
            if (UIManager.Instance.UICamera is { IsDestroyed: false } ui)
            {
                world = ui.ScreenToWorldPoint(screen with { Z = 0f });
            }
        }

        var local = Vector3.Transform(world, space.WorldToLocal);
        return local with { Z = 0f };
    }
}
