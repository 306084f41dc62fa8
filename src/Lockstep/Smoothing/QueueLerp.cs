using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace yvLockstep;

/// <summary>
/// Spreads each change of a logic position or facing over the next five rendered frames (the frame
/// that saw it included). The queues belong to the caller and are reused. View side only.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "View-side smoothing in floats; nothing here feeds back into the simulation.")]
public static class QueueLerp
{
    /// <summary>The most positions or facings one change queues.</summary>
    public const int QueuedSteps = 5;

    private static readonly float[] _steps = [0.2f, 0.4f, 0.6f, 0.8f];

    /// <summary>The height component is driven towards 1, where views stand.</summary>
    public static void PosLerp(FVector2 logicPosition, FVector2 lastLogicPosition, IViewTransform view, Queue<Vector3> queue)
    {
        if (logicPosition != lastLogicPosition)
        {
            Vector3 shown = view.position;
            float x = logicPosition.x.ToFloat();
            float y = logicPosition.y.ToFloat();
            queue.Clear();
            foreach (float f in _steps)
            {
                queue.Enqueue(new Vector3(shown.X + ((x - shown.X) * f), shown.Y + ((y - shown.Y) * f), shown.Z + ((1 - shown.Z) * f)));
            }

            queue.Enqueue(new Vector3(x, y, 1));
        }

        if (queue.Count > 0)
        {
            view.position = queue.Dequeue();
        }
    }

    public static void RotLerp(FVector2 logicDirection, FVector2 lastLogicDirection, IViewTransform view, Queue<Quaternion> queue)
    {
        if (logicDirection != lastLogicDirection)
        {
            Quaternion shown = view.rotation;
            Quaternion target = ToRotation(logicDirection);
            queue.Clear();
            foreach (float f in _steps)
            {
                queue.Enqueue(Quaternion.Lerp(shown, target, f));
            }

            queue.Enqueue(target);
        }

        if (queue.Count > 0)
        {
            view.rotation = queue.Dequeue();
        }
    }

    /// <summary>The turn about z from (0, 1): (1, 0) is −90 degrees, (−1, 0) is +90.</summary>
    public static Quaternion ToRotation(FVector2 direction)
    {
        FScalar degrees = FVector2.Angle(direction, FVector2.forward) * 360;
        if (direction.x > FScalar.zero)
        {
            degrees = -degrees;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.ToFloat() * (MathF.PI / 180f));
    }
}
