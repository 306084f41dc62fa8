/*
 * Turns drag deltas into camera movement by scaling them with Speed, adding them to the camera's
 * position and clamping the result to ViewBounds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Client.Presentation;

/// <summary>Drags a camera over a map inside a box; without a camera nothing happens.</summary>
public sealed class CameraDrag : Behaviour, IUIDragHandler
{
    public Camera? TargetCamera;

    /// <summary>
    /// Units moved per pixel dragged, for each axis; a negative value reverses the direction.
    /// </summary>
    public Vector2 Speed = Vector2.One;

    /// <summary>Centre and size of the box the camera stays in.</summary>
    public (Vector3 Center, Vector3 Size) ViewBounds;

    private Transform? _cameraTransform;

    public void SetCameraViewBounds(Vector3 center, Vector3 size) => ViewBounds = (center, size);

    public void OnDrag(Vector2 delta)
    {
        if (CameraTransform() is not { } camera)
        {
            return;
        }

        var at = camera.Position;
        camera.Position = Clamped(new Vector3(at.X + (delta.X * Speed.X), at.Y + (delta.Y * Speed.Y), at.Z));
    }

    /// <summary>Puts the camera back inside the box.</summary>
    public void FixedCameraPos()
    {
        if (CameraTransform() is { } camera)
        {
            camera.Position = Clamped(camera.Position);
        }
    }

    void IUIDragHandler.OnDragStart()
    {
    }

    void IUIDragHandler.OnDrag(Vector2 deltaPixels, Vector3 worldPosition) => OnDrag(deltaPixels);

    void IUIDragHandler.OnDragEnd()
    {
    }

    /// <summary>
    /// Cached on first success, so a TargetCamera assigned after that is not picked up.
    /// </summary>
    private Transform? CameraTransform() => _cameraTransform ??= TargetCamera?.Transform;

    /// <summary>
    /// Limits the camera's centre, not the edges of its view. With centre 0 and size 10, an x of 7
    /// becomes 5. A size of zero pins x and y to the centre; z passes through unchanged.
    /// </summary>
    private Vector3 Clamped(Vector3 at)
    {
        var (center, size) = ViewBounds;
        var half = size / 2;
        return new Vector3(
            MathF.Min(MathF.Max(at.X, center.X - half.X), center.X + half.X),
            MathF.Min(MathF.Max(at.Y, center.Y - half.Y), center.Y + half.Y),
            at.Z);
    }
}
