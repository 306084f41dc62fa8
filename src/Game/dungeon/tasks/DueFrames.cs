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
    public static void Handle<T>(SortedList<int, List<T>> table, int frameCounter, Action<T> handle)
    {
        // The earliest key is read by index: walking a sorted map for it would make an enumerator on every tick that
        // waits for a delayed birth.
        while (table.Count > 0 && table.Keys[0] <= frameCounter)
        {
            var entries = table.Values[0];
            table.RemoveAt(0);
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
}
