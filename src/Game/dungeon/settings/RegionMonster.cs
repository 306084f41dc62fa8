using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>A trigger region of a room: where it stands, and which spawns and air walls it releases.</summary>
public sealed class RegionMonster
{
    public string Name = string.Empty;

    public string BornGroup = string.Empty;

    public int BornPoint;

    public FScalar ColliderRadius;

    public FVector2 ColliderCenter;

    public string AirWallGroup = string.Empty;
}
