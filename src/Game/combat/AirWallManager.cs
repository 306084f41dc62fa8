/*
 * Builds an air wall from its setting in the current room. A logic object with an obstacle box is
 * made in the room's scene, then a view object is placed from the logic position and the two are
 * linked. Last, the wall is filed in the room blackboard under its group and instance id. The
 * room, its scene and its blackboard must exist, or creation throws.
 */
using System.Numerics;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Combat;

/// <summary>Creates air walls: the logic object with its box, the view, and the room's record of the wall.</summary>
public static class AirWallManager
{
    private const int FullTurnDegrees = 360;

    public static LAirWall CreateAirWall(AirWallSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var room = RoomCtx.Room ?? throw new InvalidOperationException("an air wall needs the current room");
        var position = new FVector2(FScalar.FromFloat(setting.BornPosition.X), FScalar.FromFloat(setting.BornPosition.Y));
        var forward = room.Forward ?? throw new InvalidOperationException("an air wall needs the room's loaded scene");
        var go = forward.CreateLGameObject("AirWall:" + setting.Group);
        go.layer = LLayer.Obstacle;
        go.transform.position = position;
        var wall = go.AddComponent<LAirWall>();
        var box = go.AddComponent<LBoxCollider2D>();
        box.size = setting.ColliderSize;
        box.center = setting.ColliderCenter;

        // The wall stands turned by its degrees from the unturned facing (1, 0), so 0 and 360 agree.
        if (setting.Rotation != 0)
        {
            // RotateVector is given a fraction of a full turn, so 90 degrees becomes 90 / 360 =
            // 0.25.
            go.transform.rotation = FVector2.RotateVector(FVector2.right, new FScalar(setting.Rotation) / new FScalar(FullTurnDegrees));
        }

        var viewObject = GameClientDL.Instance.NewGameObject(go.name);
        // The view takes its place from the fixed-point position, converted back to floats.
        viewObject.Transform.Position = new Vector3(position.x.ToFloat(), position.y.ToFloat(), 1f);
        var view = viewObject.AddComponent<VAirWall>();
        view.Init(setting);
        view.Logic = wall;
        wall.View = view;

        var walls = (room.RoomBlackboard ?? throw new InvalidOperationException("an air wall needs an initialised room")).AirWalls;
        // The first wall of a group creates the inner dictionary, which enumerates its walls by
        // ascending instance id.
        if (!walls.TryGetValue(setting.Group, out var group))
        {
            group = new SortedDictionary<uint, LAirWall>();
            walls.Add(setting.Group, group);
        }

        group[go.GetInstanceID()] = wall;
        Log.Info("LAirWall " + go.name + " added.");
        return wall;
    }
}
