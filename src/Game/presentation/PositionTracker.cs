using System.Numerics;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// Keeps an object over the screen spot where one camera shows a fixed point, as seen through another camera (a
/// world point pinned on the HUD), in whole units by default so that it does not shimmer.
/// </summary>
public sealed class PositionTracker : Behaviour
{
    /// <summary>The camera that sees <see cref="TrackPos"/>, and the one the object is shown through (scene or UI cameras).</summary>
    public Behaviour? OrgCamera;
    public Behaviour? TargetCamera;
    public Vector3 TrackPos;
    public bool ConvertToInt = true;

    public void Init(Behaviour? source, Behaviour? target, Vector3 trackPos)
    {
        OrgCamera = source;
        TargetCamera = target;
        TrackPos = trackPos;
    }

    protected override void LateUpdate()
    {
        if (ScreenTracking.LocalPoint(TrackPos, OrgCamera, TargetCamera, Transform) is not { } local)
        {
            return;
        }

        Transform.LocalPosition = ConvertToInt ? new Vector3((int)(local.X + 0.5f), (int)(local.Y + 0.5f), 0f) : local;
    }
}
