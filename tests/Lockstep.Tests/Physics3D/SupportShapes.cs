/*
 * Supplies convex shapes that answer one question, which point lies farthest in a given direction,
 * plus helpers that turn doubles into fixed-point vectors, rotations and transforms. Shapes are
 * centred on their local origin, and a transform from At gives them a place. The AssertNear
 * overloads compare fixed-point results with plain doubles and are also used by tests that do run
 * a world.
 */
using yvLockstep;

namespace Lockstep.Tests.Physics3D;

/// <summary>Plain convex shapes for the distance and penetration solvers, without a world.</summary>
internal static class SupportShapes
{
    public static FDouble D(double value) => FDouble.FromDouble(value);

    public static FDVector3 V(double x, double y, double z) => new(D(x), D(y), D(z));

    public static FDQuatTrans At(double x, double y, double z) => new(FDQuaternion.identity, V(x, y, z));

    public static FDQuatTrans At(double x, double y, double z, FDQuaternion rotation) => new(rotation, V(x, y, z));

    /// <summary>
    /// The axis must have length 1, or the quaternion will not be a unit one. A quarter turn about
    /// z gives about (0, 0, 0.7071, 0.7071).
    /// </summary>
    public static FDQuaternion AxisAngle(double ax, double ay, double az, double radians)
    {
        double s = System.Math.Sin(radians / 2);
        return new FDQuaternion(D(ax * s), D(ay * s), D(az * s), D(System.Math.Cos(radians / 2)));
    }

    public sealed class Sphere(double radius) : ISupportShape3D
    {
        /// <summary>
        /// A zero direction normalizes to zero, so the answer is then the centre and not a surface
        /// point.
        /// </summary>
        public FDVector3 GetSupportVertexLocal(FDVector3 direction) => direction.normalized * D(radius);
    }

    /// <summary>
    /// A zero component counts as positive, so ties resolve to the same corner each time; direction
    /// (0, -1, 0) gives (hx, -hy, hz).
    /// </summary>
    public sealed class Box(double hx, double hy, double hz) : ISupportShape3D
    {
        public FDVector3 GetSupportVertexLocal(FDVector3 direction) => new(
            direction.x >= FDouble.zero ? D(hx) : -D(hx),
            direction.y >= FDouble.zero ? D(hy) : -D(hy),
            direction.z >= FDouble.zero ? D(hz) : -D(hz));
    }

    /// <summary>Points spread evenly over a sphere: a many-sided shape whose support points are exact.</summary>
    public sealed class Polytope : ISupportShape3D
    {
        private readonly FDVector3[] points;

        /// <summary>
        /// Steps down the y axis in equal slices while turning by the golden angle, about 2.4
        /// radians, so that points do not line up. The 0.5 centres each point in its slice: a count
        /// of 4 gives y = 0.75, 0.25, -0.25, -0.75. The count must be at least 1, as the search
        /// starts from point 0.
        /// </summary>
        public Polytope(int count, double radius)
        {
            points = new FDVector3[count];
            double golden = System.Math.PI * (3 - System.Math.Sqrt(5));
            for (int i = 0; i < count; i++)
            {
                double y = 1 - 2 * (i + 0.5) / count, ring = System.Math.Sqrt(1 - y * y);
                points[i] = V(radius * ring * System.Math.Cos(golden * i), radius * y, radius * ring * System.Math.Sin(golden * i));
            }
        }

        public FDVector3 GetSupportVertexLocal(FDVector3 direction)
        {
            FDVector3 best = points[0];
            FDouble bestDot = FDVector3.Dot(best, direction);
            foreach (FDVector3 p in points)
            {
                FDouble dot = FDVector3.Dot(p, direction);
                // The strict comparison keeps the lowest index among equal points, which makes the
                // result repeatable.
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = p;
                }
            }

            return best;
        }
    }

    public sealed class Point : ISupportShape3D
    {
        public FDVector3 GetSupportVertexLocal(FDVector3 direction) => FDVector3.zero;
    }

    public static void AssertNear(double expected, FDouble actual, double tolerance) =>
        Assert.InRange(actual.ToFloat(), expected - tolerance, expected + tolerance);

    /// <summary>
    /// Each axis is checked separately, so the tolerance bounds a component's error, not the
    /// distance between the points.
    /// </summary>
    public static void AssertNear(FDVector3 expected, FDVector3 actual, double tolerance)
    {
        for (int i = 0; i < 3; i++)
        {
            AssertNear(expected[i].ToFloat(), actual[i], tolerance);
        }
    }
}
