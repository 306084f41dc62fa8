using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Releases the next wave of a number-gate room: each entry names a spawn group whose slots are chosen by the run's
/// generator, and every client draws alike only because the draws come in one fixed order (slot choice, then per slot
/// its loot rolls, with the second choice of a two-monster group after the first slot's rolls). A wave cut short by a
/// missing group still counts as released.
/// </summary>
public sealed class BornNumberGateWaveMonster : RoomAction
{
    public const string InvalidBornSettingsText = "Invalid BornSettings. BornPointId = {0}, wave = {1}.";
    public const string InvalidBornNumberText = "Invalid BornNumber. BornPointId = {0}, wave = {1}.";
    public const string FailureText = "BornNumberGateWaveMonster failed. MonsterId = {0}, wave = {1}.";

    /// <summary>Slot draws run from 1 to this bound.</summary>
    private const uint SlotDrawBound = 10000;

    /// <summary>Loot rolls run from 0 to 10000.</summary>
    private const uint LootRollBound = 10001;

    private const uint FirstThird = 3333;
    private const uint SecondThird = 6666;
    private const uint Half = 5000;

    /// <summary>How far up the room one scroller section lies.</summary>
    private const int SectionHeight = 35;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var next = NextWave.Of(room);
        if (next.Monsters is not { } entries)
        {
            return true;
        }

        if (!room.Waves.TryGetValue(next.Number, out var members))
        {
            members = new SortedDictionary<uint, LMonster>();
            room.Waves.Add(next.Number, members);
        }

        foreach (var born in entries)
        {
            if (born.BornPoint <= 0)
            {
                continue;
            }

            if (DungeonRoomSettingManager.Instance.GetNumberGateBornSettings(born.BornPoint) is not { } group)
            {
                Log.Error(InvalidBornSettingsText, born.BornPoint, next.Number);
                break;
            }

            BornGroup(room, born, group, next.Number, members);
        }

        room.CurrentWave = next.Number;
        room.WaveBornMonsterTimeOutCounter = 0;
        int timeOut = 0;
        if (next.ExtraInfo is { } extra)
        {
            room.CurrentWaveBornMonsterExtraInfo = extra;
            timeOut = extra.TimeOut;
        }

        Messenger<int, int, int>.Broadcast(BornWaveMonster.WaveBornMonsterInfoEvent, room.CurrentWave, room.OwnerRoom.Setting.WaveBornMonsters.Count, timeOut);
        return true;
    }

    /// <summary>The pre-drawn loot rolls of the slot's monster; none drawn for a slot without loot.</summary>
    public static List<uint> GetLootRandomValues(NumberGateBornSetting slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var rolls = new List<uint>();
        if (slot.LootDropId > 0)
        {
            var rng = GameClientDL.Instance.DungeonRng;
            for (int i = 0; i < slot.LootDropCount; i++)
            {
                rolls.Add(rng.BoundedRandom(LootRollBound));
            }
        }

        return rolls;
    }

    /// <summary>The slot's born point, moved up by the sections the scroller has passed; (0, 0) when the point is missing.</summary>
    public static FVector2 GetBornPos(DungeonRoomBlackboard room, NumberGateBornSetting slot)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(slot);
        if (room.GetBornPoint(slot.BornGroup, slot.BornPoint) is not { } point)
        {
            Log.Error(BossHp.MissingBornPointText, slot.BornPoint);
            return FVector2.zero;
        }

        var at = point.BornPosition;
        return new FVector2(at.x, at.y + FScalar.FromInt32(SectionHeight * room.NumberGate.Section));
    }

    private static uint Draw() => 1 + GameClientDL.Instance.DungeonRng.BoundedRandom(SlotDrawBound);

    private static void BornGroup(DungeonRoomBlackboard room, MonsterBornSetting born, NumberGateBornSettings group, int wave, SortedDictionary<uint, LMonster> members)
    {
        switch (group.BornNumber)
        {
            case 1:
                uint r = Draw();
                BornSlot(room, born, group, r <= FirstThird ? 0 : r > SecondThird ? 2 : 1, wave, members);
                break;
            case 2:
                if (Draw() <= SecondThird)
                {
                    BornSlot(room, born, group, 0, wave, members);
                    BornSlot(room, born, group, Draw() <= Half ? 1 : 2, wave, members);
                }
                else
                {
                    BornSlot(room, born, group, 1, wave, members);
                    BornSlot(room, born, group, 2, wave, members);
                }

                break;
            case 3:
                for (int slot = 0; slot < 3; slot++)
                {
                    BornSlot(room, born, group, slot, wave, members);
                }

                break;
            default:
                Log.Error(InvalidBornNumberText, born.BornPoint, wave);
                break;
        }
    }

    // A group with fewer slots than its number asks for is reported like a missing group, and only that slot is lost.
    private static void BornSlot(DungeonRoomBlackboard room, MonsterBornSetting born, NumberGateBornSettings group, int index, int wave, SortedDictionary<uint, LMonster> members)
    {
        if (index >= group.BornPointSettings.Count)
        {
            Log.Error(InvalidBornSettingsText, born.BornPoint, wave);
            return;
        }

        var slot = group.BornPointSettings[index];
        var rolls = GetLootRandomValues(slot);
        var position = GetBornPos(room, slot);
        if (MonsterManager.CreateMonster(born, position, slot.LootDropId, slot.LootDropCount, rolls) is { } monster)
        {
            monster.WaveIndex = wave;
            members[monster.gameObject!.GetInstanceID()] = monster;
        }
        else
        {
            Log.Error(FailureText, born.Id, wave);
        }
    }
}
