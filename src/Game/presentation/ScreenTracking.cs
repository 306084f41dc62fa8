using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Presentation;

/// <summary>
/// Carries a point seen by one camera to where another camera shows the same screen spot, in the local space of an
/// object's parent. Either camera may be a scene camera or a UI camera; a UI camera's own depth is kept.
/// </summary>
internal static class ScreenTracking
{
    /// <summary>The local point (z 0), or null when a camera is missing or is neither kind.</summary>
    public static Vector3? LocalPoint(Vector3 world, Behaviour? from, Behaviour? to, Transform own)
    {
        Vector3? screen = from switch
        {
            Camera { IsDestroyed: false } camera => camera.WorldToScreenPoint(world),
            UICamera { IsDestroyed: false } camera => camera.WorldToScreenPoint(world),
            _ => null,
        };
        Vector3? tracked = (to, screen) switch
        {
            (Camera { IsDestroyed: false } camera, { } point) => camera.ScreenToWorldPoint(point),
            (UICamera { IsDestroyed: false } camera, { } point) => camera.ScreenToWorldPoint(point with { Z = 0f }),
            _ => null,
        };
        if (tracked is not { } at)
        {
            return null;
        }

        var local = own.Parent is { } parent ? Vector3.Transform(at, parent.WorldToLocal) : at;
        return local with { Z = 0f };
    }
}
