using System.Numerics;
using Client.Dungeon.Run;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The game camera's rig: after every frame it follows its target. Inside a room it keeps the view inside the room's
/// map by the room's margins (or pinned on an axis the room fixes); in the hall inside the box the scripts set, or
/// anywhere while that box has no size. The room's camera effect hangs under it.
/// </summary>
public sealed class CameraProxy : Behaviour
{
    public static CameraProxy? Instance { get; private set; }

    /// <summary>The camera the rig carries (the main camera, a child of this object).</summary>
    public GameObject? Camera;

    /// <summary>The object followed; none leaves the rig where it is.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>The room's map size, taken when a target is set inside a room.</summary>
    public Vector2 MapSize { get; private set; }

    /// <summary>The hall's camera limits as centre and extents; zero extents mean no limits.</summary>
    public (Vector3 Center, Vector3 Extents) ViewBounds { get; private set; }

    public void SetTarget(GameObject? target)
    {
        Target = target;
        if (RoomCtx.RoomBlackboard is { } room)
        {
            MapSize = new Vector2(room.MapSize.x.ToFloat(), room.MapSize.y.ToFloat());
        }

        Place();
    }

    public void SetCameraViewBounds(Vector3 center, Vector3 size) => ViewBounds = (center, size / 2);

    protected override void Awake() => Instance = this;

    protected override void LateUpdate() => Place();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Place()
    {
        if (!Views.Enabled || Target is not { IsDestroyed: false } target)
        {
            return;
        }

        var at = target.Transform.Position;
        if (RoomCtx.Room is { RoomBlackboard: { } room })
        {
            var (mx, mb, mt) = (room.CameraLens.X, room.CameraLens.Y, room.CameraLens.Z);
            var x = room.FixedCameraX || at.X < mx ? mx : MathF.Min(at.X, MapSize.X - mx);
            var y = room.FixedCameraY || at.Y < mb ? mb : MathF.Min(at.Y, MapSize.Y - mt);
            Transform.Position = new Vector3(x, y, 0);
            return;
        }

        var (center, extents) = ViewBounds;
        if (extents.LengthSquared() < ViewMath.SameSquaredDistance)
        {
            Transform.Position = at;
            return;
        }

        Transform.Position = new Vector3(
            Clamp(at.X, center.X - extents.X, center.X + extents.X),
            Clamp(at.Y, center.Y - extents.Y, center.Y + extents.Y),
            0);
    }

    // Lower bound first, so a box turned inside out by a negative size still gives a value.
    private static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);
}
