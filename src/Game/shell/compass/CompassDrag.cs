using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Shell.Compass;

/// <summary>
/// One dial of the birth compass: twelve sectors of 30 degrees, sector 0 centred on 0 degrees and numbered in the
/// direction of increasing rotation. A drag turns the dial by the angle the pointer sweeps about its centre, ticks at
/// every sector it enters, and snaps it to the middle of the sector it ends in.
/// </summary>
public sealed class CompassDrag : Behaviour, IUIDragHandler
{
    public const int Sectors = 12;
    public const float SectorDegrees = 30f;

    // Steps this small are left to add up, so a slow drag still turns the dial.
    private const float MinStepDegrees = 0.1f;

    /// <summary>The sector chosen when the last drag ended.</summary>
    public int mNum;

    /// <summary>The sector whose tick played last.</summary>
    public int lastIndex;

    public Vector3 lastPos;

    /// <summary>The dial's rotation about its z axis, in [0, 360).</summary>
    public float Degrees
    {
        get
        {
            var z = Transform.LocalEulerAngles.Z % 360f;
            return z < 0 ? z + 360f : z;
        }
    }

    public int Sector => SectorOf(Degrees);

    public static int SectorOf(float degrees) => (int)MathF.Floor((degrees + SectorDegrees / 2) / SectorDegrees) % Sectors;

    public static float CalculateSignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = UnsignedAngle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -unsigned : unsigned;
    }

    public void OnDragStart() => lastPos = UICamera.LastWorldPosition;

    public void OnDrag(Vector2 deltaPixels, Vector3 worldPosition)
    {
        var centre = Transform.Position;
        var a = worldPosition - centre;
        var b = lastPos - centre;
        if (a.Length() * b.Length() < 1e-15f || UnsignedAngle(b, a) <= MinStepDegrees)
        {
            return;
        }

        SetDegrees(Degrees + CalculateSignedAngle(b, a, Transform.Forward));
        lastPos = worldPosition;
        if (Sector != lastIndex)
        {
            CompassAudio.Play(CompassAudio.TickTemplate);
            lastIndex = Sector;
        }
    }

    public void OnDragEnd()
    {
        mNum = Sector;
        SetDegrees(mNum * SectorDegrees);
    }

    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        var cos = Vector3.Dot(from, to) / (from.Length() * to.Length());
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    private void SetDegrees(float degrees) => Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
}
