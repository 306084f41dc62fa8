using Client.Combat;
using Client.Combat.Random;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Drops a surprise's loot around its born point: up to three loot ids in order, each at a point drawn within one
/// unit of the born point and kept inside the room. A spirit-orb loot drops its number of orbs instead of an item.
/// </summary>
internal static class SurpriseLoot
{
    private const int LingQiElement = 3;

    private static readonly FScalar _spread = FScalar.one;

    public static void Drop(DungeonRoomBlackboard room, SurpriseSetting surprise)
    {
        var point = room.GetBornPoint(surprise.BornGroup, surprise.BornPoint);
        if (point is null)
        {
            Log.Error("Can't find born point BornGroup[{0}] BornPoint[{1}]", surprise.BornGroup, surprise.BornPoint);
            return;
        }

        var random = GameClientDL.Instance.Random ?? throw new InvalidOperationException("a surprise drops its loot in a started run");
        DropOne(room, surprise, surprise.Int32Param1, point.BornPosition, random);
        DropOne(room, surprise, surprise.Int32Param2, point.BornPosition, random);
        DropOne(room, surprise, surprise.Int32Param3, point.BornPosition, random);
    }

    private static void DropOne(DungeonRoomBlackboard room, SurpriseSetting surprise, int lootId, FVector2 centre, TarnRandom random)
    {
        if (lootId <= 0)
        {
            return;
        }

        var setting = LootSettingManager.Instance.GetLootSetting(lootId);
        if (setting is { Type: (int)LootType.LingQi })
        {
            for (int i = 0; i < setting.Int32Param1; i++)
            {
                room.LingQiDropped++;
                CurrencyItemManager.CreateLingQi(Around(room, centre, random), LingQiElement);
            }

            return;
        }

        if (LootManager.CreateLoot(lootId, Around(room, centre, random)) is { gameObject: { } go } loot)
        {
            room.Loots[go.GetInstanceID()] = loot;
        }
        else
        {
            Log.Error("SurpriseEvent create loot failed. SurpriseId = {0}, LootId = {1}.", surprise.Id, lootId);
        }
    }

    // x is drawn before y: every client draws the run's generator in the same order.
    private static FVector2 Around(DungeonRoomBlackboard room, FVector2 centre, TarnRandom random)
    {
        var x = random.NextFScalar(centre.x - _spread, centre.x + _spread);
        var y = random.NextFScalar(centre.y - _spread, centre.y + _spread);
        return new FVector2(FScalar.Clamp(x, FScalar.zero, room.MapSize.x), FScalar.Clamp(y, FScalar.zero, room.MapSize.y));
    }
}
