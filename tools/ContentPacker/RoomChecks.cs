/*
 * Compares a dungeon's records with the room templates read from the content folders and returns
 * the faults as text lines instead of throwing, so one run can report many. CheckDungeon walks the
 * rooms of the stages first and then the dungeon's own room list, with one set of names shared by
 * both passes so that a room gets its full check once. CheckRoom does that full check, while the
 * entrance check applies to the first stage alone. The helpers add to the list that CheckDungeon
 * hands them.
 */
using Client.Combat;
using Client.Dungeon.Settings;

namespace ContentPacker;

/// <summary>
/// Faults of a dungeon's room records and room templates that the game would only show as a room that ends at
/// once, waves that never come or a run that cannot start. Each problem names the dungeon, the room and the field.
/// </summary>
public static class RoomChecks
{
    /// <summary>Room families whose room is won by clearing its monsters, so a room without any is won at once.</summary>
    private static readonly HashSet<string> _monsterClearTemplates =
        new(StringComparer.Ordinal) { "Generic", "MultiPlayer", "DuJie", "BigWorldJingYing", "RpgDungeon", "UnrealGate" };

    /// <summary>The folder faults of every room template: the packer refuses content that has any.</summary>
    public static IReadOnlyList<string> CheckTemplates(IEnumerable<RoomTemplate> templates) =>
        [.. templates.SelectMany(t => t.Problems)];

