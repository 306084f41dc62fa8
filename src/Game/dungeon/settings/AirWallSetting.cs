using System.Numerics;
using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>One air wall of a room scene, listed under its group until the group's region is entered.</summary>
public sealed class AirWallSetting
{
    public string Group = string.Empty;

    /// <summary>Engine position of the wall (z is ignored by the logic).</summary>
    public Vector3 BornPosition;

    /// <summary>Scale of the wall's model; the view reads it, the logic does not.</summary>
    public Vector3 VisualScale = Vector3.One;

    public FVector2 ColliderSize;

    public FVector2 ColliderCenter;

    public string AssetBundleName = string.Empty;

    public string AssetName = string.Empty;

    /// <summary>Turn of the wall in whole degrees.</summary>
    public int Rotation;
}
