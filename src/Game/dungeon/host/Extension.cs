using System.Numerics;
using Client.Core.Script;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>Conversions between engine vectors and rotations and the logic's fixed-point vectors.</summary>
public static class Extension
{
    private static readonly FScalar _fullTurn = FScalar.one;

    /// <summary>x and y as scalars, cut to thousandths in a multi-player run so that every device gets the same bits.</summary>
    public static FVector2 ToFVector2(Vector2 value) =>
        new(LuaHelper.GetFScalar(value.X, false), LuaHelper.GetFScalar(value.Y, false));

    /// <summary>As the 2D form; z is ignored.</summary>
    public static FVector2 ToFVector2(Vector3 value) =>
        new(LuaHelper.GetFScalar(value.X, false), LuaHelper.GetFScalar(value.Y, false));

    /// <summary>
    /// The unit direction of an engine turn about z: (1, 0), the logic's unrotated direction, turned by the angle, so
    /// that a template's r degrees stand as r degrees in the logic world, as the air walls do.
    /// </summary>
    public static FVector2 ToFVector2(Quaternion rotation)
    {
        var axis = Vector3.Transform(Vector3.UnitX, rotation);
        var direction = new FVector2(FScalar.FromFloat(axis.X), FScalar.FromFloat(axis.Y));
        if (direction == FVector2.zero)
        {
            return FVector2.right;
        }

        var turns = FVector2.Angle(FVector2.right, direction);
        if (direction.y < FScalar.zero)
        {
            turns = _fullTurn - turns;
        }

        return FVector2.RotateVector(FVector2.right, turns);
    }

    /// <summary>An engine position of a logic object: z is always 1.</summary>
    public static Vector3 ToVector3(FVector2 value) => new(value.x.ToFloat(), value.y.ToFloat(), 1f);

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
