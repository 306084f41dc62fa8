using Client.Combat;
using Client.Dungeon.Settings;
using Engine.Diagnostics;

namespace Client.Dungeon.Tasks;

/// <summary>
/// The tables the actors file births into by the frame they fall due: every key up to the room's frame is taken out
/// and its entries handled in order, so an entry filed for a frame already past comes at the next tick.
/// </summary>
internal static class DueFrames
{
    public static void Handle<T>(SortedDictionary<int, List<T>> table, int frameCounter, Action<T> handle)
    {
        while (table.Count > 0)
        {
            var (key, entries) = First(table);
            if (key > frameCounter)
            {
                return;
            }

            table.Remove(key);
            foreach (var entry in entries)
            {
                handle(entry);
            }
        }
    }

    /// <summary>A negative born point means "not born here"; a monster the factory refuses is logged with the caller's text.</summary>
    public static LMonster? BornMonster(MonsterBornSetting born, string failure, object? detail = null)
    {
        if (born.BornPoint < 0)
        {
            return null;
        }

        var monster = MonsterManager.CreateMonster(born);
        if (monster is null)
        {
            Log.Error(failure, born.Id, detail);
        }

        return monster;
    }

    /// <summary>The born effect of an entry that shows one at a real born point.</summary>
    public static void PlayBornEffect(MonsterBornSetting born)
    {
        if (!born.HideBornEffect && born.BornPoint >= 0)
        {
            MonsterManager.CreateMonsterBornEffect(born);
        }
    }

    /// <summary>The longest positive born effect of the entries when it is longer than the wait already asks.</summary>
    public static int LongestBornEffect(int waitTime, List<MonsterBornSetting> entries)
    {
        foreach (var born in entries)
        {
            if (born.BornEffectTime > 0 && born.BornEffectTime > waitTime)
            {
                waitTime = born.BornEffectTime;
            }
        }

        return waitTime;
    }

    private static KeyValuePair<int, List<T>> First<T>(SortedDictionary<int, List<T>> table)
    {
        foreach (var pair in table)
        {
            return pair;
        }

        throw new InvalidOperationException("the table is empty");
    }
}
