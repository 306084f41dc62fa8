using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>
/// The wave after the current one, as the room's record has it: waves follow one by one from 1, so a gap in the
/// numbering ends the waves.
/// </summary>
internal readonly struct NextWave
{
    private NextWave(int number, List<MonsterBornSetting>? monsters, WaveBornMonsterExtraInfo? extraInfo)
    {
        Number = number;
        Monsters = monsters;
        ExtraInfo = extraInfo;
    }

    public int Number { get; }

    /// <summary>Null when the room has no such wave.</summary>
    public List<MonsterBornSetting>? Monsters { get; }

    public WaveBornMonsterExtraInfo? ExtraInfo { get; }

    public bool IsSolo => ExtraInfo is { IsSoloWave: > 0 };

    public static NextWave Of(DungeonRoomBlackboard room)
    {
        var setting = room.OwnerRoom.Setting;
        int number = room.CurrentWave + 1;
        return new NextWave(number, setting.WaveBornMonsters.GetValueOrDefault(number), setting.WaveBornMonsterExtraInfos.GetValueOrDefault(number));
    }
}
