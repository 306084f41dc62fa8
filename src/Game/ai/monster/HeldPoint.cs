using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Counts the updates a walking state keeps the same way point, so a point the actor cannot reach is given up.</summary>
public static class HeldPoint
{
    /// <summary>The point and counter after one update; a point held for twice the frame rate of updates is dropped.</summary>
    public static (FVector2? Point, int Counter) Count(FVector2? point, FVector2? last, int counter)
    {
        if (point is not { } held || last is not { } previous)
        {
            return (point, counter);
        }

        if (held != previous)
        {
            return (point, 0);
        }

        counter += 1;
        return counter == 2 * (int)LTime.targetFrameRate ? (null, 0) : (point, counter);
    }
}
