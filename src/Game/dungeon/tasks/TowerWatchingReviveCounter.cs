using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// The tower-watching rooms' revive countdown in frames, the integer named value "TWReviveCounter" of the room: a value
/// of another kind under that name is not the countdown and is left alone.
/// </summary>
public static class TowerWatchingReviveCounter
{
    public const string Name = "TWReviveCounter";

    /// <summary>Seconds of countdown a reset gives.</summary>
    public const int ResetSeconds = 9;

    public static bool TryGet(DungeonRoomBlackboard room, out int counter)
    {
        if (room.Variables.TryGetValue(Name, out var variable) && variable is BBVariable<int> typed)
        {
            counter = typed.Value;
            return true;
        }

        counter = 0;
        return false;
    }

    public static void Reset(DungeonRoomBlackboard room)
    {
        int frames = (int)LTime.targetFrameRate * ResetSeconds;
        if (!room.Variables.TryGetValue(Name, out var variable))
        {
            room.Variables.Add(Name, new BBVariable<int> { Name = Name, Value = frames });
        }
        else if (variable is BBVariable<int> typed)
        {
            typed.Value = frames;
        }
    }

    public static void Decrease(DungeonRoomBlackboard room)
    {
        if (room.Variables.TryGetValue(Name, out var variable) && variable is BBVariable<int> typed)
        {
            typed.Value--;
        }
    }
}
