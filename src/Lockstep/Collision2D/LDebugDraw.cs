namespace yvLockstep;

/// <summary>What a collider draws into an <see cref="LDebugDraw"/>, and the colours of the drawings.</summary>
[Flags]
public enum LDebugDrawFlag
{
    LooseCell = 1,
    LooseCellGrid = 2,
    Collider = 4,
    ColliderShape = 8,
    ColliderTouching = 16,
    RecordOverlapCircle = 32,
    RecordOverlapOBB = 64,
    RecordOverlapSector = 128,
    RecordCircleCast = 256,
    RecordRayCast = 512,
    RigidBody = 1024,
    Character = 2048,
}

/// <summary>A segment in fixed point (z = 0 for 2D points); colour red in the top byte, alpha in the low byte.</summary>
public readonly struct LDebugLine
{
    public readonly FVector3 V1;
    public readonly FVector3 V2;
    public readonly uint nColor;

    public LDebugLine(FVector3 v1, FVector3 v2, uint color)
    {
        V1 = v1;
        V2 = v2;
        nColor = color;
    }
}

/// <summary>
/// Records line segments of the 2D world for an outside viewer to draw; the kit never reads them
/// back and the simulation does not depend on them.
/// </summary>
public sealed class LDebugDraw
{
    public readonly LList<LDebugLine> m_Lines = new();

    public static uint GetColor(int r, int g, int b, int a) =>
        ((uint)r << 24) | ((uint)(g & 255) << 16) | ((uint)(b & 255) << 8) | (uint)(a & 255);

    public static uint GetColorby(int Flag) => (LDebugDrawFlag)Flag switch
    {
        LDebugDrawFlag.ColliderShape => 0xFFFF00FFu,
        LDebugDrawFlag.ColliderTouching => 0x0000FFFFu,
        LDebugDrawFlag.RecordOverlapCircle or LDebugDrawFlag.RecordOverlapOBB or LDebugDrawFlag.RecordOverlapSector
            or LDebugDrawFlag.RecordCircleCast or LDebugDrawFlag.RecordRayCast => 0x00FF00FFu,
        _ => 0xFFFFFFFFu,
    };

    public void DrawLine(FVector2 V1, FVector2 V2, uint color) =>
        m_Lines.Add(new LDebugLine(new FVector3(V1.x, V1.y, FScalar.zero), new FVector3(V2.x, V2.y, FScalar.zero), color));

    /// <summary>The outline of a box whose x axis is rotation, corner to corner around the box.</summary>
    public void DebugDrawOBB_2D(FVector2 VCenter, FVector2 HalfSize, FVector2 rotation, uint nColor)
    {
        FVector2 r = FVector2.RotateVector(FVector2.right, rotation) * HalfSize.x;
        FVector2 f = FVector2.RotateVector(FVector2.forward, rotation) * HalfSize.y;
        FVector2 c = VCenter;
        DrawLine((c + f) + r, (c - f) + r, nColor);
        DrawLine((c - f) + r, (c - f) - r, nColor);
        DrawLine((c - f) - r, (c + f) - r, nColor);
        DrawLine((c + f) - r, (c + f) + r, nColor);
    }

    /// <summary>A regular polygon of nStep segments starting at angle 0.</summary>
    public void DebugDrawCircle(FVector2 VCenter, FScalar FRadius, uint color, int nStep)
    {
        FVector2 previous = VCenter + (FVector2.right * FRadius);
        for (int i = 1; i <= nStep; i++)
        {
            FScalar angle = FScalar.FromFloat((float)i / nStep);
            FVector2 next = VCenter + (FVector2.RotateVector(FVector2.right, angle) * FRadius);
            DrawLine(previous, next, color);
            previous = next;
        }
    }
}

/// <summary>A recorded query shape.</summary>
public class LDebugShape2D
{
    public static readonly int s_MaxTick = 1;
}

/// <summary>Query records kept for debugging tools.</summary>
public sealed class LDebugQuery2D
{
    public readonly LList<LDebugShape2D> m_DebugShape = new();
}
