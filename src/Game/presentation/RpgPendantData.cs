using System.Numerics;
using Engine.Core;

namespace Client.Presentation;

/// <summary>How an ornament model trails its avatar; the model's template sets the values.</summary>
public sealed class RpgPendantData : Behaviour
{
    public Vector3 Offset;
    public float minSpeed = 4.5f;
    public float maxSpeed = 10f;
    public float accelerationDist = 3f;

    /// <summary>The speed limit at a distance from the goal: the minimum up to one acceleration distance, reaching the maximum at two.</summary>
    public float SpeedAt(float distance) => FollowSpeed.At(distance, minSpeed, maxSpeed, accelerationDist);
}

/// <summary>The catch-up speed companions share: faster the farther they lag, within their limits.</summary>
internal static class FollowSpeed
{
    public static float At(float distance, float minSpeed, float maxSpeed, float accelerationDist) =>
        distance > accelerationDist
            ? MathF.Min(maxSpeed, minSpeed + (Math.Clamp((distance - accelerationDist) / accelerationDist, 0f, 1f) * (maxSpeed - minSpeed)))
            : minSpeed;
}
