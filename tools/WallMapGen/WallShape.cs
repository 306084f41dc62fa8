/*
 * Gives each wall shape a signed distance, which the image writer compares with zero to decide
 * whether a pixel is wall. The factories return private subclasses, which move the point into the
 * shape's own frame and leave the formula to SDFFunction.
 */
using Client.Combat.Sdf;
using yvLockstep;

namespace WallMapGen;

/// <summary>One solid wall shape; inside it the signed distance is negative.</summary>
public abstract class WallShape
{
    public static WallShape Box(FVector2 center, FVector2 size, FScalar angleDegrees) => new BoxShape(center, size, angleDegrees);

    public static WallShape Circle(FVector2 center, FScalar radius) => new CircleShape(center, radius);

    public abstract FScalar Distance(FVector2 point);

    private sealed class BoxShape(FVector2 center, FVector2 size, FScalar angleDegrees) : WallShape
    {
        /// <summary>
        /// Inverted because the point is turned back into the unrotated box, rather than the box
        /// turned.
        /// </summary>
        private readonly FMatrix22 _toBox = Rotation(angleDegrees).Inverse();
        private readonly FVector2 _halfSize = size / 2;

        public override FScalar Distance(FVector2 point) => SDFFunction.sdBox(_toBox * (point - center), _halfSize);

        private static FMatrix22 Rotation(FScalar degrees)
        {
            // The angle is passed as a fraction of a full turn: 90 degrees becomes 0.25.
            FScalar.SinCos(degrees / 360, out FScalar sin, out FScalar cos);
            return new FMatrix22(new FVector2(cos, sin));
        }
    }

    private sealed class CircleShape(FVector2 center, FScalar radius) : WallShape
    {
        public override FScalar Distance(FVector2 point) => SDFFunction.sdCircle(point - center, radius);
    }
}
