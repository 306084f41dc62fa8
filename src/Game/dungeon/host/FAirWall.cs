/*
 * Turns an authored air wall into an AirWallSetting on the room's blackboard; the conversion adds
 * nothing to the logic object it is given.
 */
using System.Numerics;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Dungeon.Host;

/// <summary>An air wall of a room template: listed under its group for the room's rules, which raise it later.</summary>
public sealed class FAirWall : ForwardBehaviour
{
    public string group = string.Empty;

    public Vector2 colliderSize;

    public Vector2 colliderCenter;

    public Vector3 visualScale = Vector3.One;

    public string assetBundleName = string.Empty;

    public string assetName = string.Empty;

    /// <summary>Whole degrees.</summary>
    public int rotation;

    public override void Forward(LGameObject lgameObject, ForwardContext context)
    {
        // Collider size and center pass through the conversion that cuts to thousandths in a
        // multi-player run, so devices agree on them; the position is handed over as the engine
        // has it.
        var setting = new AirWallSetting
        {
            Group = group,
            BornPosition = Transform.Position,
            ColliderSize = Extension.ToFVector2(colliderSize),
            ColliderCenter = Extension.ToFVector2(colliderCenter),
            VisualScale = visualScale,
            AssetBundleName = assetBundleName,
            AssetName = assetName,
            Rotation = rotation,
        };
        // RoomBlackboardOf throws if the room was not initialised before its conversion.
        DungeonRoomBlackboard.ListAt(RoomBlackboardOf(context).RegionBornAirWallSettings, group).Add(setting);
    }
}
