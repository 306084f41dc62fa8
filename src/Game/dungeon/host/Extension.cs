using System.Numerics;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>Conversions from logic values to the engine's, for the views the factories create.</summary>
public static class Extension
{
    /// <summary>The turn about z that takes (1, 0), the logic's unrotated direction, to the direction; counter-clockwise is positive.</summary>
    public static Quaternion ToRotation(FVector2 direction)
    {
        var turns = FVector2.Angle(FVector2.right, direction);
        if (direction.y < FScalar.zero)
        {
            turns = -turns;
        }

        // The half angle comes from the kit's tables, so every client builds the same view rotation.
        FScalar.SinCos(turns / 2, out var sin, out var cos);
        return new Quaternion(0f, 0f, sin.ToFloat(), cos.ToFloat());
    }
}
