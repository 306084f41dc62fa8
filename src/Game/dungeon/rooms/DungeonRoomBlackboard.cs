using Client.Combat;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// Per-room state that actors, AI and views read. Every map walks in key order (ordinal for names), so nothing the
/// simulation does depends on hashing.
/// </summary>
public sealed class DungeonRoomBlackboard
{
    /// <summary>Every life of the room by its logic object's instance id.</summary>
    public SortedDictionary<uint, LLife> Lives { get; } = new();

    public SortedDictionary<uint, LHero> Heroes { get; } = new();

    public SortedDictionary<uint, LMonster> Monsters { get; } = new();

    /// <summary>Actors on these layers neither move nor tick their ability containers.</summary>
    public uint StopMoveLayer;

    /// <summary>The room's extent from (0, 0).</summary>
    public FVector2 MapSize;

    public bool IsFinished;

    /// <summary>Regions not yet triggered.</summary>
    public SortedSet<string> RegionMonsters { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<int, List<MonsterBornSetting>> RegionBornMonsters { get; } = new();

    public SortedDictionary<int, List<MonsterBornSetting>> RegionBornMonsterEffects { get; } = new();

    public SortedDictionary<string, List<AirWallSetting>> RegionBornAirWallSettings { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<int, List<AirWallSetting>> RegionBornAirWalls { get; } = new();

    public SortedDictionary<int, LBornPoint> BornPoints { get; } = new();

    public SortedDictionary<string, SortedDictionary<int, LBornPoint>> GroupBornPoints { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<int, LTelePoint> TelePoints { get; } = new();

    /// <summary>Group name to instance id to wall.</summary>
    public SortedDictionary<string, SortedDictionary<uint, LAirWall>> AirWalls { get; } = new(StringComparer.Ordinal);

    /// <summary>Enters a born point under its group (or ungrouped); a number already taken there keeps the first point.</summary>
    public void AddBornPoint(LBornPoint point)
    {
        var map = string.IsNullOrEmpty(point.Group) ? BornPoints : GroupOf(point.Group);
        if (!map.TryAdd(point.Number, point))
        {
            Log.Error("Duplicated born point {0}", point.Number);
        }
    }

    /// <summary>Enters a tele point; a number already taken keeps the first point.</summary>
    public void AddTelePoint(LTelePoint point)
    {
        if (!TelePoints.TryAdd(point.Number, point))
        {
            Log.Error("Duplicated tele point {0}", point.Number);
        }
    }

    /// <summary>The group's point when the group is named and known, else the ungrouped point of that number.</summary>
    public LBornPoint? GetBornPoint(string? group, int number)
    {
        var map = !string.IsNullOrWhiteSpace(group) && GroupBornPoints.TryGetValue(group, out var grouped) ? grouped : BornPoints;
        return map.GetValueOrDefault(number);
    }

    /// <summary>The list under a key, made when missing.</summary>
    public static List<T> ListAt<TKey, T>(SortedDictionary<TKey, List<T>> map, TKey key)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<T>();
            map.Add(key, list);
        }

        return list;
    }

    private SortedDictionary<int, LBornPoint> GroupOf(string group)
    {
        if (!GroupBornPoints.TryGetValue(group, out var map))
        {
            map = new SortedDictionary<int, LBornPoint>();
            GroupBornPoints.Add(group, map);
        }

        return map;
    }
}
