using System.Numerics;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// How hall characters face: right with no rotation, left turned half a turn about the vertical axis, so that
/// whatever hangs under them (names, ornaments' sides) mirrors with them.
/// </summary>
internal static class HallFacing
{
    /// <summary>Movement along x, in units, below which the facing stays as it is, so that standing still does not flicker.</summary>
    public const float RotationCheckValue = 0.005f;

    private static readonly Quaternion _left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Faces right for a positive sign, left for a negative one; zero leaves the facing alone.</summary>
    public static void Face(Transform transform, float sign)
    {
        if (sign > 0f)
        {
            transform.Rotation = Quaternion.Identity;
        }
        else if (sign < 0f)
        {
            transform.Rotation = _left;
        }
    }

    /// <summary>True while the transform's yaw is exactly zero (facing right).</summary>
    public static bool FacesRight(Transform transform) => ViewMath.EulerYaw(transform.Rotation) == 0f;
}