    /// <summary>The faults of one dungeon's records against the room templates they name.</summary>
    public static IReadOnlyList<string> CheckDungeon(
        DungeonSetting dungeon, Func<string, DungeonRoomSetting?> roomSetting, IEnumerable<RoomTemplate> templates)
    {
        // Keyed by "rooms/" plus the folder name, case-sensitive. ToDictionary throws on a
        // repeated key, so each folder may appear once in the templates.
        var byBundle = templates.ToDictionary(t => t.Bundle, StringComparer.Ordinal);
        var problems = new List<string>();
        var where = $"dungeon {dungeon.Id}";
        // Holds names whose setting was found. A name without a setting stays out, so it is
        // reported again wherever it is named again.
        var checkedRooms = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < dungeon.Stages.Count; i++)
        {
            var stage = dungeon.Stages[i];
            foreach (var name in stage.Rooms.Select(r => r.Name).Concat(stage.BossRooms))
            {
                var room = roomSetting(name);
                if (room is null)
                {
                    problems.Add($"{where}, stage {i}: room \"{name}\" has no room setting");
                    continue;
                }
                // Stands outside the checkedRooms guard because it depends on the stage, not on
                // the room alone. It covers each ordinary room of stage 0; a name found only among
                // the boss rooms is passed over.
                if (i == 0 && stage.Rooms.Any(r => r.Name == name))
                {
                    CheckFirstRoomEntrance(room, $"{where}, room \"{name}\"", problems);
                }
                if (checkedRooms.Add(name))
                {
                    CheckRoom(room, $"{where}, room \"{name}\"", byBundle, problems);
                }
            }
        }
        // The filter is evaluated lazily, so a name added in the loop body also drops its later
        // repeats in the list.
        foreach (var name in dungeon.Rooms.Where(n => !checkedRooms.Contains(n)))
        {
            var room = roomSetting(name);
            if (room is null)
            {
                problems.Add($"{where}: room \"{name}\" of the room list has no room setting");
            }
            else if (checkedRooms.Add(name))
            {
                CheckRoom(room, $"{where}, room \"{name}\"", byBundle, problems);
            }
        }
        return problems;
    }

    private static void CheckFirstRoomEntrance(DungeonRoomSetting room, string where, List<string> problems)
    {
        // The cast does not reject a value that names no side; TelePointsOf then returns null,
        // which is reported like an empty side.
        var side = (TeleDirection)room.DefaultEntranceDirection;
        var points = TelePointsOf(room, side);
        if (points is not { Count: > 0 })
        {
            // An empty list has no valid index, so the index is judged only in the other branch.
            problems.Add($"{where}: DefaultEntranceDirection {side}: the first room's entrance side has no tele points");
        }
        else if (room.DefaultEntranceIndex < 0 || room.DefaultEntranceIndex >= points.Count)
        {
            // The index is a position in the side's list, not a tele point number: with 3 points,
            // 0 to 2 pass and 3 is reported.
            problems.Add($"{where}: DefaultEntranceIndex {room.DefaultEntranceIndex} is outside the {points.Count} tele points of side {side}");
        }
    }

    /// <summary>
    /// Checks that need only the record come first, because a missing template ends the method
    /// early.
    /// </summary>
    private static void CheckRoom(DungeonRoomSetting room, string where, Dictionary<string, RoomTemplate> templates, List<string> problems)
    {
        if (room.TimeOut <= 0)
        {
            problems.Add($"{where}: TimeOut {room.TimeOut}: the room ends in its first frame after start-up");
        }
        CheckWaves(room, where, problems);
        // Flattened to single spawns, so a wave, time, region or trigger entry with an empty list
        // counts as no monsters.
        var spawns = room.WaveBornMonsters.Values.Concat(room.TimeBornMonsters.Values)
            .Concat(room.RegionBornMonsters.Values).Concat(room.DeathTriggerMonsters.Values).SelectMany(list => list).ToArray();
        if (spawns.Length == 0 && _monsterClearTemplates.Contains(room.RoomTemplate))
        {
            problems.Add($"{where}: RoomTemplate \"{room.RoomTemplate}\" is won by clearing monsters, but the room has none");
        }
        // Both fields must point to the same folder: bundle "rooms/a" goes with asset name "a".
        if (!templates.TryGetValue(room.MapAssetBundleName, out var template) || room.MapAssetName != template.Folder)
        {
            problems.Add($"{where}: MapAssetBundleName \"{room.MapAssetBundleName}\", MapAssetName \"{room.MapAssetName}\": no such room template (content/rooms/<name>/<name>.json)");
            return;
        }
        var templateName = $"template {template.Bundle}";
        foreach (var side in Enum.GetValues<TeleDirection>())
        {
            // A side without a list has nothing to check. The side's name also forms the field
            // name in the message, such as LeftTelePoints.
            foreach (var number in (TelePointsOf(room, side) ?? []).Where(n => !template.TelePoints.Contains(n)))
            {
                problems.Add($"{where}: {side}TelePoints: tele point {number} is missing from {templateName}");
            }
        }
        // A spawn with a negative BornPoint names no point of the template and is left out. Region
        // entries are not filtered this way.
        var named = spawns.Where(s => s.BornPoint >= 0).Select(s => (s.BornGroup, s.BornPoint, Field: "monster " + s.Id))
            .Concat(room.RegionMonsters.Select(r => (r.BornGroup, r.BornPoint, Field: "region " + r.Name)));
        // Tuples compare by value, so one monster id spawned ten times at the same missing point
        // gives one line, while two ids at that point give two.
        foreach (var (group, number, field) in named.Distinct())
        {
            // Group and number must match together; point 1 of another group does not count.
            if (!template.BornPoints.Contains((group, number)))
            {
                problems.Add($"{where}: {field}: born point BornGroup[{group}] BornPoint[{number}] is missing from {templateName}");
            }
        }
    }

    /// <summary>
    /// Wave numbers must run 1, 2, 3 in the order the keys are enumerated; no waves at all passes.
    /// Keys 1, 2, 4 report that wave 4 follows wave 2, and a first key of 2 reads as following wave
    /// 0. Only the first break is reported, since every later number would be off as well.
    /// </summary>
    private static void CheckWaves(DungeonRoomSetting room, string where, List<string> problems)
    {
        var expected = 1;
        foreach (var wave in room.WaveBornMonsters.Keys)
        {
            if (wave != expected)
            {
                problems.Add($"{where}: WaveBornMonsters: wave {wave} follows wave {expected - 1}; waves after a gap never come");
                return;
            }
            expected++;
        }
    }

    /// <summary>
    /// Callers must allow for null, which is the answer for a value outside the four sides.
    /// </summary>
    private static List<int>? TelePointsOf(DungeonRoomSetting room, TeleDirection side) => side switch
    {
        TeleDirection.Bottom => room.BottomTelePoints,
        TeleDirection.Left => room.LeftTelePoints,
        TeleDirection.Top => room.TopTelePoints,
        TeleDirection.Right => room.RightTelePoints,
        _ => null,
    };
}
