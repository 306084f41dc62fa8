using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Core.Script;

/// <summary>The script facade; here, the view's scene: 2D ray casts from the screen, path lengths and the camera shake.</summary>
public static partial class LuaHelper
{
    private const int RayHitCapacity = 10;

    private static RaycastHit2D[]? _rayHits;
    private static NavMeshPath? _navMeshPath;

    /// <summary>The camera shake in progress, or none.</summary>
    public static Tween? ShakeTween { get; private set; }

    /// <summary>
    /// The 2D colliders of the camera's world under the screen point, nearest first and at most ten: the camera's
    /// ray through the point is cast on the XY plane from its origin along its direction (a camera looking straight
    /// down z asks which colliders hold the point). The hits are the reused buffer's first entries.
    /// </summary>
    public static ArraySegment<RaycastHit2D> RaycastAll2D(Camera camera, float x, float y, int layerMask, int distance)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        _rayHits ??= new RaycastHit2D[RayHitCapacity];
        var count = camera.World.Physics2D.RaycastAll(
            new Vector2(ray.Origin.X, ray.Origin.Y), new Vector2(ray.Direction.X, ray.Direction.Y), distance, layerMask, _rayHits);
        return new ArraySegment<RaycastHit2D>(_rayHits, 0, count);
    }

    /// <summary>The length of the walkable path between the points over the current world's surface; -1 when there is none.</summary>
    public static float CalculatePathDistance(float sourceX, float sourceY, float sourceZ, float targetX, float targetY, float targetZ)
    {
        _navMeshPath ??= new NavMeshPath();
        var navigation = World.Current?.NavMesh;
        if (navigation is null
            || !navigation.CalculatePath(new Vector3(sourceX, sourceY, sourceZ), new Vector3(targetX, targetY, targetZ), _navMeshPath))
        {
            return -1f;
        }

        var corners = _navMeshPath.Corners;
        var length = 0f;
        for (var i = 1; i < corners.Count; i++)
        {
            length += Vector2.Distance(corners[i - 1], corners[i]);
        }

        return length;
    }

    /// <summary>Ends the running shake at its end position, then shakes the main camera's position.</summary>
    /// <exception cref="InvalidOperationException">The scene has no main camera.</exception>
    public static void DoCameraShake(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        StopShake();
        var camera = Camera.Main
            ?? throw new InvalidOperationException($"there is no main camera to shake (an enabled camera tagged \"{Camera.MainCameraTag}\")");
        ShakeTween = Tweens.ShakePosition(camera.Transform, duration, strength, vibrato, randomness, fadeOut);
    }

    /// <summary>Completes the running shake, so the camera is back where the shake began, and kills it.</summary>
    public static void StopShake()
    {
        if (ShakeTween is { IsActive: true } running)
        {
            running.Kill(complete: true);
        }
    }
}
