using System.Numerics;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>An engine object's world pose as the smoothing kit reads and writes it; one per view, made once.</summary>
internal sealed class ViewTransform(Transform transform) : IViewTransform
{
    public Vector3 position
    {
        get => transform.Position;
        set => transform.Position = value;
    }

    public Quaternion rotation
    {
        get => transform.Rotation;
        set => transform.Rotation = value;
    }
}
