using yvLockstep;

namespace Client.Combat;

/// <summary>A point where monsters and loot appear, by group and number.</summary>
public sealed class LBornPoint : LBehavior, IWorldDigestSource
{
    public string Group = string.Empty;
    public int Number;
    public FVector2 BornPosition;

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Number", Number);
        writer.Field("BornPosition.x", BornPosition.x);
        writer.Field("BornPosition.y", BornPosition.y);
    }
}

/// <summary>A point where heroes enter the room, by number.</summary>
public sealed class LTelePoint : LBehavior, IWorldDigestSource
{
    public int Number;
    public FVector2 TelePoint;

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Number", Number);
        writer.Field("TelePoint.x", TelePoint.x);
        writer.Field("TelePoint.y", TelePoint.y);
    }
}

/// <summary>A scene obstacle: projectiles whose pass level is below its level stop at it.</summary>
public sealed class LObstacle : LBehavior, IWorldDigestSource
{
    public int Level;

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("Level", Level);
}

/// <summary>The side of the current room a portal leaves by.</summary>
public enum TeleDirection
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}
