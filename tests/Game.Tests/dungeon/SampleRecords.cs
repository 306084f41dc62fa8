/*
 * Walks what one dungeon id reaches through the setting managers' shared instances and returns the
 * tally. Rooms come first and yield spawns and surprise ids; spawns then give monsters, abilities
 * and loot ids, and surprises add further loot ids. Loots are looked up last, once both sources
 * have filled their set. A lookup that gives null stops the walk with an InvalidDataException
 * naming the record. The managers must already be bound to booted scripts, because nothing here
 * binds them.
 */
using Client.Dungeon.Settings;

namespace Client.Tests.Dungeon;

/// <summary>How many records of each kind one dungeon's conversion gave.</summary>
public readonly record struct RecordCounts(int Rooms, int Stages, int Waves, int Spawns, int Monsters, int Abilities, int Loots, int Surprises);

/// <summary>
/// Converts every record a dungeon reaches through the setting managers: the dungeon, its rooms, each spawn's
/// monster and abilities, every loot its drops and surprises can give. A record the scripts lack is an error.
/// </summary>
public static class SampleRecords
{
    // Values across the whole 0 to 10000 range, so every loot of a drop is chosen once.
    private static readonly uint[] EveryShare = [0, 1000, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000];

    public static RecordCounts Convert(int dungeonId)
    {
        var dungeon = DungeonSettingManager.Instance.GetDungeonSetting(dungeonId) ?? throw Missing("dungeon", dungeonId);
        int waves = 0;
        var spawns = new List<MonsterBornSetting>();
        var surprises = new SortedSet<int>();
        foreach (var name in dungeon.Rooms)
        {
            var room = DungeonRoomSettingManager.Instance.GetRoomSetting(name, dungeonId) ?? throw Missing("room", name);
            // Only wave entries count as waves: rooms with 3 and 2 of them give 5. Time, region
            // and death-trigger groups add to the spawns alone.
            waves += room.WaveBornMonsters.Count;
            spawns.AddRange(room.WaveBornMonsters.Values.SelectMany(s => s));
            spawns.AddRange(room.TimeBornMonsters.Values.SelectMany(s => s));
            spawns.AddRange(room.RegionBornMonsters.Values.SelectMany(s => s));
            spawns.AddRange(room.DeathTriggerMonsters.Values.SelectMany(s => s));
            // An id of 0 or below means no surprise. One draw is made per room, and rooms that
            // draw the same id count once.
            if (room.RandSurpriseId > 0)
            {
                surprises.Add(SurpriseSettingManager.Instance.RandSurprise(room));
            }
        }

        // Stage and boss rooms are only looked up; their spawns are not collected from here.
        foreach (var name in dungeon.Stages.SelectMany(s => s.Rooms.Select(r => r.Name).Concat(s.BossRooms)))
        {
            _ = DungeonRoomSettingManager.Instance.GetRoomSetting(name, dungeonId) ?? throw Missing("stage room", name);
        }

        // Sets drop duplicates: a monster spawned five times adds 5 to Spawns but 1 to Monsters.
        // Abilities pair monster id with key, so a key two monsters share counts twice.
        var abilities = new SortedSet<(int, string)>();
        var monsters = new SortedSet<int>();
        var loots = new SortedSet<int>();
        foreach (var spawn in spawns)
        {
            var monster = MonsterSettingManager.Instance.GetMonsterSetting(spawn.Id, spawn.JingJie) ?? throw Missing("monster", spawn.Id);
            monsters.Add(spawn.Id);
            foreach (var key in monster.Abilities)
            {
                _ = MonsterSettingManager.Instance.GetMonsterAbilityData(spawn.Id, key) ?? throw Missing("ability " + key + " of monster", spawn.Id);
                abilities.Add((spawn.Id, key));
            }

            // A drop id of 0 or below is an empty slot and is skipped, as are surprise parameters
            // further down.
            foreach (int drop in new[] { spawn.LootDropId, spawn.LootDropId2 }.Where(d => d > 0))
            {
                loots.UnionWith(MonsterLootSettingManager.Instance.RandMonsterLoots(drop, EveryShare.Length, EveryShare));
            }
        }

        foreach (int id in surprises)
        {
            var surprise = SurpriseSettingManager.Instance.GetSurpriseSetting(id) ?? throw Missing("surprise", id);
            loots.UnionWith(new[] { surprise.Int32Param1, surprise.Int32Param2, surprise.Int32Param3 }.Where(l => l > 0));
        }

        foreach (int id in loots)
        {
            _ = LootSettingManager.Instance.GetLootSetting(id) ?? throw Missing("loot", id);
        }

        return new RecordCounts(dungeon.Rooms.Count, dungeon.Stages.Count, waves, spawns.Count, monsters.Count, abilities.Count, loots.Count, surprises.Count);
    }

    private static InvalidDataException Missing(string record, object id) => new($"the sample scripts have no {record} {id}");
}
