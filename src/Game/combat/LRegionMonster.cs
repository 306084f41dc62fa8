/*
 * Turns a hero's entry into a trigger region into births queued on the room's blackboard by frame
 * number. Init copies the region's name and air wall group; OnTriggerEnter2D then queues the
 * monsters, their born effects and the air walls, and takes the name out of RegionMonsters. Both
 * queueing steps check that the name is still listed there, so they have to run before it is
 * removed.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>A trigger region: the first hero that enters files the region's monsters and air walls, and the region goes.</summary>
public sealed class LRegionMonster : LBehavior, IWorldDigestSource
{
    /// <summary>
    /// Set ahead of the queueing, so a further hero entry returns early and cannot queue the births
    /// twice; the world digest records it too.
    /// </summary>
    private bool _triggered;

    public VRegionMonster? View { get; set; }

    public string? RegionName { get; set; }

    public string AirWallGroup { get; set; } = string.Empty;

    public void Init(RegionMonster region)
    {
        ArgumentNullException.ThrowIfNull(region);
        RegionName = region.Name;
        AirWallGroup = region.AirWallGroup;
    }

    public override void OnTriggerEnter2D(LCollider2D other)
    {
        if (other.GetComponent<LHero>() is null || _triggered)
        {
            return;
        }

        _triggered = true;
        if (View is not null)
        {
            View.Triggered = true;
        }

        var room = RoomCtx.Room ?? throw new InvalidOperationException("a trigger region fires only inside a room");
        AddMonsters(room);
        AddAirWalls(room);
        if (RegionName is not null)
        {
            room.RoomBlackboard?.RegionMonsters.Remove(RegionName);
        }

        RegionName = null;
        LObject.Destroy(gameObject!);
    }

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("triggered", _triggered);

    // The monsters are due two thirds of a second later (or after the longest longer born effect), the effects now;
    // the region's extra delay moves both.
    private void AddMonsters(DungeonRoom room)
    {
        // A region without a monster list stops only here: its air walls are still queued.
        // IsPending also rules out a null name for the lookups.
        if (!IsPending(room) || !room.Setting.RegionBornMonsters.TryGetValue(RegionName!, out var list))
        {
            return;
        }

        // At 30 frames a second this gives 20. With a longest born effect of 35 and an extra delay
        // of 10, entry at frame 100 files monsters under 145 and effects under 110.
        int delay = (int)(2 * LTime.targetFrameRate / 3);
        foreach (var born in list)
        {
            delay = Math.Max(delay, born.BornEffectTime);
        }

        int spawnFrame = room.FrameCounter + delay;
        int effectFrame = room.FrameCounter;
        if (room.Setting.RegionBornMonsterDelayInfos.TryGetValue(RegionName!, out int extra))
        {
            spawnFrame += extra;
            effectFrame += extra;
        }

        var blackboard = Initialised(room);
        DungeonRoomBlackboard.ListAt(blackboard.RegionBornMonsters, spawnFrame).AddRange(list);
        DungeonRoomBlackboard.ListAt(blackboard.RegionBornMonsterEffects, effectFrame).AddRange(list);
    }

    private void AddAirWalls(DungeonRoom room)
    {
        if (!IsPending(room) || string.IsNullOrEmpty(AirWallGroup))
        {
            return;
        }

        var blackboard = Initialised(room);
        if (blackboard.RegionBornAirWallSettings.TryGetValue(AirWallGroup, out var walls))
        {
            // Walls go under the current frame; the region's extra delay does not move them.
            DungeonRoomBlackboard.ListAt(blackboard.RegionBornAirWalls, room.FrameCounter).AddRange(walls);
        }
    }

    /// <summary>
    /// A room without a blackboard counts as not pending, so nothing is queued.
    /// </summary>
    private bool IsPending(DungeonRoom room) => !string.IsNullOrEmpty(RegionName) && room.RoomBlackboard?.RegionMonsters.Contains(RegionName) == true;

    private static DungeonRoomBlackboard Initialised(DungeonRoom room) =>
        room.RoomBlackboard ?? throw new InvalidOperationException("a trigger region fires only in an initialised room");
}
